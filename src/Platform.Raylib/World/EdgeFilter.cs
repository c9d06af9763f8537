using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.World;

/// <summary>
/// Smooths the stair-steps of polygon edges in the finished world picture with one pass over it, in place
/// of multisampling, which on a software rasteriser about doubles the cost of every pixel drawn.
/// </summary>
internal sealed class EdgeFilter : IDisposable
{
    private readonly GpuShader _shader = GpuShader.Compile(null, WorldShaders.EdgeFilterFragment);
    private readonly int _texel;

    public EdgeFilter()
    {
        _texel = _shader.Location("texel");
    }

    public bool IsValid => _shader.IsValid;

    /// <summary>Draws <paramref name="source"/> (a render texture's colour, upside down as GL keeps it) smoothed over the current target at its own size.</summary>
    public void Apply(Texture2D source)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.SetShaderValue(_shader.Shader, _texel, new Vector2(1f / source.Width, 1f / source.Height), ShaderUniformDataType.Vec2);
        RL.BeginShaderMode(_shader.Shader);
        RL.DrawTextureRec(source, new Rectangle(0, 0, source.Width, -source.Height), Vector2.Zero, Color.White);
        RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => _shader.Dispose();
}
