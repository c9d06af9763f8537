/*
 * Builds interface elements in code and returns them for further adjustment. Element makes a bare
 * RectTransform under a parent, Place and Centred give it a size and position, and Fill, Label and
 * Button add the components that draw and react. Card combines these into a titled panel that
 * callers fill with their own children. Disc and Ring paint white textures, which a caller passes
 * to Fill to be tinted. The shared state is limited to the colour fields; a texture is created
 * anew on each call, so a caller that needs it twice should keep the result.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Gallery;

/// <summary>The gallery's colours, type sizes and element builders. Positions are measured from the parent's top-left corner, y downwards.</summary>
internal static class GalleryKit
{
    public static readonly Color Background = Hex(0x121722);
    public static readonly Color Header = Hex(0x1A2130);
    public static readonly Color CardFace = Hex(0x1F2737);
    public static readonly Color Well = Hex(0x141A26);
    public static readonly Color Accent = Hex(0xF2A03D);
    public static readonly Color Teal = Hex(0x4FB3BF);
    public static readonly Color Ink = Hex(0xE8ECF4);
    public static readonly Color Muted = Hex(0x9AA5B8);
    public static readonly Color Dark = Hex(0x141821);
    public static readonly Color ButtonFace = Hex(0x2E3A50);

    /// <summary>
    /// Callers index this with a modulo of its length, so a longer list wraps round. The order
    /// matters: the gallery's paint names are matched to these entries by index.
    /// </summary>
    public static readonly Color[] Palette =
    {
        Hex(0xE85D4A), Hex(0xF2A03D), Hex(0xE8C547), Hex(0x6CC56B),
        Hex(0x4FB3BF), Hex(0x4A8FE8), Hex(0x8E6CE8), Hex(0xE86CB3),
    };

    /// <summary>
    /// Takes one byte per channel by shifting and masking: 0xF2A03D gives 242, 160 and 61, or about
    /// 0.95, 0.63 and 0.24. Bits above the lowest 24 are ignored, so opacity comes from the alpha
    /// argument alone.
    /// </summary>
    public static Color Hex(uint rgb, float alpha = 1f)
        => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// Anchors, pivot and size are left as a new RectTransform has them; Place sets all of them,
    /// while Centred relies on the default anchors and pivot.
    /// </summary>
    public static RectTransform Element(string name, Transform parent)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>An element <paramref name="w"/> x <paramref name="h"/> whose top-left corner is (<paramref name="x"/>, <paramref name="y"/>) from the parent's.</summary>
    public static RectTransform Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Element(name, parent);
        // With both anchors on one point the element does not stretch, so SizeDelta is its actual
        // width and height.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        // Callers count y downwards but the anchored position counts upwards, hence the sign
        // change: y = 74 becomes -74.
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>An element centred on the parent's centre, offset by (<paramref name="x"/>, <paramref name="y"/>) with y up.</summary>
    public static RectTransform Centred(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Element(name, parent);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Image Fill(RectTransform rt, Color color, Texture2D? texture = null)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Texture = texture;
        return image;
    }

    public static Text Label(RectTransform rt, string value, int size, Color color, TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Text takes no pointer events, so a label lying on a button or a menu item does not get
        // in the way of the click.
        text.RaycastTarget = false;
        return text;
    }

    public static Text Label(string name, Transform parent, float x, float y, float w, float h, string value, int size, Color color,
        TextAnchor alignment = TextAnchor.UpperLeft, bool bold = false)
        => Label(Place(name, parent, x, y, w, h), value, size, color, alignment, bold);

    /// <summary>A flat button with a centred label in a child named "Text".</summary>
    public static Button Button(string name, Transform parent, float x, float y, float w, float h, string label, Action? onClick,
        Color? face = null, Color? ink = null, int size = 15)
        => Button(Place(name, parent, x, y, w, h), label, onClick, face, ink, size);

    public static Button Button(RectTransform rt, string label, Action? onClick, Color? face = null, Color? ink = null, int size = 15)
    {
        var image = Fill(rt, face ?? ButtonFace);
        var button = rt.SceneObject.AddComponent<Button>();
        // The face image doubles as the graphic that shows the button's state, so the tints below
        // act on it.
        button.TargetGraphic = image;
        var colors = button.Colors;
        // Copies the existing colour set, replaces three entries and assigns the whole set back;
        // the remaining entries keep their values.
        button.Colors = colors with
        {
            HighlightedColor = new Color(1.12f, 1.12f, 1.12f),
            PressedColor = new Color(0.78f, 0.78f, 0.78f),
            SelectedColor = Color.White,
        };
        var textRect = Element("Text", rt);
        textRect.Stretch(6, 2, 6, 2);
        Label(textRect, label, size, ink ?? Ink, TextAnchor.MiddleCenter, bold: true);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A card: a panel with the component names as its title and a line on what to try.</summary>
    public static RectTransform Card(Transform parent, float x, float y, float w, float h, string title, string caption)
    {
        var card = Place(title, parent, x, y, w, h);
        Fill(card, CardFace);
        Fill(Place("Accent", card, 0, 0, 4, h), Accent);
        // The text starts at 14 and is w - 24 wide, which leaves 10 on the right: 276 wide in a
        // card of 300.
        Label("Title", card, 14, 10, w - 24, 22, title, 15, Accent, bold: true).HorizontalOverflow = HorizontalWrapMode.Overflow;
        var captionText = Label("Caption", card, 14, 32, w - 24, 32, caption, 12, Muted);
        captionText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return card;
    }

    /// <summary>A white disc with a soft edge, tinted by the image colour.</summary>
    public static Texture2D Disc(int size = 128)
    {
        var tex = new Texture2D(size, size, "Disc");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measures from the pixel's centre, hence the half, which keeps the disc
                // symmetrical for even and odd sizes.
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque until one pixel from the rim, then falling to 0. At size 128 the radius
                // is 64; pixel (0, 64) lies about 63.5 from the centre and gets about 0.5, and the
                // corners get 0.
                float a = Math.Clamp(r - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A ring (a disc with a hole) with soft edges.</summary>
    public static Texture2D Ring(int size = 128, float thickness = 6f)
    {
        var tex = new Texture2D(size, size, "Ring");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float outer = Math.Clamp(r - d, 0f, 1f);
                // Rises from 0 to 1 just outside the hole, while outer falls at the rim; the
                // smaller of the two is the ring. With radius 64 and thickness 6 it is opaque from
                // 59 to 63 and fades out at 58 and 64.
                float inner = Math.Clamp(d - (r - thickness), 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, MathF.Min(outer, inner)));
            }
        }
        tex.Apply();
        return tex;
    }
}
