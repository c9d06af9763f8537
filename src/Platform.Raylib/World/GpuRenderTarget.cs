using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.World;

/// <summary>An off-screen colour and depth target. Released exactly once.</summary>
internal sealed class GpuRenderTarget : IDisposable
{
    private Raylib_cs.RenderTexture2D _target;
    private bool _released;

    public GpuRenderTarget(int width, int height)
    {
        Width = width;
        Height = height;
        _target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    public int Width { get; }
    public int Height { get; }
    public Raylib_cs.RenderTexture2D Target => _target;

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        RL.UnloadRenderTexture(_target);
        _target = default;
    }
}
