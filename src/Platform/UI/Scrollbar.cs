/*
 * Dragging, pressing beside the handle, directional input and assignments from code all end in one
 * setter, which clamps the value, places the handle through its anchors and raises the event if
 * the visible value changed. The raw value is stored and rounded to steps on reading, so
 * comparisons and callbacks work with the rounded one. Pointer input is converted from a position
 * in the handle's parent area back to a value, the reverse of how the handle is placed.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI.EventSystems;

namespace Platform.UI;

/// <summary>A bar whose handle shows and sets a 0..1 value, sized to the visible fraction (<see cref="Size"/>).</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private RectTransform? _handleRect;
    private Direction _direction;
    /// <summary>
    /// Raw value in 0..1, not rounded to steps; read it through Value unless the exact input is
    /// wanted.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed, subtracted while
    /// dragging so the handle does not jump under the pointer.
    /// </summary>
    private Vector2 _offset;

    public SceneEvent<float> OnValueChanged { get; } = new();

    /// <summary>The moving handle; its parent is the sliding area.</summary>
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction BarDirection { get => _direction; set { if (_direction == value) return; _direction = value; UpdateVisuals(); } }

    public float Value
    {
        get
        {
            float v = _value;
            // With 5 steps there are 4 intervals, so 0.3 becomes round(1.2) / 4 = 0.25. Counts of
            // 0 and 1 skip this, which also avoids dividing by zero.
            if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    /// <summary>Handle length as a fraction of the bar.</summary>
    public float Size
    {
        get => _size;
        // Non-finite sizes are dropped and the rest clamped to 0..1. A new size moves the handle
        // but raises no event, as the value is unchanged.
        set { if (!float.IsFinite(value)) return; value = Math.Clamp(value, 0f, 1f); if (_size == value) return; _size = value; UpdateVisuals(); }
    }

    /// <summary>0 or 1 for a continuous value; otherwise the number of distinct positions.</summary>
    public int NumberOfSteps { get => _steps; set { value = Math.Clamp(value, 0, 11); if (_steps == value) return; _steps = value; Set(_value, true); } }

    /// <summary>
    /// For owners that mirror their own state into the bar, such as ScrollRect, and must not be
    /// called back for it.
    /// </summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected virtual void Set(float input, bool sendCallback)
    {
        if (!float.IsFinite(input)) return;
        // Before and after are compared as rounded values. With 5 steps, going from 0.26 to 0.30
        // reads 0.25 both times, so the raw value is stored but no event is raised.
        float before = Value;
        _value = Math.Clamp(input, 0f, 1f);
        if (before == Value) { UpdateVisuals(); return; }
        // The handle is placed before listeners run, so they see the bar in its new state.
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(Value);
    }

    private int AxisIndex => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        if (_handleRect is null || !_handleRect.IsAlive) return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        // The handle can travel only the part it does not cover. Value 0.25 with size 0.2 gives
        // 0.2, hence anchors 0.2..0.4, or 0.6..0.8 when reversed. The other axis keeps 0..1 and
        // spans the whole area.
        float movement = Math.Clamp(Value, 0, 1) * (1 - _size);
        int axis = AxisIndex;
        if (Reversed)
        {
            RectTransform.Set(ref min, axis, 1 - movement - _size);
            RectTransform.Set(ref max, axis, 1 - movement);
        }
        else
        {
            RectTransform.Set(ref min, axis, movement);
            RectTransform.Set(ref max, axis, movement + _size);
        }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    /// <summary>
    /// Without the threshold the handle follows small pointer movements from the start.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable() || _handleRect is null) return;
        // Stays zero when the pointer is not on the handle, in which case the handle's centre is
        // brought to the pointer.
        _offset = Vector2.Zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, out var local))
            _offset = local - _handleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call has already dealt with selection and the pressed state. A press on the
        // handle changes no value, as it may be the start of a drag; one beside it moves the
        // handle.
        if (eventData.Button != PointerEventData.InputButton.Left || !IsInteractable() || _handleRect is null) return;
        if (!RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position)) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        if (_handleRect?.Parent is not RectTransform area) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out var local)) return;
        var r = area.Rect;
        // Turns the pointer into the handle's low corner relative to the area's, by removing the
        // grab offset and half the handle's anchored length. In an area 200 long with size 0.2, a
        // pointer at 100 gives 100 - 20 = 80.
        var handleCorner = local - _offset - r.Position - (_handleRect.Rect.Size - _handleRect.SizeDelta) * 0.5f;
        int axis = AxisIndex;
        float remaining = RectTransform.Get(r.Size, axis) * (1 - _size);
        // A handle that fills the area, or an area without length, leaves nothing to divide by, so
        // the value is 0.
        if (remaining <= 0) { Set(0, true); return; }
        // Continuing that example, 80 / 160 gives 0.5. Dragging beyond either end produces values
        // outside 0..1, which Set clamps.
        float pos = RectTransform.Get(handleCorner, axis) / remaining;
        Set(Reversed ? 1 - pos : pos, true);
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
        // One press moves to the neighbouring step, 0.25 for 5 steps, or by a tenth on a
        // continuous bar.
        float step = _steps > 1 ? 1f / (_steps - 1) : 0.1f;
        bool horizontal = AxisIndex == 0;
        // Input along the bar changes the value if the navigation mode is automatic or matches
        // that axis, and the event is used up even at the end of the range, so selection does not
        // slip away. Other cases go to the base class and move the selection. Reversed bars swap
        // the sign so the handle moves the way that was pressed.
        switch (eventData.MoveDir)
        {
            case MoveDirection.Left when horizontal && Navigation.Mode is Navigation.NavigationMode.Automatic or Navigation.NavigationMode.Horizontal:
                Set(Value + (Reversed ? step : -step), true); eventData.Use(); return;
            case MoveDirection.Right when horizontal && Navigation.Mode is Navigation.NavigationMode.Automatic or Navigation.NavigationMode.Horizontal:
                Set(Value + (Reversed ? -step : step), true); eventData.Use(); return;
            case MoveDirection.Up when !horizontal && Navigation.Mode is Navigation.NavigationMode.Automatic or Navigation.NavigationMode.Vertical:
                Set(Value + (Reversed ? -step : step), true); eventData.Use(); return;
            case MoveDirection.Down when !horizontal && Navigation.Mode is Navigation.NavigationMode.Automatic or Navigation.NavigationMode.Vertical:
                Set(Value + (Reversed ? step : -step), true); eventData.Use(); return;
        }
        base.OnMove(eventData);
    }
}
