using Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.Ui;

/// <summary>
/// An atlas of one font face's glyphs. The signed-distance-field kind is rasterised once at a base size and
/// drawn crisp at any size with the distance shader; the bitmap kind holds the glyphs' coverage at one
/// pixel size, drawn pixel for pixel with the plain shader (a fraction of the distance shader's work, and
/// the rasteriser's own hinting-free coverage at that size). Glyph placement comes from the face's own
/// metrics, as in layout.
/// </summary>
internal sealed class UiFontAtlas : IDisposable
{
    public const int BaseSize = 64;

    /// <summary>Glyphs the atlases hold besides printable ASCII and the Latin supplements that the face has.</summary>
    private static readonly int[] s_extras = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 };

    public struct Glyph
    {
        public Rectangle Source;
        public float OffsetX, OffsetY;
    }

    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly Glyph[] _ascii = new Glyph[128];
    private readonly bool[] _hasAscii = new bool[128];
    private Texture2D _texture;
    private bool _loaded;

    public FontFace Face { get; }

    /// <summary>Ascent in atlas pixels, as the rasteriser rounded it.</summary>
    public int AscentPixels { get; }

    /// <summary>Font units to atlas pixels.</summary>
    public float PixelsPerUnit { get; }

    public uint TextureId => _texture.Id;
    public int TextureWidth => _texture.Width;
    public int TextureHeight => _texture.Height;
    public bool Loaded => _loaded;

    /// <summary>Whether this is a coverage atlas at <see cref="PixelSize"/> (else a distance field).</summary>
    public bool IsBitmap { get; }

    /// <summary>Pixels from the face's ascender to its descender in the atlas.</summary>
    public int PixelSize { get; }

    /// <summary>Frame this atlas was last drawn from (kept by the pass, to retire bitmap sizes no longer shown).</summary>
    public int LastUsedFrame { get; set; }

    public UiFontAtlas(FontFace face) : this(face, BaseSize, false) { }

    public unsafe UiFontAtlas(FontFace face, int pixelSize, bool bitmap)
    {
        Face = face;
        IsBitmap = bitmap;
        PixelSize = pixelSize;
        float height = face.Ascender - face.Descender;
        PixelsPerUnit = height > 0 ? pixelSize / height : 0;
        AscentPixels = (int)(face.Ascender * PixelsPerUnit);
        if (face.Data.Length == 0) return;

        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) if (face.HasGlyph(c)) codepoints.Add(c);
        foreach (int c in s_extras)
            if (face.HasGlyph(c)) codepoints.Add(c);
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* cp = cps)
            glyphs = RL.LoadFontData(data, face.Data.Length, pixelSize, cp, cps.Length, bitmap ? FontType.Default : FontType.Sdf);
        if (glyphs == null)
        {
            Log.Log.Error("The interface font could not be rasterised; its text is not drawn.");
            return;
        }
        Rectangle* recs = null;
        // A bitmap atlas is sampled between texels when a glyph lands off the pixel grid: a texel of
        // space around each glyph keeps its neighbours from bleeding in.
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, pixelSize, bitmap ? 1 : 0, 1);
        _texture = RL.LoadTextureFromImage(atlas);
        RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        RL.UnloadImage(atlas);
        for (int i = 0; i < cps.Length; i++)
        {
            var g = new Glyph { Source = recs[i], OffsetX = glyphs[i].OffsetX, OffsetY = glyphs[i].OffsetY };
            int code = glyphs[i].Value;
            _glyphs[code] = g;
            if ((uint)code < 128) { _ascii[code] = g; _hasAscii[code] = true; }
        }
        RL.UnloadFontData(glyphs, cps.Length);
        RL.MemFree(recs);
        _loaded = true;
    }

    public bool TryGet(int codepoint, out Glyph glyph)
    {
        if ((uint)codepoint < 128)
        {
            glyph = _ascii[codepoint];
            if (_hasAscii[codepoint]) return true;
        }
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        if (_hasAscii['?']) { glyph = _ascii['?']; return true; }
        return false;
    }

    public void Dispose()
    {
        if (_loaded && (bool)RL.IsWindowReady()) RL.UnloadTexture(_texture);
        _loaded = false;
    }
}
