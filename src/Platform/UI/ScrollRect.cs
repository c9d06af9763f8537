/*
 * Scrolling runs in two phases that share the measured bounds and one motion state. Pointer and
 * wheel handlers measure, compute a target position, correct it against the edges and move the
 * content at once. The late-frame step then applies inertia or spring-back when no drag is
 * running, samples the drag speed when one is, and compares the result with the previous frame's
 * snapshot to update the scrollbars and raise the change event. Scrollbars feed back through
 * normalized positions, while updates sent to them are silent, so the two do not chase each other.
 * Code that reads the bounds must measure first, since they are cached.
 */
using System.Numerics;
using Platform.Loop;
using Platform.Scene;
using Platform.UI.EventSystems;

namespace Platform.UI;

/// <summary>
/// Lets the player drag, fling or wheel-scroll a content rectangle inside a viewport, with elastic, clamped
/// or unrestricted edges, inertia and optional scrollbars. The drag, scroll and positioning steps are
/// virtual so a subclass can decide where the content actually goes.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Unrestricted yields no edge correction at all. Elastic lets the content overshoot and leaves
    /// the return to OnLateFrame, whereas Clamped adds the correction before the content is moved.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    /// <summary>
    /// One delegate per axis, created once and used for both adding and removing, so the scrollbar
    /// listener that is removed matches the one that was added.
    /// </summary>
    private readonly Action<float> _setH, _setV;

    private readonly ScrollMotion _motion = new();
    /// <summary>
    /// Both bounds are a cache filled by UpdateBounds. They go stale as soon as the content or view
    /// moves, so call it before reading them.
    /// </summary>
    protected Bounds m_ContentBounds;
    protected Bounds m_ViewBounds;
    /// <summary>
    /// Snapshot taken by UpdatePrevData. OnLateFrame compares against it to detect a change and to
    /// get the distance dragged since the last frame.
    /// </summary>
    protected Vector2 m_PrevPosition;
    protected Bounds m_PrevContentBounds;
    protected Bounds m_PrevViewBounds;
    /// <summary>
    /// Scratch buffer handed to every measurement, which avoids allocating an array each time; its
    /// contents mean nothing between calls.
    /// </summary>
    protected readonly Vector3[] m_Corners = new Vector3[4];

    public ScrollRect()
    {
        _setH = SetHorizontalNormalizedPosition;
        _setV = SetVerticalNormalizedPosition;
    }

    public RectTransform? Content { get => _content; set => _content = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>Smoothing time of the spring-back, in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second of inertia.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content or view moved.</summary>
    public SceneEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// The old bar is always detached, but the new one is attached only while this component is
    /// enabled. Otherwise OnEnabled attaches it later, and attaching here as well would make one
    /// bar movement arrive twice.
    /// </summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar?.OnValueChanged.RemoveListener(_setH);
            _horizontalScrollbar = value;
            if (IsActiveAndEnabled) _horizontalScrollbar?.OnValueChanged.AddListener(_setH);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.OnValueChanged.RemoveListener(_setV);
            _verticalScrollbar = value;
            if (IsActiveAndEnabled) _verticalScrollbar?.OnValueChanged.AddListener(_setV);
        }
    }

    /// <summary>
    /// OnLateFrame consumes this value while no drag is active, so assigning it can start a fling
    /// from code.
    /// </summary>
    public Vector2 Velocity { get => _motion.Velocity; set => _motion.Velocity = value; }
    public bool IsDragging => _motion.Dragging;

    /// <summary>
    /// Falls back to this object's own rectangle when no viewport has been assigned.
    /// </summary>
    protected RectTransform ViewRect => _viewport ?? RequireRect();

    /// <summary>
    /// Without live content the view counts as inactive, which is what lets the drag and wheel
    /// handlers dereference _content after this one check.
    /// </summary>
    public override bool IsActive() => base.IsActive() && _content is not null && _content.IsAlive;

    protected internal override void OnEnabled()
    {
        _horizontalScrollbar?.OnValueChanged.AddListener(_setH);
        _verticalScrollbar?.OnValueChanged.AddListener(_setV);
    }

    /// <summary>
    /// Mirrors OnEnabled. The scrollbar setters rely on this pairing: listeners exist on the bars
    /// only between the two calls.
    /// </summary>
    protected internal override void OnDisabled()
    {
        _horizontalScrollbar?.OnValueChanged.RemoveListener(_setH);
        _verticalScrollbar?.OnValueChanged.RemoveListener(_setV);
        _motion.Reset();
    }

    /// <summary>
    /// Clears the speed but neither ends a drag nor cancels edge correction; content lying outside
    /// its edges still gives OnLateFrame a non-zero offset to work on.
    /// </summary>
    public virtual void StopMovement() => _motion.Velocity = Vector2.Zero;

    // ------------------------------------------------------------------ pointer

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Stopping here, before any drag has begun, lets a simple press catch content that is
        // still gliding.
        _motion.Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var pointer)) pointer = Vector2.Zero;
        // The pointer is recorded in the view's space, not the content's, because the content
        // moves under the pointer during the drag and would shift its own reference. Together with
        // the starting content position this is the base from which OnDrag later obtains its
        // target.
        _motion.BeginDrag(pointer, _content!.AnchoredPosition);
    }

    /// <summary>
    /// There is no IsActive check, so a drag can still be ended after the content has gone.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _motion.EndDrag();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_motion.Dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActive()) return;
        // An unconvertible pointer skips this event and leaves the content where it is, unlike
        // OnBeginDrag, which falls back to zero.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local)) return;
        UpdateBounds();
        var position = _motion.DragTarget(local);
        // The offset is worked out for the proposed position rather than the current one, hence
        // the difference passed in. Pull receives both, plus the view size and whether stretching
        // past the edge is allowed.
        var offset = CalculateOffset(position - _content!.AnchoredPosition);
        SetContentAnchoredPosition(ScrollMotion.Pull(position, offset, Movement == MovementType.Elastic, new Vector2(m_ViewBounds.Size.X, m_ViewBounds.Size.Y)));
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Wheel up scrolls the content down (towards its top); a horizontal-only view takes either wheel axis.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it and the other is dropped.
        // For a vertical view, (3, 1) becomes (0, 3), so sideways wheels and trackpads still
        // scroll.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content!.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here. In Elastic mode the wheel may push the content past its
        // edge, and OnLateFrame deals with the remaining offset.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        // Measured again because an override of SetContentAnchoredPosition may move the content
        // without refreshing the bounds.
        UpdateBounds();
    }

    /// <summary>Moves the content, honouring the enabled axes.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // Callers must have checked that content exists. A disabled axis takes back its present
        // coordinate, and an unchanged position returns early, without a write or a new
        // measurement.
        var c = _content!;
        if (!Horizontal) position.X = c.AnchoredPosition.X;
        if (!Vertical) position.Y = c.AnchoredPosition.Y;
        if (position == c.AnchoredPosition) return;
        c.AnchoredPosition = position;
        UpdateBounds();
    }

    // ------------------------------------------------------------------ per frame

    protected internal override void OnLateFrame()
    {
        if (_content is null || !_content.IsAlive) return;
        UpdateBounds();
        // Unscaled time keeps the scrolling speed independent of any time scaling.
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Motion is needed when the content is out of bounds or still has speed. A running drag
        // owns the position, and a frame without elapsed time is skipped.
        if (!_motion.Dragging && (offset != Vector2.Zero || _motion.Velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            bool elastic = Movement == MovementType.Elastic;
            position.X = _motion.Release(0, position.X, offset.X, elastic, Inertia, Elasticity, DecelerationRate, dt);
            position.Y = _motion.Release(1, position.Y, offset.Y, elastic, Inertia, Elasticity, DecelerationRate, dt);
            // The step may have crossed an edge, so the proposed position is tested again. If it
            // lies 5 units past the left limit, the offset is -5 and the content stops exactly at
            // the edge.
            if (Movement == MovementType.Clamped)
            {
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        // Must run before UpdatePrevData, otherwise the distance would be zero and the release
        // after a drag would have no speed to continue with.
        if (_motion.Dragging && Inertia) _motion.TrackDrag(_content.AnchoredPosition - m_PrevPosition, dt);
        // Comparing bounds as well as position also catches a resized view or content that did not
        // move. The bars are updated before the event so that listeners see them in step, and the
        // snapshot comes last, so a move made by a listener is absorbed into it.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || _content.AnchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        // Runs every frame, even without movement, because the visibility modes and axis switches
        // can change on their own.
        UpdateScrollbarVisibility();
    }

    protected void UpdatePrevData()
    {
        m_PrevPosition = _content is not null ? _content.AnchoredPosition : Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null)
        {
            // The handle shows the visible fraction, less any overshoot. A view of 100 over
            // content of 400 gives 0.25, and stretched 20 past the edge it gives 80 / 400 = 0.2.
            // Empty content gives a full bar instead of a division by zero.
            _horizontalScrollbar.Size = m_ContentBounds.Size.X > 0 ? Math.Clamp((m_ViewBounds.Size.X - MathF.Abs(offset.X)) / m_ContentBounds.Size.X, 0, 1) : 1;
            // Setting the value silently prevents the bar from calling back into
            // SetNormalizedPosition, which would move the content and kill its velocity.
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar is not null)
        {
            _verticalScrollbar.Size = m_ContentBounds.Size.Y > 0 ? Math.Clamp((m_ViewBounds.Size.Y - MathF.Abs(offset.Y)) / m_ContentBounds.Size.Y, 0, 1) : 1;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Visibility(_verticalScrollbar, VerticalScrollbarVisibility, Vertical, VScrollingNeeded);
        Visibility(_horizontalScrollbar, HorizontalScrollbarVisibility, Horizontal, HScrollingNeeded);
    }

    private static void Visibility(Scrollbar? bar, ScrollbarVisibility mode, bool enabled, bool needed)
    {
        if (bar is null || !bar.IsAlive) return;
        // A permanent bar follows its axis switch; the other modes follow whether the content
        // overflows the view.
        bool show = mode == ScrollbarVisibility.Permanent ? enabled : needed;
        if (bar.SceneObject.ActiveSelf != show) bar.SceneObject.SetActive(show);
    }

    /// <summary>
    /// The margin of 0.01 keeps rounding noise from flipping the bar on and off when content and
    /// view are equally large.
    /// </summary>
    public bool HScrollingNeeded => m_ContentBounds.Size.X > m_ViewBounds.Size.X + 0.01f;
    public bool VScrollingNeeded => m_ContentBounds.Size.Y > m_ViewBounds.Size.Y + 0.01f;

    // ------------------------------------------------------------------ positions

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// Gives 0 when the minimum edges (left or bottom) coincide and 1 when the maximum edges do;
    /// overshoot falls outside that range. Callers refresh the bounds first. Content that fits has
    /// no scroll range to divide by, so the answer is just 0 or 1.
    /// </summary>
    private float Normalized(int axis)
    {
        float contentSize = Get(m_ContentBounds.Size, axis), viewSize = Get(m_ViewBounds.Size, axis);
        float viewMin = Get(m_ViewBounds.Min, axis), contentMin = Get(m_ContentBounds.Min, axis);
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of Normalized. With content 300, view 100 and the view's minimum at 0, 200 units are
    /// hidden, so a value of 0.25 puts the content's minimum at -50. The value is not clamped, and
    /// non-finite input is ignored. The local position is written directly, without passing through
    /// SetContentAnchoredPosition.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null || !float.IsFinite(value)) return;
        UpdateBounds();
        float contentSize = Get(m_ContentBounds.Size, axis), viewSize = Get(m_ViewBounds.Size, axis);
        float hidden = contentSize - viewSize;
        float contentBoundsMinPosition = Get(m_ViewBounds.Min, axis) - value * hidden;
        var local = _content.LocalPosition;
        float localPosition = axis == 0 ? local.X : local.Y;
        float newLocal = localPosition + contentBoundsMinPosition - Get(m_ContentBounds.Min, axis);
        // Tiny differences are ignored so that rounding does not cause writes. A real move clears
        // the speed on this axis only, since a leftover fling would carry the content away from
        // the requested place.
        if (MathF.Abs(localPosition - newLocal) > 0.0001f)
        {
            _content.LocalPosition = axis == 0 ? local with { X = newLocal } : local with { Y = newLocal };
            RectTransform.Set(ref _motion.Velocity, axis, 0);
            UpdateBounds();
        }
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    protected static float RubberDelta(float overStretching, float viewSize) => ScrollGeometry.RubberDelta(overStretching, viewSize);

    // ------------------------------------------------------------------ bounds

    protected void UpdateBounds() => ScrollGeometry.Measure(ViewRect, _content, m_Corners, out m_ViewBounds, out m_ContentBounds);

    /// <summary>The move that brings the content, shifted by <paramref name="delta"/>, back inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        // The result is a correction to add to the position, zero on an axis that is in bounds or
        // disabled. With the view at 0..100 and content at -50..150, a delta of 70 puts the left
        // edge at 20, giving -20. If the content falls short on both sides, the left edge wins in
        // X and the top edge in Y.
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = new Vector2(m_ContentBounds.Min.X, m_ContentBounds.Min.Y);
        var max = new Vector2(m_ContentBounds.Max.X, m_ContentBounds.Max.Y);
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            if (min.X > m_ViewBounds.Min.X) offset.X = m_ViewBounds.Min.X - min.X;
            else if (max.X < m_ViewBounds.Max.X) offset.X = m_ViewBounds.Max.X - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < m_ViewBounds.Max.Y) offset.Y = m_ViewBounds.Max.Y - max.Y;
            else if (min.Y > m_ViewBounds.Min.Y) offset.Y = m_ViewBounds.Min.Y - min.Y;
        }
        return offset;
    }

    // ------------------------------------------------------------------ layout: a scroll view never sizes itself

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => -1;
    public virtual float PreferredWidth => -1;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => -1;
    public virtual float PreferredHeight => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => -1;
    public virtual void SetLayoutHorizontal() { }
    /// <summary>
    /// Layout may have changed the rectangles, so the cached bounds are measured again.
    /// </summary>
    public virtual void SetLayoutVertical() { UpdateBounds(); }
}
