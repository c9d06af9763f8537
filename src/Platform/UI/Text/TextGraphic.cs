using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Shared base of the text components: holds the characters shown, keeps a cached layout of them in the
/// element's rectangle, recomputed only when the characters, the settings or the rectangle change, and
/// answers layout size queries. With best fit, the largest whole pixel size between the limits that fits
/// the rectangle is chosen.
/// <para>
/// The characters are set either from a string (the components' string properties) or, without making a
/// string, from a span with <see cref="SetCharacters"/>: the span is copied into a buffer the text keeps and
/// reuses, so a counter or a timer rewritten every frame allocates nothing once the buffer is large enough.
/// Layout, measuring, best fit, markup and drawing all read the characters from where they are kept; a
/// string of buffered characters is made only when one is asked for, and kept until they change.
/// </para>
/// </summary>
public abstract class TextGraphic : Graphic
{
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private bool _layoutDirty = true;
    private int _layoutRectVersion = -1;
    private float _layoutScale = -1;
    private float _usedSize;

    // The characters live in _string (set from a string) or in _buffer[0.._length] (set from a span); in
    // the second case _string is null until someone asks for a string.
    private string? _string = string.Empty;
    private char[] _buffer = Array.Empty<char>();
    private int _length;
    private bool _buffered;
    // Room for any time or counter a display shows, so that a value one character longer does not grow it.
    private const int MinimumBuffer = 16;

    protected TextGraphic()
    {
        Color = new Color(50 / 255f, 50 / 255f, 50 / 255f, 1f);
    }

    /// <summary>The characters shown (with their markup when rich text is on), without making a string.</summary>
    public ReadOnlySpan<char> Characters => _buffered ? new ReadOnlySpan<char>(_buffer, 0, _length) : _string.AsSpan();

    /// <summary>
    /// Shows <paramref name="characters"/>: they are copied into the text's own buffer, reused from one call to
    /// the next, so no string is made. Nothing changes (and nothing is laid out again) when they equal the
    /// characters shown.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> characters)
    {
        if (characters.SequenceEqual(Characters))
        {
            // A text built with a string ("--:--.--") and then kept up to date from characters gets its buffer
            // on the first call, not in the middle of play when the characters first change.
            if (!_buffered && (_buffer.Length == 0 || _buffer.Length < characters.Length))
                _buffer = new char[Math.Max(characters.Length, MinimumBuffer)];
            return;
        }
        if (_buffer.Length < characters.Length)
        {
            // The span may be this text's own characters: copy before the old buffer goes.
            var grown = new char[Math.Max(characters.Length, Math.Max(MinimumBuffer, _buffer.Length * 2))];
            characters.CopyTo(grown);
            _buffer = grown;
        }
        else
        {
            characters.CopyTo(_buffer);
        }
        _length = characters.Length;
        _buffered = true;
        _string = null;
        TextChanged();
    }

    /// <summary>The characters as a string: the string they were set from, or one made (and kept) from the buffer.</summary>
    protected string CharactersString()
    {
        if (_string is null) _string = new string(_buffer, 0, _length);
        return _string;
    }

    /// <summary>Shows <paramref name="value"/> (null shows nothing); nothing changes when it equals the characters shown.</summary>
    protected void SetCharactersString(string? value)
    {
        value ??= string.Empty;
        if (value.AsSpan().SequenceEqual(Characters))
        {
            // Same characters: keep the caller's string rather than making one later.
            _string ??= value;
            return;
        }
        _string = value;
        _buffered = false;
        _length = 0;
        TextChanged();
    }

    /// <summary>Settings for a layout at <paramref name="size"/>.</summary>
    protected abstract TextSettings MakeSettings(float size);

    protected abstract float BaseFontSize { get; }
    protected abstract bool BestFit { get; }
    protected abstract float BestFitMin { get; }
    protected abstract float BestFitMax { get; }

    /// <summary>Marks the text's layout stale (text or a setting changed).</summary>
    protected void TextChanged()
    {
        _layoutDirty = true;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The size the last layout used, in local units.</summary>
    public float LayoutFontSize { get { GetLayout(); return _usedSize; } }

    /// <summary>The current layout of the text in its rectangle.</summary>
    public TextLayout GetLayout()
    {
        var rt = RectTransform;
        if (rt is null) return _layout;
        float scale = PixelScale();
        if (!_layoutDirty && _layoutRectVersion == rt.RectVersion && _layoutScale == scale) return _layout;
        _layoutDirty = false;
        _layoutRectVersion = rt.RectVersion;
        _layoutScale = scale;
        var rect = rt.Rect;
        float size = BaseFontSize;
        if (BestFit) size = ChooseBestFit(rect, scale);
        _usedSize = size;
        _layout.Layout(Characters, MakeSettings(size), rect);
        return _layout;
    }

    /// <summary>Canvas units to pixels of the root canvas this text draws on (1 without a canvas).</summary>
    protected float PixelScale()
    {
        var c = Canvas;
        if (c is null) return 1f;
        return c.RootCanvas.ScaleFactor;
    }

    private float ChooseBestFit(Rect rect, float scale)
    {
        // Search whole pixel sizes, as they are what the screen shows.
        int lo = (int)MathF.Ceiling(BestFitMin * scale);
        int hi = (int)MathF.Floor(BestFitMax * scale);
        if (lo < 1) lo = 1;
        if (hi < lo) hi = lo;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Fits(mid / scale, rect)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best / scale;
    }

    private bool Fits(float size, Rect rect)
    {
        var s = MakeSettings(size);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        _measure.Layout(Characters, s, rect);
        if (_measure.TotalHeight > rect.Height + 0.01f) return false;
        if (s.HorizontalOverflow == HorizontalWrapMode.Overflow && _measure.Width > rect.Width + 0.01f) return false;
        // A wrapped word wider than the line still overflows.
        return s.HorizontalOverflow == HorizontalWrapMode.Overflow || _measure.Width <= rect.Width + 0.01f;
    }

    public override float PreferredWidth
    {
        get
        {
            var s = MakeSettings(BaseFontSize);
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            _measure.Layout(Characters, s, new Rect(0, 0, 0, 0));
            return _measure.Width;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var rt = RectTransform;
            var s = MakeSettings(BaseFontSize);
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            var r = rt?.Rect ?? default;
            _measure.Layout(Characters, s, new Rect(0, 0, r.Width, 0));
            return _measure.TotalHeight;
        }
    }

    public override float MinWidth => 0;
    public override float MinHeight => 0;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>Text is drawn from its layout, not from a mesh.</summary>
    public override bool DrawsSomething => false;

    protected internal override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        _layoutDirty = true;
    }
}
