using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.EventSystems;

namespace Platform.UI;

/// <summary>
/// Builders for the usual interface objects, set up the way the toolkit's menus would author them: a screen
/// canvas with scaler, raycaster and (when the scene has none) an event system; panels, images, texts,
/// buttons, toggles and a vertical scroll view.
/// </summary>
public static class DefaultControls
{
    /// <summary>A screen-space canvas scaling with the screen from <paramref name="referenceResolution"/> (match 0.5).</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, int sortingOrder = 0)
    {
        var go = new SceneObject(name, new RectTransform());
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        EnsureEventSystem();
        return canvas;
    }

    /// <summary>The current event system, created on a new "EventSystem" object when there is none.</summary>
    public static EventSystem EnsureEventSystem()
    {
        var current = EventSystem.Current ?? EngineObject.FindFirstObjectByType<EventSystem>();
        if (current is not null) return current;
        return new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>An empty element under <paramref name="parent"/>, centred, of <paramref name="size"/>.</summary>
    public static RectTransform CreateElement(string name, Transform parent, Vector2 size, Vector2 anchoredPosition = default)
    {
        var go = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.LocalScale = Vector3.One;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A full-parent element with a solid image.</summary>
    public static Image CreatePanel(string name, Transform parent, Color color)
    {
        var rt = CreateElement(name, parent, Vector2.Zero);
        rt.Stretch();
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, Texture2D? texture = null)
    {
        var image = CreateElement(name, parent, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Texture = texture;
        return image;
    }

    public static Text CreateText(string name, Transform parent, Vector2 size, string value, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = CreateElement(name, parent, size).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A button with a background image and a stretched child "Text" label; <paramref name="onClick"/> is added as a run-time callback.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, string label, Action? onClick = null, int fontSize = 24)
    {
        var rt = CreateElement(name, parent, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = Color.White;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = CreateText("Text", rt, Vector2.Zero, label, fontSize);
        text.RectTransform!.Stretch();
        text.Color = new Color(0.2f, 0.2f, 0.2f);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle: background box with a check mark child, and a label to its right.</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label, bool isOn = false)
    {
        var rt = CreateElement(name, parent, new Vector2(240, 40));
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var box = CreateImage("Background", rt, new Vector2(32, 32), Color.White);
        box.RectTransform!.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        box.RectTransform.AnchoredPosition = new Vector2(20, 0);
        var check = CreateImage("Checkmark", box.RectTransform, new Vector2(20, 20), new Color(0.2f, 0.2f, 0.2f));
        var text = CreateText("Label", rt, new Vector2(190, 40), label, 22, TextAnchor.MiddleLeft);
        text.RectTransform!.AnchorMin = text.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        text.RectTransform.Pivot = new Vector2(0, 0.5f);
        text.RectTransform.AnchoredPosition = new Vector2(45, 0);
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// A vertically scrolling view: masked viewport, a content that grows with its children (vertical layout
    /// and content size fitter) and a vertical scrollbar on the right. Add items under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 size, float spacing = 8f)
    {
        var root = CreateElement(name, parent, size);
        root.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var viewport = CreateElement("Viewport", root, Vector2.Zero);
        viewport.Stretch(0, 0, 20, 0);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = CreateElement("Content", viewport, Vector2.Zero);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var bar = CreateElement("Scrollbar Vertical", root, Vector2.Zero);
        bar.AnchorMin = new Vector2(1, 0);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(1, 0.5f);
        bar.SizeDelta = new Vector2(20, 0);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 0.6f);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.BarDirection = Scrollbar.Direction.BottomToTop;
        var area = CreateElement("Sliding Area", bar, Vector2.Zero);
        area.Stretch(2, 2, 2, 2);
        var handle = CreateElement("Handle", area, Vector2.Zero);
        handle.Stretch();
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = new Color(0.8f, 0.8f, 0.8f);
        scrollbar.HandleRect = handle;
        scrollbar.TargetGraphic = handleImage;

        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.VerticalScrollbar = scrollbar;
        return scroll;
    }
}
