/*
 * Resizes its own rectangle to hold a ratio. Property changes, enabling, a new parent and a
 * changed size all lead straight to UpdateRect, while the layout-pass methods do nothing.
 * UpdateRect records in the tracker which properties the mode drives, then writes them, with a
 * flag to stop it from re-entering itself.
 */
using System.Numerics;

namespace Platform.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio: one side follows the other, or it fits in or covers its parent.</summary>
public class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }

    private AspectMode _mode;
    private float _ratio = 1f;
    /// <summary>
    /// Resizing can raise the dimensions callback, which calls UpdateRect again; this flag ends
    /// that loop.
    /// </summary>
    private bool _updating;
    protected DrivenRectTransformTracker m_Tracker;

    public AspectMode Mode { get => _mode; set { if (_mode == value) return; _mode = value; SetDirty(); } }

    /// <summary>Width divided by height.</summary>
    public float AspectRatio
    {
        get => _ratio;
        set
        {
            // Zero is refused because the ratio is also used as a divisor.
            if (!float.IsFinite(value) || value <= 0 || _ratio == value) return;
            _ratio = value;
            SetDirty();
        }
    }

    public virtual void SetLayoutHorizontal() { }
    public virtual void SetLayoutVertical() { }

    /// <summary>Applies the ratio now.</summary>
    public void SetDirty() => UpdateRect();

    protected internal override void OnEnabled() => UpdateRect();

    /// <summary>
    /// The last computed size stays on the rectangle; only the tracking is dropped and a layout
    /// rebuild requested.
    /// </summary>
    protected internal override void OnDisabled()
    {
        m_Tracker.Clear();
        var rt = RectTransform;
        if (rt is not null) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateRect();
    protected internal override void OnTransformParentChanged() => UpdateRect();

    private void UpdateRect()
    {
        // Values set while disabled or without an owner are only stored; OnEnabled applies them.
        if (_updating || !IsAlive || !HasOwner || !IsActiveAndEnabled) return;
        var rt = RectTransform;
        if (rt is null) return;
        _updating = true;
        try
        {
            // Modes drive different properties, so the previous mode's entries go first. None then
            // leaves nothing tracked.
            m_Tracker.Clear();
            switch (_mode)
            {
                case AspectMode.HeightControlsWidth:
                    m_Tracker.Add(this, rt, DrivenTransformProperties.SizeDeltaX);
                    rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.Rect.Height * _ratio);
                    break;
                case AspectMode.WidthControlsHeight:
                    m_Tracker.Add(this, rt, DrivenTransformProperties.SizeDeltaY);
                    rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.Rect.Width / _ratio);
                    break;
                case AspectMode.FitInParent:
                case AspectMode.EnvelopeParent:
                    {
                        m_Tracker.Add(this, rt, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.SizeDelta);
                        // Stretched anchors make the size delta relative to the parent, so zero
                        // means exactly the parent's size.
                        rt.AnchorMin = Vector2.Zero;
                        rt.AnchorMax = Vector2.One;
                        rt.AnchoredPosition = Vector2.Zero;
                        var parent = rt.ParentSize;
                        var sd = Vector2.Zero;
                        // Picks the side to adjust. In a 400 by 200 parent at ratio 1, fitting
                        // sets X to -200, giving 200 by 200; enveloping sets Y to 200, giving 400
                        // by 400.
                        if ((parent.Y * _ratio < parent.X) ^ (_mode == AspectMode.FitInParent)) sd.Y = parent.X / _ratio - parent.Y;
                        else sd.X = parent.Y * _ratio - parent.X;
                        rt.SizeDelta = sd;
                        break;
                    }
            }
        }
        finally
        {
            // Reset even after an exception, or every later update would return early.
            _updating = false;
        }
    }
}
