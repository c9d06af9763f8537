/*
 * Computes this rectangle's size from its parent's size, the ratio and the chosen mode. Enabling,
 * a size change, SetDirty and a setter given a new value all go through UpdateRect, which blocks
 * re-entry and then calls Apply. That work happens at once, so the layout callbacks stay empty.
 * The constraint axis and fraction matter only in the two modes where one side controls the other;
 * the remaining active modes stretch the anchors over the parent and correct one dimension.
 */
using System.Numerics;
using Platform.UI;

namespace Tarvello.Gui.Runtime.Layouts;

/// <summary>
/// Keeps its rectangle at a fixed width-to-height ratio like the toolkit's aspect-ratio fitter; in the two
/// modes where one side controls the other it also limits the controlling side to a fraction of the
/// parent's size. The controlling side only ever shrinks to that limit: once smaller it keeps its size
/// when the parent grows again.
/// </summary>
public class ConstrainedAspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }

    public enum ConstraintAxis { None = 0, Horizontal = 1, Vertical = 2 }

    private AspectMode m_AspectMode = AspectMode.None;
    /// <summary>
    /// Unless this names the controlling side's own axis, Apply derives the limit from the other
    /// axis; None therefore counts as the other axis too.
    /// </summary>
    private ConstraintAxis _constraintAxis = ConstraintAxis.None;
    private float m_AspectRatio = 1f;
    private float _constraintValue = 1f;
    private RectTransform? m_Rect;
    private DrivenRectTransformTracker m_Tracker;
    private bool _updating;

    public AspectMode aspectMode
    {
        get => m_AspectMode;
        // An equal value is ignored; a new one is applied immediately, or on the next enabling if
        // the component is inactive, since UpdateRect returns early then.
        set { if (m_AspectMode == value) return; m_AspectMode = value; SetDirty(); }
    }

    public ConstraintAxis constraintAxis
    {
        get => _constraintAxis;
        set { if (_constraintAxis == value) return; _constraintAxis = value; SetDirty(); }
    }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio
    {
        get => m_AspectRatio;
        set { if (m_AspectRatio == value) return; m_AspectRatio = value; SetDirty(); }
    }

    /// <summary>The fraction of the parent's size the controlling side may take.</summary>
    public float ConstraintValue
    {
        get => _constraintValue;
        set { if (_constraintValue == value) return; _constraintValue = value; SetDirty(); }
    }

    public RectTransform rectTransform => m_Rect ??= RequireRect();

    protected override void OnEnabled() => SetDirty();

    protected override void OnDisabled()
    {
        m_Tracker.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => UpdateRect();

    public virtual void SetLayoutHorizontal() { }

    public virtual void SetLayoutVertical() { }

    /// <summary>Applies the ratio now.</summary>
    public void SetDirty() => UpdateRect();

    private void UpdateRect()
    {
        // Resizing below raises a size change, which would come back here.
        if (_updating || !IsActive()) return;
        _updating = true;
        try
        {
            Apply();
        }
        finally
        {
            _updating = false;
        }
    }

    private void Apply()
    {
        var rt = rectTransform;
        // Drops what the previous mode registered. Mode None matches no case below, so the
        // rectangle keeps its size with nothing driven.
        m_Tracker.Clear();
        var parent = rt.Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;
        float pw = parent.X, ph = parent.Y;
        float r = m_AspectRatio, cv = _constraintValue;
        switch (m_AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                {
                    m_Tracker.Add(this, rt, DrivenTransformProperties.SizeDeltaY);
                    // The limit is always expressed as a width, so a height limit is multiplied by
                    // the ratio. With a 1000 x 400 parent, fraction 0.5 and ratio 1.5, Horizontal
                    // gives 500; otherwise 400 * 0.5 * 1.5 = 300, whose height of 200 is half the
                    // parent's.
                    float w = _constraintAxis == ConstraintAxis.Horizontal ? pw * cv : ph * cv * r;
                    if (w < rt.Rect.Width) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
                    else w = rt.Rect.Width;
                    rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, w / r);
                    break;
                }
            case AspectMode.HeightControlsWidth:
                {
                    m_Tracker.Add(this, rt, DrivenTransformProperties.SizeDeltaX);
                    // Mirrors the case above: a width limit is divided by the ratio to become a
                    // height, so 1000 * 0.5 / 2 = 250 leads back to a width of 500.
                    float h = _constraintAxis == ConstraintAxis.Vertical ? ph * cv : pw * cv / r;
                    if (h < rt.Rect.Height) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
                    else h = rt.Rect.Height;
                    rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, h * r);
                    break;
                }
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                {
                    m_Tracker.Add(this, rt, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                    rt.AnchorMin = Vector2.Zero;
                    rt.AnchorMax = Vector2.One;
                    rt.AnchoredPosition = Vector2.Zero;
                    var sizeDelta = Vector2.Zero;
                    // The first comparison is true when the parent is wider than the ratio, and
                    // the mode flips its meaning. For an 800 x 400 parent and ratio 1, FitInParent
                    // takes the else branch, X = 400 - 800 = -400, giving 400 x 400;
                    // EnvelopeParent sets Y = 800 - 400 = 400, giving 800 x 800.
                    if ((ph * r < pw) != (m_AspectMode == AspectMode.FitInParent))
                        sizeDelta.Y = pw / r - ph * (rt.AnchorMax.Y - rt.AnchorMin.Y);
                    else
                        sizeDelta.X = ph * r - pw * (rt.AnchorMax.X - rt.AnchorMin.X);
                    rt.SizeDelta = sizeDelta;
                    break;
                }
        }
    }
}
