using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.World;

/// <summary>
/// Smooths the stair-steps of polygon edges in the finished world picture, in place of multisampling,
/// which on a software rasteriser about doubles the cost of every pixel drawn. The world stays drawn
/// straight to the screen; the picture is copied once into a texture and filtered back over itself, and
/// pixels away from an edge (most of a low-poly picture) are left as they are after five plain reads.
/// </summary>
internal sealed unsafe class EdgeFilter : IDisposable
{
    private const int GlTexture2D = 0x0DE1;

    private readonly GpuShader _shader = GpuShader.Compile(null, WorldShaders.EdgeFilterFragment);
    private readonly int _texel;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copyTexSubImage;
    private Texture2D _copy;

    public EdgeFilter()
    {
        _texel = _shader.Location("texel");
        // raylib loads the GL entry points itself and exports its table of them.
        if (NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glCopyTexSubImage2D", out var slot))
            _copyTexSubImage = *(delegate* unmanaged<int, int, int, int, int, int, int, int, void>*)slot;
    }

    public bool IsValid => _shader.IsValid && _copyTexSubImage != null;

    /// <summary>Smooths the edges of what the current framebuffer (the screen) holds, <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Apply(int width, int height)
    {
        if (!IsValid) return;
        EnsureCopy(width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(_copy.Id);
        _copyTexSubImage(GlTexture2D, 0, 0, 0, 0, 0, width, height);
        Rlgl.DisableTexture();
        Rlgl.DisableColorBlend();
        RL.SetShaderValue(_shader.Shader, _texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        RL.BeginShaderMode(_shader.Shader);
        RL.DrawTextureRec(_copy, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void EnsureCopy(int width, int height)
    {
        if (_copy.Id != 0 && _copy.Width == width && _copy.Height == height) return;
        if (_copy.Id != 0) RL.UnloadTexture(_copy);
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _copy = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(_copy, TextureFilter.Bilinear);
        RL.SetTextureWrap(_copy, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_copy.Id != 0 && (bool)RL.IsWindowReady()) RL.UnloadTexture(_copy);
        _copy = default;
        _shader.Dispose();
    }
}
