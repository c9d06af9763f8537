/*
 * Supplies the shared parts of a layout group: collecting children, storing the totals reported to
 * the parent, aligning content and writing child rectangles. A rebuild starts with
 * CalculateLayoutInputHorizontal, which refills the child list and clears the tracker; the later
 * passes rely on both. Subclasses store their totals with SetLayoutInputForAxis and place children
 * with the SetChildAlongAxis helpers. Property changes and hierarchy events only queue a rebuild
 * through SetDirty.
 */
using System.Numerics;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// Base of the components that arrange their children: padding, child alignment, the list of children
/// taking part (active rectangles not asking to be ignored) and the helpers that place a child.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    /// <summary>
    /// Read as an index into a grid of three columns and three rows: the remainder by 3 is the
    /// horizontal place, the quotient the vertical one. Value 5 gives 1 (right) and 0.5 (middle).
    /// </summary>
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    protected DrivenRectTransformTracker m_Tracker;

    public RectOffset Padding
    {
        get => _padding;
        // Null is replaced by a new RectOffset, so code that reads the padding needs no null
        // check. There is no equality test, so each assignment asks for a rebuild.
        set { _padding = value ?? new RectOffset(); SetDirty(); }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment == value) return; _childAlignment = value; SetDirty(); }
    }

    /// <summary>The children laid out by the last rebuild.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    /// <summary>
    /// Overrides must call this first, since the other three passes use the list built here and do
    /// not refresh it.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var rt = RequireRect();
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveInHierarchy) continue;
            if (IsIgnored(child)) continue;
            _rectChildren.Add(child);
        }
        // Cleared once per rebuild, at its first step, so that the entries of both placement
        // passes add up.
        m_Tracker.Clear();
    }

    private static bool IsIgnored(RectTransform child)
    {
        var comps = child.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // One active ignorer that says yes is enough. A disabled one has no say, while a
            // component that is not a Behaviour has no enabled state and counts as active.
            if (comps[i] is ILayoutIgnorer ig && !comps[i].IsDestroyed && (comps[i] is not Behaviour b || b.IsActiveAndEnabled) && ig.IgnoreLayout) return true;
        }
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => RectTransform.Get(_totalMin, axis);
    protected float GetTotalPreferredSize(int axis) => RectTransform.Get(_totalPreferred, axis);
    protected float GetTotalFlexibleSize(int axis) => RectTransform.Get(_totalFlexible, axis);

    /// <summary>
    /// Keeps each axis apart in the vectors behind MinWidth, MinHeight and the other reported
    /// sizes, so the vertical pass leaves the horizontal results intact.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        RectTransform.Set(ref _totalMin, axis, totalMin);
        RectTransform.Set(ref _totalPreferred, axis, totalPreferred);
        RectTransform.Set(ref _totalFlexible, axis, totalFlexible);
    }

    /// <summary>0 for start, 0.5 centre, 1 end along <paramref name="axis"/>, from <see cref="ChildAlignment"/>.</summary>
    protected float GetAlignmentOnAxis(int axis)
        => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Distance from the start edge to the content that needs <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Get(RequireRect().Rect.Size, axis);
        // With 300 available, padding of 10 on each side and content of 180, the surplus is 100
        // and centring starts at 10 + 50 = 60. The surplus turns negative when content is too big,
        // and centred content then overflows at both ends.
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places <paramref name="rect"/> <paramref name="pos"/> from the start edge (left or top) keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
        => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    /// <summary>
    /// Leaves the size alone and therefore does not record SizeDelta as driven.
    /// </summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect is null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0 ? DrivenTransformProperties.AnchoredPositionX : DrivenTransformProperties.AnchoredPositionY));
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        // The whole vector is read and one component replaced, which preserves the position set by
        // the other axis pass.
        var ap = rect.AnchoredPosition;
        float size = RectTransform.Get(rect.SizeDelta, axis);
        float p = RectTransform.Get(rect.Pivot, axis);
        // Converts an edge distance to a pivot position. Y points up, so distances from the top
        // become negative and use the part of the size above the pivot. With pos 10, size 40,
        // pivot 0.25 and scale 1, the result is 20 on X and -40 on Y.
        RectTransform.Set(ref ap, axis, axis == 0 ? pos + size * p * scaleFactor : -pos - size * (1f - p) * scaleFactor);
        rect.AnchoredPosition = ap;
    }

    /// <summary>Places <paramref name="rect"/> <paramref name="pos"/> from the start edge and makes it <paramref name="size"/> long.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
        => SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    /// <summary>
    /// The size is written unscaled; the scale only affects the pivot offset. With pos 10, size 40,
    /// pivot 0.5 and scale 2, X becomes 50, which puts the scaled left edge at 10.
    /// </summary>
    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect is null) return;
        m_Tracker.Add(this, rect, DrivenTransformProperties.Anchors | (axis == 0
            ? DrivenTransformProperties.AnchoredPositionX | DrivenTransformProperties.SizeDeltaX
            : DrivenTransformProperties.AnchoredPositionY | DrivenTransformProperties.SizeDeltaY));
        // Both anchors go to the parent's top left corner first, because SizeDelta and
        // AnchoredPosition are measured relative to the anchors.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        var sd = rect.SizeDelta;
        RectTransform.Set(ref sd, axis, size);
        rect.SizeDelta = sd;
        var ap = rect.AnchoredPosition;
        float p = RectTransform.Get(rect.Pivot, axis);
        RectTransform.Set(ref ap, axis, axis == 0 ? pos + size * p * scaleFactor : -pos - size * (1f - p) * scaleFactor);
        rect.AnchoredPosition = ap;
    }

    /// <summary>Queues a layout rebuild of this group.</summary>
    protected void SetDirty()
    {
        // Requests from an inactive group are dropped; OnEnabled queues one when the group comes
        // back.
        if (!IsAlive || !HasOwner || !IsActiveAndEnabled) return;
        var rt = RectTransform;
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnabled() => SetDirty();

    /// <summary>
    /// Skips SetDirty and its active test, so that a parent group can still close up or resize
    /// after this one is disabled.
    /// </summary>
    protected internal override void OnDisabled()
    {
        m_Tracker.Clear();
        var rt = RectTransform;
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
    protected internal override void OnTransformChildrenChanged() => SetDirty();
    protected internal override void OnHierarchyActiveChanged(bool active) => SetDirty();
}
