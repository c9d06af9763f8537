using Platform.Rendering;

namespace Platform.UI.Pro;

/// <summary>
/// The second text component, with a floating-point size and auto-sizing. Code that must not depend on it
/// at build time reaches its string and size through the properties named <c>text</c> and <c>fontSize</c>;
/// its colour is the graphic's <see cref="Graphic.Color"/>.
/// </summary>
public class ProText : TextGraphic
{
    private float _fontSize = 36f;
    private Font? _font;
    private FontStyle _fontStyle;
    private TextAnchor _alignment;
    private bool _wordWrapping = true;
    private bool _overflow = true;
    private bool _autoSize;
    private float _min = 18f, _max = 72f;
    private float _lineSpacing = 1f;
    private bool _richText = true;

    /// <summary>
    /// The displayed string (markup allowed when <see cref="RichText"/> is on). <see cref="TextGraphic.SetCharacters"/>
    /// sets the characters without making a string.
    /// </summary>
    public string text
    {
        get => CharactersString();
        set => SetCharactersString(value);
    }

    /// <summary>Size in canvas units; fractional sizes are kept.</summary>
    public float fontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value)) return;
            value = MathF.Max(0, value);
            if (_fontSize == value) return;
            _fontSize = value;
            TextChanged();
        }
    }

    public Font Font
    {
        get => _font ??= Font.Default;
        set { if (value is null || ReferenceEquals(_font, value)) return; _font = value; TextChanged(); }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle == value) return; _fontStyle = value; TextChanged(); }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment == value) return; _alignment = value; TextChanged(); }
    }

    public bool EnableWordWrapping
    {
        get => _wordWrapping;
        set { if (_wordWrapping == value) return; _wordWrapping = value; TextChanged(); }
    }

    /// <summary>When false, lines that do not fit the rectangle's height are not drawn.</summary>
    public bool OverflowVertically
    {
        get => _overflow;
        set { if (_overflow == value) return; _overflow = value; TextChanged(); }
    }

    public bool EnableAutoSizing
    {
        get => _autoSize;
        set { if (_autoSize == value) return; _autoSize = value; TextChanged(); }
    }

    public float FontSizeMin
    {
        get => _min;
        set { if (!float.IsFinite(value) || _min == value) return; _min = value; TextChanged(); }
    }

    public float FontSizeMax
    {
        get => _max;
        set { if (!float.IsFinite(value) || _max == value) return; _max = value; TextChanged(); }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (!float.IsFinite(value) || _lineSpacing == value) return; _lineSpacing = value; TextChanged(); }
    }

    public bool RichText
    {
        get => _richText;
        set { if (_richText == value) return; _richText = value; TextChanged(); }
    }

    protected override float BaseFontSize => _fontSize;
    protected override bool BestFit => _autoSize;
    protected override float BestFitMin => _min;
    protected override float BestFitMax => _max;

    protected override TextSettings MakeSettings(float size) => new()
    {
        Font = Font,
        FontSize = size,
        Style = _fontStyle,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _wordWrapping ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        VerticalOverflow = _overflow ? VerticalWrapMode.Overflow : VerticalWrapMode.Truncate,
        RichText = _richText,
        Color = Color,
    };
}
