using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Shared base of the text components: keeps a cached layout of the text in the element's rectangle,
/// recomputed only when the text, its settings or the rectangle change, and answers layout size queries.
/// With best fit, the largest whole pixel size between the limits that fits the rectangle is chosen.
/// </summary>
public abstract class TextGraphic : Graphic
{
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();
    private bool _layoutDirty = true;
    private int _layoutRectVersion = -1;
    private float _layoutScale = -1;
    private float _usedSize;

    protected TextGraphic()
    {
        Color = new Color(50 / 255f, 50 / 255f, 50 / 255f, 1f);
    }

    /// <summary>The string to lay out (with markup when rich text is on).</summary>
    protected abstract string? LayoutText { get; }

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
        _layout.Layout(LayoutText, MakeSettings(size), rect);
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
        _measure.Layout(LayoutText, s, rect);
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
            _measure.Layout(LayoutText, s, new Rect(0, 0, 0, 0));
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
            _measure.Layout(LayoutText, s, new Rect(0, 0, r.Width, 0));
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
