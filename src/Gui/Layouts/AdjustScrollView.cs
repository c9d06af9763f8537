using Platform.Scene;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Layouts;

/// <summary>
/// Widens a scroll view's content once, when created, to fit a row of equally wide children with padding
/// before the first and after the last child and spacing between them. Only the first child is measured.
/// With the content stretched across the viewport this makes it exactly as wide as the row.
/// </summary>
public class AdjustScrollView : Behaviour
{
    private float _padding;
    private float _spacing;
    private RectTransform? _parent;
    private RectTransform? _contentContainer;

    public float Padding { get => _padding; set => _padding = value; }
    public float Spacing { get => _spacing; set => _spacing = value; }

    /// <summary>The scroll view's viewport (the content's parent).</summary>
    public RectTransform? Parent { get => _parent; set => _parent = value; }

    /// <summary>The content whose width is set; this object's rectangle when not set.</summary>
    public RectTransform? ContentContainer { get => _contentContainer; set => _contentContainer = value; }

    protected override void OnCreate()
    {
        var content = _contentContainer ?? Transform as RectTransform;
        var parent = _parent ?? content?.Parent as RectTransform;
        if (content is null || parent is null || content.ChildCount == 0) return;
        if (content.GetChild(0) is not RectTransform first) return;
        int n = content.ChildCount;
        float w = parent.Rect.Width;
        float cw = first.Rect.Width;
        content.SizeDelta = new System.Numerics.Vector2(n * cw + (_padding * 2 + (n - 1) * _spacing) - w, content.SizeDelta.Y);
    }
}
