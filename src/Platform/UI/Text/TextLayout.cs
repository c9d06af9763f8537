using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>One placed character: its pen position on the baseline in the element's local space, size and style.</summary>
public struct TextGlyph
{
    public int Codepoint;
    /// <summary>Pen position on the baseline (local space, y up).</summary>
    public Vector2 Position;
    /// <summary>Em size in local units.</summary>
    public float Size;
    public float Advance;
    public bool Bold;
    public bool Italic;
    /// <summary>True when markup gave the character its own colour (<see cref="Color"/>); otherwise the graphic's colour applies.</summary>
    public bool OwnColor;
    public Color Color;
}

/// <summary>One laid-out line.</summary>
public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    public float Width;
    public float Height;
    public float Baseline;
}

/// <summary>What shapes a text layout.</summary>
public struct TextSettings
{
    public Font Font;
    public float FontSize;
    public FontStyle Style;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool RichText;
    public Color Color;
}

/// <summary>
/// Lays text out in a rectangle: rich-text runs, line breaks at spaces (or inside a word longer than a
/// line), alignment, truncation. Measures with the font file's own metrics, so the result is the same with
/// or without a window. Instances keep their buffers between layouts.
/// </summary>
public sealed class TextLayout
{
    private readonly List<Styled> _chars = new();
    // The characters the styled list was built from, to skip rebuilding it for the same text.
    private char[] _parsed = Array.Empty<char>();
    private int _parsedLength = -1;
    private bool _parsedRich;
    private FontStyle _style;

    public readonly List<TextGlyph> Glyphs = new();
    public readonly List<TextLine> Lines = new();

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all the lines (before truncation).</summary>
    public float TotalHeight { get; private set; }
    /// <summary>Height of the lines kept.</summary>
    public float Height { get; private set; }
    /// <summary>True when lines were dropped by vertical truncation.</summary>
    public bool Truncated { get; private set; }
    /// <summary>The font size the layout used.</summary>
    public float FontSize { get; private set; }

    private struct Styled
    {
        public char C;
        public bool Bold, Italic;
        public Color? Color;
        public float? Size;
        public TextScript Script;
    }

    private struct StyledSink : RichText.IRunSink
    {
        public List<Styled> Chars;
        public bool Bold, Italic;

        public void Run(ReadOnlySpan<char> text, bool bold, bool italic, Color? color, float? size, TextScript script)
        {
            for (int i = 0; i < text.Length; i++)
                Chars.Add(new Styled { C = text[i], Bold = Bold || bold, Italic = Italic || italic, Color = color, Size = size, Script = script });
        }
    }

    private void Prepare(ReadOnlySpan<char> text, bool rich, FontStyle style)
    {
        if (_parsedLength == text.Length && rich == _parsedRich && _style == style && text.SequenceEqual(_parsed.AsSpan(0, _parsedLength))) return;
        if (_parsed.Length < text.Length) _parsed = new char[Math.Max(text.Length, Math.Max(16, _parsed.Length * 2))];
        text.CopyTo(_parsed);
        _parsedLength = text.Length;
        _parsedRich = rich;
        _style = style;
        _chars.Clear();
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (rich)
        {
            var sink = new StyledSink { Chars = _chars, Bold = bold, Italic = italic };
            RichText.Parse(text, ref sink);
        }
        else
        {
            for (int i = 0; i < text.Length; i++) _chars.Add(new Styled { C = text[i], Bold = bold, Italic = italic });
        }
    }

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/> (local space).</summary>
    public void Layout(string? text, in TextSettings s, Rect rect) => Layout(text.AsSpan(), s, rect);

    /// <summary>Lays <paramref name="text"/> out in <paramref name="rect"/> (local space), without making a string.</summary>
    public void Layout(ReadOnlySpan<char> text, in TextSettings s, Rect rect)
    {
        Prepare(text, s.RichText, s.Style);
        Glyphs.Clear();
        Lines.Clear();
        FontSize = s.FontSize;
        float size = s.FontSize;
        float spacing = s.LineSpacing;
        var font = s.Font;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float maxWidth = rect.Width;
        int n = _chars.Count;

        // Pass 1: break lines. A line is [start, end) of _chars; trailing spaces do not count in its width.
        int lineStart = 0;
        float width = 0;
        int lastSpace = -1;
        Width = 0;
        float top = 0;
        TotalHeight = 0;
        var lineRanges = _lineRanges;
        lineRanges.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = _chars[i];
            if (c.C == '\n')
            {
                lineRanges.Add((lineStart, i));
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            float adv = AdvanceOf(c, font, size) + KernBefore(i, lineStart, font, size);
            if (c.C == ' ' || c.C == '\t')
            {
                lastSpace = i;
                width += adv;
                continue;
            }
            if (wrap && width + adv > maxWidth + 0.01f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lineRanges.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lineRanges.Add((lineStart, i));
                    lineStart = i;
                }
                lastSpace = -1;
                width = 0;
                for (int k = lineStart; k < i; k++) width += AdvanceOf(_chars[k], font, size) + KernBefore(k, lineStart, font, size);
                adv = AdvanceOf(c, font, size) + KernBefore(i, lineStart, font, size);
            }
            width += adv;
        }
        lineRanges.Add((lineStart, n));

