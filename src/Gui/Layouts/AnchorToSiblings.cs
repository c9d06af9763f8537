/*
 * Turns the facing edges of up to four siblings into anchor fractions for this element. Enabling,
 * a size change and SetDirty all lead to UpdateAnchors, which reads the parent's size and the
 * siblings' anchors and offsets, then writes both anchors and leaves the element's own offsets
 * alone. Assigning a sibling property only stores it, so call SetDirty afterwards to apply it. The
 * arithmetic presumes siblings that share this element's parent.
 */
using Platform.UI;

namespace Tarvello.Gui.Runtime.Layouts;

/// <summary>
/// Sets the element's anchors so that its edges start where named sibling elements end. It updates only
/// when it is enabled, when its own rectangle changes size or on <see cref="SetDirty"/>; a sibling that
/// moves later does not update it until then.
/// </summary>
public class AnchorToSiblings : UIBehaviour, ILayoutSelfController
{
    private RectTransform? _leftSibling;
    private RectTransform? _rightSibling;
    private RectTransform? _topSibling;
    private RectTransform? _bottomSibling;
    private RectTransform? _parentRectTransform;
    private RectTransform? _rectTransform;
    private DrivenRectTransformTracker m_Tracker;
    /// <summary>
    /// True while UpdateAnchors runs, because writing the anchors can resize the rectangle and
    /// raise OnRectTransformDimensionsChange, which calls UpdateAnchors again.
    /// </summary>
    private bool _updating;

    public RectTransform? LeftSibling { get => _leftSibling; set => _leftSibling = value; }
    public RectTransform? RightSibling { get => _rightSibling; set => _rightSibling = value; }
    public RectTransform? TopSibling { get => _topSibling; set => _topSibling = value; }
    public RectTransform? BottomSibling { get => _bottomSibling; set => _bottomSibling = value; }

    protected override void OnEnabled()
    {
        _parentRectTransform ??= Transform.Parent as RectTransform;
        _rectTransform ??= RequireRect();
        UpdateAnchors();
    }

    protected override void OnDisabled()
    {
        m_Tracker.Clear();
        if (_rectTransform is not null) LayoutRebuilder.MarkLayoutForRebuild(_rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => UpdateAnchors();

    public void SetDirty() => UpdateAnchors();

    public virtual void SetLayoutHorizontal() { }

    public virtual void SetLayoutVertical() { }

    private void UpdateAnchors()
    {
        if (_updating || !IsActive() || _rectTransform is null) return;
        _updating = true;
        try
        {
            m_Tracker.Clear();
            var rt = _rectTransform;
            var min = rt.AnchorMin;
            var max = rt.AnchorMax;
            // Without a live parent the size is zero, which skips all four sides below and keeps
            // the divisions from dividing by zero; one zero dimension skips just the two sides on
            // that axis.
            var parentSize = _parentRectTransform is not null && _parentRectTransform.IsAlive ? _parentRectTransform.Rect.Size : default;
            float pw = parentSize.X, ph = parentSize.Y;
            var driven = DrivenTransformProperties.None;
            if (pw != 0 && _leftSibling is not null && _leftSibling.IsAlive)
            {
                // Offsets are lengths but anchors are fractions of the parent, hence the division:
                // in a parent 400 wide, a left sibling with AnchorMax.X 0.25 and OffsetMax.X 20
                // ends at 0.25 + 20 / 400 = 0.3.
                min.X = _leftSibling.AnchorMax.X + _leftSibling.OffsetMax.X / pw;
                driven |= DrivenTransformProperties.AnchorMinX;
            }
            if (pw != 0 && _rightSibling is not null && _rightSibling.IsAlive)
            {
                max.X = _rightSibling.AnchorMin.X + _rightSibling.OffsetMin.X / pw;
                driven |= DrivenTransformProperties.AnchorMaxX;
            }
            if (ph != 0 && _topSibling is not null && _topSibling.IsAlive)
            {
                max.Y = _topSibling.AnchorMin.Y + _topSibling.OffsetMin.Y / ph;
                driven |= DrivenTransformProperties.AnchorMaxY;
            }
            if (ph != 0 && _bottomSibling is not null && _bottomSibling.IsAlive)
            {
                min.Y = _bottomSibling.AnchorMax.Y + _bottomSibling.OffsetMax.Y / ph;
                driven |= DrivenTransformProperties.AnchorMinY;
            }
            if (driven != DrivenTransformProperties.None) m_Tracker.Add(this, rt, driven);
            // A side without a usable sibling gets its current anchor back, clamped to 0..1 like
            // the others but not registered as driven.
            rt.AnchorMin = new System.Numerics.Vector2(Math.Clamp(min.X, 0f, 1f), Math.Clamp(min.Y, 0f, 1f));
            rt.AnchorMax = new System.Numerics.Vector2(Math.Clamp(max.X, 0f, 1f), Math.Clamp(max.Y, 0f, 1f));
        }
        finally
        {
            _updating = false;
        }
    }
}
