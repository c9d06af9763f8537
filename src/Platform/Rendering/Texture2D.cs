using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// An image in memory (RGBA, 8 bits a channel, rows from the top). The window backend uploads it to the
/// GPU on first draw and again after <see cref="Apply"/>; headless it is only pixels.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private byte[] _pixels;

    public Texture2D(int width, int height, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Bilinear filtering when true (the default); nearest otherwise.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Revision { get; private set; }

    /// <summary>The backend's GPU copy; owned and released by the backend.</summary>
    internal object? GpuHandle { get; set; }

    public ReadOnlySpan<byte> Pixels => _pixels;

    public Span<byte> PixelsForWriting => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        _pixels[i] = c.R8;
        _pixels[i + 1] = c.G8;
        _pixels[i + 2] = c.B8;
        _pixels[i + 3] = c.A8;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = c.R8;
            _pixels[i + 1] = c.G8;
            _pixels[i + 2] = c.B8;
            _pixels[i + 3] = c.A8;
        }
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => Revision++;

    /// <summary>Replaces the image with a decoded PNG or JPEG. Returns false (image unchanged) when the bytes are not a readable image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        if (!ImageCodec.TryDecode(encoded, out int w, out int h, out var rgba)) return false;
        Width = w;
        Height = h;
        _pixels = rgba;
        Apply();
        return true;
    }

    /// <summary>Decodes an image into a new texture, or null when the bytes are not a readable image.</summary>
    public static Texture2D? FromEncoded(ReadOnlySpan<byte> encoded, string name = "Texture")
    {
        if (!ImageCodec.TryDecode(encoded, out int w, out int h, out var rgba)) return null;
        var t = new Texture2D(w, h, name);
        t._pixels = rgba;
        return t;
    }

    internal override void DestroyInternal()
    {
        base.DestroyInternal();
        TextureReleased?.Invoke(this);
    }

    /// <summary>The backend listens to release GPU copies.</summary>
    internal static event Action<Texture2D>? TextureReleased;
}