        // Pass 2: measure lines.
        for (int li = 0; li < lineRanges.Count; li++)
        {
            var (a, b) = lineRanges[li];
            int e = b;
            while (e > a && (_chars[e - 1].C == ' ' || _chars[e - 1].C == '\t')) e--;
            float w = 0, asc = 0, desc = 0, gap = 0;
            for (int k = a; k < b; k++)
            {
                var c = _chars[k];
                float cs = CharSize(c, size);
                var face = font.Face(c.Bold);
                float scale = cs / face.UnitsPerEm;
                if (k < e) w += face.Advance(c.C) * scale + KernBefore(k, a, font, size);
                float rise = Rise(c, size);
                asc = MathF.Max(asc, face.Ascender * scale + rise);
                desc = MathF.Max(desc, -face.Descender * scale - rise);
                gap = MathF.Max(gap, face.LineGap * scale);
            }
            if (b == a || asc == 0)
            {
                var face = font.Regular;
                float scale = size / face.UnitsPerEm;
                asc = MathF.Max(asc, face.Ascender * scale);
                desc = MathF.Max(desc, -face.Descender * scale);
                gap = MathF.Max(gap, face.LineGap * scale);
            }
            float h = (asc + desc + gap) * spacing;
            Lines.Add(new TextLine { FirstGlyph = a, GlyphCount = b - a, Width = w, Height = h, Baseline = top + asc });
            top += h;
            Width = MathF.Max(Width, w);
        }
        TotalHeight = top;

        // Truncation: drop the lines whose bottom falls below the rectangle.
        int keep = Lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            keep = 0;
            for (int li = 0; li < Lines.Count; li++)
            {
                float bottom = LineBottom(li);
                if (bottom > rect.Height + 0.01f) break;
                keep++;
            }
        }
        Truncated = keep < Lines.Count;
        Height = keep > 0 ? LineBottom(keep - 1) : 0;

        // Pass 3: place glyphs.
        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float blockTop = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + Height * 0.5f,
            _ => rect.YMin + Height,
        };
        for (int li = 0; li < keep; li++)
        {
            var line = Lines[li];
            float x = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - line.Width * 0.5f,
                _ => rect.XMax - line.Width,
            };
            float baseline = blockTop - line.Baseline;
            int first = Glyphs.Count;
            int a = line.FirstGlyph, b = a + line.GlyphCount;
            for (int k = a; k < b; k++)
            {
                var c = _chars[k];
                float cs = CharSize(c, size);
                var face = font.Face(c.Bold);
                float adv = face.Advance(c.C) * cs / face.UnitsPerEm;
                x += KernBefore(k, a, font, size);
                if (c.C != ' ' && c.C != '\t' && c.C != '\r')
                {
                    Glyphs.Add(new TextGlyph
                    {
                        Codepoint = c.C,
                        Position = new Vector2(x, baseline + Rise(c, size)),
                        Size = cs,
                        Advance = adv,
                        Bold = c.Bold,
                        Italic = c.Italic,
                        OwnColor = c.Color.HasValue,
                        Color = c.Color ?? default,
                    });
                }
                x += adv;
            }
            line.FirstGlyph = first;
            line.GlyphCount = Glyphs.Count - first;
            line.Baseline = baseline;
            Lines[li] = line;
        }
        if (keep < Lines.Count) Lines.RemoveRange(keep, Lines.Count - keep);
    }

    private float LineBottom(int li)
    {
        float y = 0;
        for (int i = 0; i <= li; i++) y += Lines[i].Height;
        return y;
    }

    private readonly List<(int, int)> _lineRanges = new();

    private static float CharSize(in Styled c, float baseSize)
    {
        float s = c.Size ?? baseSize;
        return c.Script == TextScript.Normal ? s : s * 0.6f;
    }

    private static float Rise(in Styled c, float baseSize)
    {
        float s = c.Size ?? baseSize;
        return c.Script switch
        {
            TextScript.Superscript => s * 0.4f,
            TextScript.Subscript => -s * 0.15f,
            _ => 0f,
        };
    }

    /// <summary>Kerning between character <paramref name="k"/> and the one before it on its line (same face and size).</summary>
    private float KernBefore(int k, int lineStart, Font font, float baseSize)
    {
        if (k <= lineStart) return 0;
        var prev = _chars[k - 1];
        var cur = _chars[k];
        if (prev.Bold != cur.Bold || prev.Size != cur.Size || prev.Script != cur.Script) return 0;
        var face = font.Face(cur.Bold);
        float kern = face.Kerning(prev.C, cur.C);
        return kern == 0 ? 0 : kern * CharSize(cur, baseSize) / face.UnitsPerEm;
    }

    private static float AdvanceOf(in Styled c, Font font, float baseSize)
    {
        var face = font.Face(c.Bold);
        return face.Advance(c.C) * CharSize(c, baseSize) / face.UnitsPerEm;
    }
}
