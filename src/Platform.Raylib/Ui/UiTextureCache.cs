using Raylib_cs;
using PTexture = Platform.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.Ui;

/// <summary>
/// GPU copies of interface textures, keyed on the engine texture and re-uploaded when its revision changes.
/// A copy is released when its texture is destroyed or when the cache is disposed.
/// </summary>
internal sealed class UiTextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Revision;
        public int Width, Height;
        public bool Smooth;
    }

    private readonly Dictionary<PTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Action<PTexture> _onReleased;

    public UiTextureCache()
    {
        _onReleased = Release;
        PTexture.TextureReleased += _onReleased;
    }

    public int Count => _entries.Count;

    public unsafe uint GetId(PTexture texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            if (e.Revision == texture.Revision && e.Width == texture.Width && e.Height == texture.Height)
            {
                if (e.Smooth != texture.Smooth) SetFilter(e, texture.Smooth);
                return e.Gpu.Id;
            }
            if (e.Width == texture.Width && e.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) RL.UpdateTexture(e.Gpu, p);
                e.Revision = texture.Revision;
                return e.Gpu.Id;
            }
            RL.UnloadTexture(e.Gpu);
            _entries.Remove(texture);
        }
        var entry = new Entry { Revision = texture.Revision, Width = texture.Width, Height = texture.Height };
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            entry.Gpu = RL.LoadTextureFromImage(image);
        }
        SetFilter(entry, texture.Smooth);
        _entries[texture] = entry;
        return entry.Gpu.Id;
    }

    private static void SetFilter(Entry e, bool smooth)
    {
        e.Smooth = smooth;
        RL.SetTextureFilter(e.Gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    private void Release(PTexture texture)
    {
        if (!_entries.Remove(texture, out var e)) return;
        if ((bool)RL.IsWindowReady()) RL.UnloadTexture(e.Gpu);
    }

    public void Dispose()
    {
        PTexture.TextureReleased -= _onReleased;
        if ((bool)RL.IsWindowReady())
            foreach (var e in _entries.Values) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
