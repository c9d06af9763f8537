using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>Builds the front end's interface elements in the house style (see <see cref="MenuStyle"/>).</summary>
public static class MenuWidgets
{
    /// <summary>A new element under <paramref name="parent"/>, anchored at <paramref name="anchor"/> (fractions of the parent), centred there.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A new element filling <paramref name="parent"/> with the given margins.</summary>
    public static RectTransform Fill(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var go = new SceneObject(name, new RectTransform());
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>A rounded panel of <paramref name="color"/>.</summary>
    public static Image Panel(RectTransform rt, Color color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Texture = MenuStyle.Rounded;
        image.Type = Image.ImageType.Sliced;
        image.Border = MenuStyle.SliceBorder;
        image.Color = color;
        return image;
    }

    /// <summary>A plain rectangle of <paramref name="color"/> that lets the pointer through.</summary>
    public static Image Solid(RectTransform rt, Color color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(RectTransform rt, string text, int size, TextAnchor alignment, Color color, bool bold = false)
    {
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label with a soft drop shadow (a darker copy behind it), for titles over the 3D scene.</summary>
    public static Text ShadowedLabel(RectTransform rt, string text, int size, TextAnchor alignment, Color color, float offset = 4f)
    {
        var shadowRt = Fill("Shadow", rt, offset, -offset, -offset, offset);
        Label(shadowRt, text, size, alignment, new Color(0, 0, 0, 0.55f), bold: true);
        var face = Fill("Face", rt);
        return Label(face, text, size, alignment, color, bold: true);
    }

    /// <summary>A large rounded button with a centred caption and a focus frame.</summary>
    public static MenuButton Button(RectTransform rt, string caption, int textSize = MenuStyle.ButtonTextSize)
    {
        var background = Panel(rt, MenuStyle.ButtonNormal);
        var frameRt = Fill("Frame", rt, -4, -4, -4, -4);
        var frame = frameRt.SceneObject.AddComponent<Image>();
        frame.Texture = MenuStyle.Ring;
        frame.Type = Image.ImageType.Sliced;
        frame.Border = MenuStyle.SliceBorder;
        frame.Color = Color.Clear;
        frame.RaycastTarget = false;
        var labelRt = Fill("Label", rt, 12, 4, 12, 4);
        var label = Label(labelRt, caption, textSize, TextAnchor.MiddleCenter, MenuStyle.TextBright, bold: true);
        var button = rt.SceneObject.AddComponent<MenuButton>();
        button.TargetGraphic = background;
        button.Frame = frame;
        button.Label = label;
        return button;
    }

    /// <summary>Sets explicit up/down/left/right neighbours of a button.</summary>
    public static void Link(Selectable from, Selectable? up = null, Selectable? down = null, Selectable? left = null, Selectable? right = null)
    {
        from.Navigation = new Navigation
        {
            Mode = Navigation.NavigationMode.Explicit,
            SelectOnUp = up,
            SelectOnDown = down,
            SelectOnLeft = left,
            SelectOnRight = right,
        };
    }
}
