using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// The toolkit's text: a string (<see cref="Value"/>) in a font at a whole font size, aligned in its
/// rectangle, wrapped or overflowing, optionally shrunk or grown to fit (best fit), with rich-text markup.
/// </summary>
public class Text : TextGraphic
{
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontal;
    private VerticalWrapMode _vertical;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;

    /// <summary>
    /// The displayed string. (The component is named Text, so its string is its Value.) Texts rewritten every
    /// frame set their characters with <see cref="TextGraphic.SetCharacters"/> instead, which makes no string;
    /// reading Value then makes one, once, and keeps it until the characters change.
    /// </summary>
    public string Value
    {
        get => CharactersString();
        set => SetCharactersString(value);
    }

    public Font Font
    {
        get => _font ??= Font.Default;
        set { if (ReferenceEquals(_font, value) || value is null) return; _font = value; TextChanged(); }
    }

    public int FontSize
    {
        get => _fontSize;
        set { value = Math.Max(0, value); if (_fontSize == value) return; _fontSize = value; TextChanged(); }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle == value) return; _fontStyle = value; TextChanged(); }
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (!float.IsFinite(value) || _lineSpacing == value) return; _lineSpacing = value; TextChanged(); }
    }

    public bool SupportRichText
    {
        get => _richText;
        set { if (_richText == value) return; _richText = value; TextChanged(); }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment == value) return; _alignment = value; TextChanged(); }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set { if (_horizontal == value) return; _horizontal = value; TextChanged(); }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set { if (_vertical == value) return; _vertical = value; TextChanged(); }
    }

    /// <summary>Chooses the largest size between <see cref="ResizeTextMinSize"/> and <see cref="ResizeTextMaxSize"/> that fits.</summary>
    public bool ResizeTextForBestFit
    {
        get => _bestFit;
        set { if (_bestFit == value) return; _bestFit = value; TextChanged(); }
    }

    public int ResizeTextMinSize
    {
        get => _minSize;
        set { if (_minSize == value) return; _minSize = Math.Max(0, value); TextChanged(); }
    }

    public int ResizeTextMaxSize
    {
        get => _maxSize;
        set { if (_maxSize == value) return; _maxSize = Math.Max(0, value); TextChanged(); }
    }

    /// <summary>The size best fit settled on, in screen pixels (canvas units times the root canvas's scale factor).</summary>
    public int FontSizeUsedForBestFit
    {
        get
        {
            float s = LayoutFontSize * PixelScale();
            return (int)MathF.Round(s);
        }
    }

    protected override float BaseFontSize => _fontSize;
    protected override bool BestFit => _bestFit;
    protected override float BestFitMin => _minSize;
    protected override float BestFitMax => _maxSize;

    protected override TextSettings MakeSettings(float size) => new()
    {
        Font = Font,
        FontSize = size,
        Style = _fontStyle,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        RichText = _richText,
        Color = Color,
    };

    public override string ToString() => $"{Name} (Text: \"{Value}\")";
}
