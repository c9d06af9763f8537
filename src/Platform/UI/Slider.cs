/*
 * Keeps a number within two limits and turns it into anchor positions for a fill and a handle
 * rectangle. Presses, drags, arrow moves and property changes end in Set, where the stored value
 * is written, the visuals are refreshed and listeners are told. Pointer input first goes through
 * UpdateDrag, which converts a screen position to a fraction of the drag area. NormalizedValue
 * links the two sides: input writes it and UpdateVisuals reads it.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI.EventSystems;

namespace Platform.UI;

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging a handle or with the arrow keys.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private RectTransform? _fillRect, _handleRect;
    private Direction _direction;
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    /// <summary>
    /// Raised from Set after the value is stored and the visuals are moved, so a listener already
    /// reads the new state. SetValueWithoutNotify and OnEnabled don't raise it.
    /// </summary>
    public SceneEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value (its parent is the fill area).</summary>
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    /// <summary>Placed at the value (its parent is the handle area).</summary>
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction SliderDirection { get => _direction; set { if (_direction == value) return; _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Moving a limit runs the stored value through Set again: with a value of 0.2, raising the
    /// minimum to 0.5 stores 0.5 and notifies. NaN and infinities are ignored.
    /// </summary>
    public float MinValue { get => _min; set { if (!float.IsFinite(value) || _min == value) return; _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { if (!float.IsFinite(value) || _max == value) return; _max = value; Set(_value, true); } }

    public bool WholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, true); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value mapped to 0..1.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they give 0. A minimum above the maximum still
        // works because both differences change sign: limits 10 and 0 with value 2.5 give -7.5 /
        // -10 = 0.75.
        get => _min == _max ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    protected virtual void Set(float input, bool sendCallback)
    {
        if (!float.IsFinite(input)) return;
        // Math.Clamp throws when its lower bound exceeds its upper one, so the limits are ordered
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // The visuals are refreshed even for an unchanged value, since a moved limit changes the
        // fraction it stands for.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    private int AxisIndex => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = AxisIndex;
        if (_fillRect is not null && _fillRect.IsAlive)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // At a fraction of 0.3 the fill's anchors span 0 to 0.3, or 0.7 to 1 when reversed.
            // The other axis stays fully stretched.
            if (Reversed) RectTransform.Set(ref min, axis, 1 - n); else RectTransform.Set(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null && _handleRect.IsAlive)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // Both handle anchors get the same position on the sliding axis, so the handle follows
            // a point there.
            float p = Reversed ? 1 - n : n;
            RectTransform.Set(ref min, axis, p);
            RectTransform.Set(ref max, axis, p);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Set(_value, false);
        UpdateVisuals();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerEventData.InputButton.Left && IsActive() && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // Measures against the handle's parent, then the fill's parent, then the slider's own
        // rectangle.
        var area = (_handleRect?.Parent ?? _fillRect?.Parent) as RectTransform ?? RectTransform;
        if (area is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, out var local)) return;
        var r = area.Rect;
        int axis = AxisIndex;
        float size = RectTransform.Get(r.Size, axis);
        if (size <= 0) return;
        // With the area starting at -100 and 200 long, a local position of 50 gives 150 / 200 =
        // 0.75, or 0.25 after reversal.
        float t = Math.Clamp((RectTransform.Get(local, axis) - RectTransform.Get(r.Position, axis)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) { base.OnMove(eventData); return; }
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        bool horizontal = AxisIndex == 0;
        float sign = 0;
        if (horizontal && eventData.MoveDir == MoveDirection.Left) sign = -1;
        else if (horizontal && eventData.MoveDir == MoveDirection.Right) sign = 1;
        else if (!horizontal && eventData.MoveDir == MoveDirection.Down) sign = -1;
        else if (!horizontal && eventData.MoveDir == MoveDirection.Up) sign = 1;
        // Moves across the slider's axis go to the base class without being used here.
        if (sign == 0) { base.OnMove(eventData); return; }
        // Starts from Value, which is rounded in whole-number mode, so a step of 1 leads from one
        // whole number to the next.
        Set(Value + sign * (Reversed ? -step : step), true);
        eventData.Use();
    }
}
