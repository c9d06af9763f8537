using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.World;

/// <summary>A compiled shader program with its uniform locations cached by name. Released exactly once.</summary>
internal sealed unsafe class GpuShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private Raylib_cs.Shader _shader;
    private bool _released;

    private GpuShader(Raylib_cs.Shader shader) => _shader = shader;

    public Raylib_cs.Shader Shader => _shader;

    public bool IsValid => !_released && (bool)RL.IsShaderValid(_shader);

    public bool IsReleased => _released;

    /// <summary>Compiles GLSL 330 sources; a null vertex source means raylib's default vertex shader.</summary>
    public static GpuShader Compile(string? vertexSource, string fragmentSource)
    {
        nint vs = vertexSource is null ? 0 : Marshal.StringToCoTaskMemUTF8(vertexSource);
        nint fs = Marshal.StringToCoTaskMemUTF8(fragmentSource);
        try
        {
            var shader = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
            return new GpuShader(shader);
        }
        finally
        {
            if (vs != 0) Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
    }

    /// <summary>Uniform location, −1 when the program has no such uniform (or the compiler removed it).</summary>
    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        loc = RL.GetShaderLocation(_shader, name);
        _locations[name] = loc;
        return loc;
    }

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        if (_shader.Id != 0) RL.UnloadShader(_shader);
        _shader = default;
    }
}
