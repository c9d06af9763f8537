using System.Numerics;
using Platform.UI;
using Tarvello.Gui.Runtime.Enums;

namespace Tarvello.Gui.Runtime.Layouts;

/// <summary>
/// Stacks its children along one axis, each after the previous one without a gap, and resizes itself to
/// their total extent plus its padding at both ends. Towards <see cref="LayoutDirection.Positive"/> (downwards or
/// leftwards) it keeps its upper edge and moves its lower one; towards <see cref="LayoutDirection.Negative"/>
/// it keeps its lower edge and moves its upper one. The children keep their distance from the kept edge.
/// </summary>
public class ExtendableVerticalOrHorizontalLayoutGroup : LayoutGroup
{
    private LayoutAxis _layoutAxis = LayoutAxis.Horizontal;
    private LayoutDirection _layoutDirection = LayoutDirection.Positive;

    public LayoutAxis LayoutAxis
    {
        get => _layoutAxis;
        set { if (_layoutAxis == value) return; _layoutAxis = value; SetDirty(); }
    }

    public LayoutDirection LayoutDirection
    {
        get => _layoutDirection;
        set { if (_layoutDirection == value) return; _layoutDirection = value; SetDirty(); }
    }

    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal()
    {
        if (_layoutAxis == LayoutAxis.Horizontal) SetLayout(0);
    }

    public override void SetLayoutVertical()
    {
        if (_layoutAxis == LayoutAxis.Vertical) SetLayout(1);
    }

    private void SetLayout(int axis)
    {
        var children = RectChildren;
        if (children.Count == 0) return;
        bool positive = _layoutDirection == LayoutDirection.Positive;
        float d = (int)_layoutDirection;
        // Stacking starts at the kept edge: the top (vertical) or right (horizontal) one for Positive, the
        // bottom or left one for Negative. The padding at that edge is the start padding.
        float startPadding = axis == 1 ? (positive ? Padding.Top : Padding.Bottom) : (positive ? Padding.Right : Padding.Left);
        float endPadding = axis == 1 ? (positive ? Padding.Bottom : Padding.Top) : (positive ? Padding.Left : Padding.Right);

        // The start padding lies inside the group like the end padding: the first child starts that far
        // from the kept edge and the group ends up as large as both paddings plus its children.
        float pos = startPadding * d;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is null || !child.IsAlive) continue;
            m_Tracker.Add(this, child, axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY);
            var ap = child.AnchoredPosition;
            if (axis == 0) ap.X = pos; else ap.Y = pos;
            child.AnchoredPosition = ap;
            pos += Get(child.Rect.Size, axis) * d;
        }
        pos += endPadding * d;

        var self = RequireRect();
        float l = Get(self.Rect.Size, axis);
        float extent = positive ? -pos : pos;
        if (extent <= 0) return;
        if (positive)
        {
            var offsetMin = self.OffsetMin;
            if (axis == 0) offsetMin.X = pos + (offsetMin.X + l); else offsetMin.Y = pos + (offsetMin.Y + l);
            self.OffsetMin = offsetMin;
        }
        else
        {
            var offsetMax = self.OffsetMax;
            if (axis == 0) offsetMax.X += pos - l; else offsetMax.Y += pos - l;
            self.OffsetMax = offsetMax;
        }

        // Anchors are fractions of the group's size: rescale them so each child keeps its distance from
        // the kept edge while the group's size changes.
        float ratio = l / extent;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is null || !child.IsAlive) continue;
            var min = child.AnchorMin;
            var max = child.AnchorMax;
            if (positive)
            {
                Set(ref min, axis, 1 - ratio * (1 - Get(min, axis)));
                Set(ref max, axis, 1 - ratio * (1 - Get(max, axis)));
            }
            else
            {
                Set(ref min, axis, ratio * Get(min, axis));
                Set(ref max, axis, ratio * Get(max, axis));
            }
            child.AnchorMin = min;
            child.AnchorMax = max;
        }
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
