/*
 * Computes and applies a linear layout for subclasses, which pass the axis being processed and
 * whether the stack is vertical. CalcAlongAxis adds up the children's sizes and stores the totals
 * in LayoutGroup; SetChildrenAlongAxis reads those totals back and shares out the real size. For
 * each axis the calculation must therefore run before the placement, and the child list must have
 * been gathered before either. Both get child sizes from GetChildSizes with the same flags, which
 * keeps the totals and the placement in step.
 */
namespace Platform.UI;

/// <summary>Stacks children along one axis with spacing; optionally sizes them from their layout sizes and expands them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceExpandWidth = true, _forceExpandHeight = true;
    private bool _controlWidth = true, _controlHeight = true;
    private bool _scaleWidth, _scaleHeight;
    private bool _reverse;

    /// <summary>
    /// NaN has to be rejected here: it never equals itself, and it would spread into every
    /// position.
    /// </summary>
    public float Spacing { get => _spacing; set { if (!float.IsFinite(value) || _spacing == value) return; _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set { if (_forceExpandWidth == value) return; _forceExpandWidth = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set { if (_forceExpandHeight == value) return; _forceExpandHeight = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlWidth; set { if (_controlWidth == value) return; _controlWidth = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { if (_controlHeight == value) return; _controlHeight = value; SetDirty(); } }
    public bool ChildScaleWidth { get => _scaleWidth; set { if (_scaleWidth == value) return; _scaleWidth = value; SetDirty(); } }
    public bool ChildScaleHeight { get => _scaleHeight; set { if (_scaleHeight == value) return; _scaleHeight = value; SetDirty(); } }
    public bool ReverseArrangement { get => _reverse; set { if (_reverse == value) return; _reverse = value; SetDirty(); } }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool useScale = axis == 0 ? _scaleWidth : _scaleHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the stack: a vertical group gives true for axis 0 and
        // false for axis 1.
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // Scaled sizes go into the totals because the placement loop also advances by scaled
            // lengths.
            if (useScale)
            {
                float s = axis == 0 ? child.LocalScale.X : child.LocalScale.Y;
                min *= s; preferred *= s; flexible *= s;
            }
            // Across the stack the largest child decides, along it the sizes add up. With padding
            // 10, spacing 5 and minimums 30 and 50, the results are 60 across and 95 along.
            if (alongOther)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, so the one after the last is removed. An
        // empty group reports just its padding.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // A child may prefer less than its minimum, so the total is raised to keep preferred at or
        // above minimum.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rt = RequireRect();
        float size = RectTransform.Get(rt.Rect.Size, axis);
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool useScale = axis == 0 ? _scaleWidth : _scaleHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int n = 0; n < count; n++)
            {
                // Reversal changes only the visiting order; the child list itself stays as it is.
                var child = children[_reverse ? count - 1 - n : n];
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
                float required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (control) SetChildAlongAxisWithScale(child, axis, start, required, scale);
                else
                {
                    // The child keeps its own size and is aligned inside its slot: a slot of 100,
                    // a child of 40 and centre alignment give an offset of 30. Without forced
                    // expansion the slot equals the child's size and the offset is 0.
                    float offsetInCell = (required - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        // Space beyond the preferred total goes to flexible children if there are any; otherwise
        // the whole block is shifted by the alignment. With size 300, preferred 240 and total
        // flexible 3, each flexible unit receives 20.
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // The padding is subtracted because the stored total includes it and GetStartOffset
            // adds it again.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0) flexMultiplier = surplus / totalFlexible;
        }
        float lerp = 0;
        // Says how far all children grow from minimum to preferred: totals of 100 and 200 in a
        // size of 150 give 0.5. Below the total minimum it stays 0, so children keep their
        // minimums and run past the end. The test avoids dividing by zero when both totals match.
        if (totalMin != totalPreferred) lerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        for (int n = 0; n < count; n++)
        {
            var child = children[_reverse ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            float scale = useScale ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control) SetChildAlongAxisWithScale(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child still
            // takes up its full share.
            pos += childSize * scale + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // The current size serves as both minimum and preferred, so such a child is never
        // squeezed.
        if (!control)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives every child a weight of at least 1, while a larger weight of its
        // own is kept.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
