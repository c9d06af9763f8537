using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>
/// The look of the in-race interface and small builders for its parts: dark translucent rounded panels,
/// white bold numbers, an orange accent. Sizes are canvas units of a 1280 x 720 layout.
/// </summary>
internal static class UiKit
{
    public static readonly Color PanelColor = new(0.05f, 0.07f, 0.11f, 0.78f);
    public static readonly Color PanelStrong = new(0.04f, 0.05f, 0.08f, 0.92f);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.6f);
    public static readonly Color Accent = new(1f, 0.56f, 0.12f, 1f);
    public static readonly Color AccentDark = new(0.1f, 0.06f, 0.02f, 1f);
    public static readonly Color Nitro = new(0.25f, 0.85f, 1f, 1f);
    public static readonly Color TextColor = new(1f, 1f, 1f, 1f);
    public static readonly Color Muted = new(0.7f, 0.76f, 0.85f, 1f);
    public static readonly Color ButtonColor = new(0.14f, 0.17f, 0.24f, 0.9f);
    public static readonly Color Win = new(0.35f, 0.9f, 0.45f, 1f);
    public static readonly Color Lose = new(1f, 0.38f, 0.35f, 1f);

    private static Texture2D? s_rounded;

    /// <summary>A white rounded square with soft edges, drawn nine-sliced so corners keep their radius.</summary>
    public static Texture2D Rounded
    {
        get
        {
            if (s_rounded is not null && s_rounded.IsAlive) return s_rounded;
            const int size = 64;
            const float radius = 18f;
            var t = new Texture2D(size, size, "Rounded Panel");
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float cx = Math.Clamp(x + 0.5f, radius, size - radius);
                    float cy = Math.Clamp(y + 0.5f, radius, size - radius);
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                    float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                    t.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            t.Apply();
            s_rounded = t;
            return t;
        }
    }

    /// <summary>An element anchored at a point of its parent (anchor = pivot) at an offset, of a fixed size.</summary>
    public static RectTransform Place(SceneObject go, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An element covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(SceneObject go, float inset = 0f)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static SceneObject Node(string name, Transform parent)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent, false);
        return go;
    }

    public static Image Panel(string name, Transform parent, Color color, bool rounded = true)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        if (rounded)
        {
            image.Texture = Rounded;
            image.Type = Image.ImageType.Sliced;
            image.Border = new Vector4(20, 20, 20, 20);
        }
        return image;
    }

    public static Text Label(string name, Transform parent, string value, int size, TextAnchor alignment, Color color, bool bold = true)
    {
        var text = Node(name, parent).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A label filling its parent.</summary>
    public static Text Fill(Text text, float inset = 0f)
    {
        Stretch(text.SceneObject, inset);
        return text;
    }

    /// <summary>
    /// State colours of a button drawn in white: the tint is the colour. Plain buttons are dark and light up
    /// orange when pressed; <paramref name="primary"/> buttons are orange; <paramref name="baseColor"/> replaces the dark.
    /// </summary>
    public static ColorBlock Tints(bool primary, Color? baseColor = null)
    {
        var normal = primary ? Accent : baseColor ?? ButtonColor;
        return new ColorBlock
        {
            NormalColor = normal,
            HighlightedColor = Lighten(normal, 0.12f),
            PressedColor = primary ? new Color(0.85f, 0.42f, 0.05f, 1) : new Color(Accent.R, Accent.G, Accent.B, 0.95f),
            SelectedColor = primary ? new Color(1f, 0.72f, 0.32f, 1) : Lighten(normal, 0.2f),
            DisabledColor = new Color(normal.R * 0.6f, normal.G * 0.6f, normal.B * 0.6f, normal.A * 0.5f),
            ColorMultiplier = 1f,
            FadeDuration = 0.08f,
        };
    }

    private static Color Lighten(Color c, float amount)
        => new(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A);

    /// <summary>A rounded white image for a button; its selectable's tints give it colour.</summary>
    public static Image ButtonImage(SceneObject go)
    {
        var image = go.AddComponent<Image>();
        image.Texture = Rounded;
        image.Type = Image.ImageType.Sliced;
        image.Border = new Vector4(20, 20, 20, 20);
        image.Color = TextColor;
        return image;
    }

    /// <summary>A rounded button with a centred bold label; <paramref name="primary"/> buttons are orange with dark text.</summary>
    public static Button Button(string name, Transform parent, string label, int fontSize, bool primary = false)
    {
        var go = Node(name, parent);
        var image = ButtonImage(go);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Tints(primary);
        if (label.Length > 0) Fill(Label("Label", go.Transform, label, fontSize, TextAnchor.MiddleCenter, primary ? AccentDark : TextColor));
        SelectionFrame.Add(button);
        return button;
    }

    /// <summary>A small muted caption under or beside an element (key hints).</summary>
    public static Text Hint(Transform parent, string value, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize = 13)
    {
        var hint = Label("Hint", parent, value, fontSize, TextAnchor.MiddleCenter, Muted, bold: false);
        Place(hint.SceneObject, anchor, offset, size);
        return hint;
    }
}
