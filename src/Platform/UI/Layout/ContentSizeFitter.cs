/*
 * Resizes its own rectangle, on each axis that has a fit mode, to the size LayoutUtility reports
 * for it. Changes of mode, dimensions or enabled state queue a rebuild with LayoutRebuilder, which
 * later calls SetLayoutHorizontal and then SetLayoutVertical. The horizontal call has to come
 * first, because it clears the tracker that both passes fill.
 */
namespace Platform.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements (text, groups).</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontal, _vertical;
    protected DrivenRectTransformTracker m_Tracker;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal == value) return; _horizontal = value; SetDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { if (_vertical == value) return; _vertical = value; SetDirty(); } }

    public virtual void SetLayoutHorizontal()
    {
        m_Tracker.Clear();
        Fit(0);
    }

    public virtual void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        // An unconstrained axis keeps its current size and is not recorded as driven.
        if (mode == FitMode.Unconstrained) return;
        var rt = RequireRect();
        m_Tracker.Add(this, rt, axis == 0 ? DrivenTransformProperties.SizeDeltaX : DrivenTransformProperties.SizeDeltaY);
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected void SetDirty()
    {
        if (!IsAlive || !HasOwner || !IsActiveAndEnabled) return;
        var rt = RectTransform;
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnEnabled() => SetDirty();

    /// <summary>
    /// Marks the rectangle directly, because SetDirty drops the request unless the component is
    /// active and enabled.
    /// </summary>
    protected internal override void OnDisabled()
    {
        m_Tracker.Clear();
        var rt = RectTransform;
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}
