using System.Numerics;
using Platform.Input;
using Platform.Loop;
using Platform.Scene;

namespace Platform.UI.EventSystems;

/// <summary>
/// Turns mouse, touch, keyboard and gamepad input into interface events: pointer enter/exit, down/up, click
/// (with click counts), drag with a threshold, wheel scroll, and for the selected object move, submit and
/// cancel. One is current at a time (the most recently enabled). The left mouse button is also finger 0.
/// </summary>
public class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> s_none = new();

    private static List<EventSystem> Systems => UiSystem.Existing?.EventSystems ?? s_none;

    private SceneObject? _selected;
    private bool _selecting;
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    private readonly List<RaycastResult> _hits = new();
    private readonly BaseEventData _baseData;
    private readonly AxisEventData _axisData;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private float _nextMoveTime;
    private int _consecutiveMoves;
    private MoveDirection _lastMoveDir = MoveDirection.None;

    public EventSystem()
    {
        for (int i = 0; i < 3; i++) _pointers[i] = new PointerEventData(this) { PointerId = -1 - i, Button = (PointerEventData.InputButton)i };
        _baseData = new BaseEventData(this);
        _axisData = new AxisEventData(this);
    }

    /// <summary>The event system in charge (the most recently enabled one), or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            for (int i = Systems.Count - 1; i >= 0; i--)
            {
                var s = Systems[i];
                if (s.IsAlive && s.IsActiveAndEnabled) return s;
            }
            return null;
        }
    }

    public override int ExecutionOrder => -1000;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether keyboard and gamepad send move, submit and cancel events.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when navigation starts and nothing is selected.</summary>
    public SceneObject? FirstSelectedObject { get; set; }

    public SceneObject? CurrentSelectedObject => _selected is not null && _selected.IsAlive ? _selected : null;

    public bool AlreadySelecting => _selecting;

    /// <summary>Navigation repeats while a direction is held: first after <see cref="RepeatDelay"/>, then this many a second.</summary>
    public float InputActionsPerSecond { get; set; } = 10f;
    public float RepeatDelay { get; set; } = 0.5f;

    /// <summary>Interface units a scroll view moves per wheel notch (at a scroll sensitivity of 1).</summary>
    public float ScrollUnitsPerNotch { get; set; } = 20f;

    /// <summary>Seconds within which a second press on the same object counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>The pointer data of the left mouse button (finger 0) as of the last processed frame.</summary>
    public PointerEventData LeftPointer => _pointers[0];

    /// <summary>Selects <paramref name="selected"/> (null clears): the old object gets deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? selected) => SetSelectedObject(selected, _baseData);

    public void SetSelectedObject(SceneObject? selected, BaseEventData? pointer)
    {
        if (_selecting)
        {
            Log.Log.Error("Attempting to select " + (selected?.Name ?? "nothing") + " while already selecting an object.", this);
            return;
        }
        if (selected is not null && !selected.IsAlive) selected = null;
        if (ReferenceEquals(selected, CurrentSelectedObject)) return;
        _selecting = true;
        try
        {
            var data = pointer ?? _baseData;
            data.Reset();
            ExecuteEvents.Execute(CurrentSelectedObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            data.Reset();
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every interface graphic under <paramref name="eventData"/>'s position, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => GraphicRaycasting.RaycastAll(eventData.Position, results);

    /// <summary>True when the pointer is over an interface graphic (as of the last processed frame).</summary>
    public bool IsPointerOverObject() => _pointers[0].PointerEnter is not null && _pointers[0].PointerEnter!.IsAlive;

    protected internal override void OnEnabled()
    {
        var list = UiSystem.Current.EventSystems;
        list.Remove(this);
        list.Add(this);
    }

    protected internal override void OnDisabled()
    {
        Systems.Remove(this);
        ReleaseAll();
    }

    protected internal override void OnDestroyed()
    {
        Systems.Remove(this);
    }

    protected internal override void OnFrame()
    {
        if (!ReferenceEquals(Current, this)) return;
        UiSystem.Current.UpdateCanvases();
        ProcessPointers();
        if (SendNavigationEvents) ProcessNavigation();
    }

    // ------------------------------------------------------------------ pointers

    private void ProcessPointers()
    {
        var input = Platform.Input.Input.System;
        var pos = input.MousePosition;
        var delta = _hasLastPosition ? pos - _lastPosition : Vector2.Zero;
        _lastPosition = pos;
        _hasLastPosition = true;

        GraphicRaycasting.RaycastAll(pos, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        var over = hit.IsValid ? hit.SceneObject : null;

        // Hover follows the left pointer; all buttons share position and hit.
        for (int b = 0; b < 3; b++)
        {
            var p = _pointers[b];
            p.Reset();
            p.Delta = delta;
            p.Position = pos;
            p.ScrollDelta = b == 0 ? input.MouseScrollDelta * ScrollUnitsPerNotch : Vector2.Zero;
            p.PointerCurrentRaycast = hit;
        }
        var left = _pointers[0];
        HandleEnterExit(left, over);

        for (int b = 0; b < 3; b++)
        {
            var p = _pointers[b];
            bool pressed = input.GetMouseButtonDown(b);
            bool released = input.GetMouseButtonUp(b);
            if (pressed) Press(p, over);
            ProcessMove(p);
            if (released) Release(p, over);
            else if (!input.GetMouseButton(b) && p.PointerPress is not null && !pressed) Release(p, over);
        }

        if (left.ScrollDelta.LengthSquared() > 0)
        {
            var scrollTarget = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            left.Reset();
            ExecuteEvents.ExecuteHierarchy(scrollTarget, left, ExecuteEvents.ScrollHandler);
        }
    }

    private static void HandleEnterExit(PointerEventData p, SceneObject? newEnter)
    {
        var old = p.PointerEnter is not null && p.PointerEnter.IsAlive ? p.PointerEnter : null;
        if (newEnter is null)
        {
            for (int i = p.Hovered.Count - 1; i >= 0; i--)
            {
                var h = p.Hovered[i];
                if (h.IsAlive) ExecuteEvents.Execute(h, p, ExecuteEvents.PointerExitHandler);
            }
            p.Hovered.Clear();
            p.PointerEnter = null;
            return;
        }
        if (ReferenceEquals(old, newEnter)) return;

        // Exit the part of the old chain not shared with the new one, then enter the new part.
        var common = FindCommonRoot(old, newEnter);
        if (old is not null)
        {
            for (var t = old.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t.SceneObject, common)) break;
                ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExitHandler);
                p.Hovered.Remove(t.SceneObject);
            }
        }
        p.Hovered.RemoveAll(static h => !h.IsAlive);
        p.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t.SceneObject, common)) break;
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerEnterHandler);
            if (!p.Hovered.Contains(t.SceneObject)) p.Hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            for (var u = b.Transform; u is not null; u = u.Parent)
                if (ReferenceEquals(t, u)) return t.SceneObject;
        return null;
    }

    private void Press(PointerEventData p, SceneObject? over)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // The selection moves only when what was pressed takes it (an interactable selectable selects
        // itself on pointer down). A press on empty space or on something that cannot be selected leaves
        // it where it was, so the keyboard and the controller keep working after a stray click.

        p.Reset();
        var newPressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler);
        newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = Time.UnscaledTime;
        if (newPressed is not null && ReferenceEquals(newPressed, p.LastPress) && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;

        p.PointerPress = newPressed;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void ProcessMove(PointerEventData p)
    {
        var drag = p.PointerDrag;
        if (drag is null || !drag.IsAlive) return;
        if (!p.Dragging)
        {
            float threshold = PixelDragThreshold;
            if (p.UseDragThreshold && (p.PressPosition - p.Position).LengthSquared() < threshold * threshold) return;
            p.Reset();
            ExecuteEvents.Execute(drag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }
        if (!p.IsPointerMoving() && !p.Dragging) return;
        // Once dragging, the press no longer turns into a click.
        if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, drag))
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.IsPointerMoving())
        {
            p.Reset();
            ExecuteEvents.Execute(drag, p, ExecuteEvents.DragHandler);
        }
    }

    private void Release(PointerEventData p, SceneObject? over)
    {
        p.Reset();
        if (p.PointerPress is not null) ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
        {
            p.Reset();
            p.PointerClick = p.PointerPress;
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        }
        else if (p.PointerDrag is not null && p.Dragging)
        {
            p.Reset();
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);
        }
        if (p.PointerDrag is not null && p.Dragging)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        }
        p.LastPress = p.PointerPress ?? p.LastPress;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    private void ReleaseAll()
    {
        for (int b = 0; b < 3; b++)
        {
            var p = _pointers[b];
            if (p.PointerPress is not null || p.PointerDrag is not null) Release(p, null);
            HandleEnterExit(p, null);
        }
        _hasLastPosition = false;
    }

    // ------------------------------------------------------------------ keyboard and gamepad

    private void ProcessNavigation()
    {
        var input = Platform.Input.Input.System;
        var selected = CurrentSelectedObject;

        if (selected is not null)
        {
            _baseData.Reset();
            ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.UpdateSelectedHandler);
        }

        // The player's menu bindings; Escape always goes back.
        bool submit = InputBindings.Pressed(InputAction.MenuSelect);
        bool cancel = input.GetKeyDown(Key.Escape) || InputBindings.Pressed(InputAction.MenuBack);
        if (selected is not null && (submit || cancel))
        {
            _baseData.Reset();
            if (submit) ExecuteEvents.Execute(selected, _baseData, ExecuteEvents.SubmitHandler);
            if (cancel && !_baseData.Used) ExecuteEvents.Execute(CurrentSelectedObject, _baseData, ExecuteEvents.CancelHandler);
        }

        var move = ReadMove(input);
        var dir = Direction(move);
        if (dir == MoveDirection.None)
        {
            _consecutiveMoves = 0;
            _lastMoveDir = MoveDirection.None;
            return;
        }
        float now = Time.UnscaledTime;
        bool sameDir = dir == _lastMoveDir;
        bool newPress = !sameDir;
        if (!newPress && now < _nextMoveTime) return;
        if (CurrentSelectedObject is null)
        {
            // Navigation starts from the first selected object (or the first selectable found).
            var first = FirstSelectedObject;
            if (first is null || !first.IsAlive || !first.ActiveInHierarchy) first = Selectable.FirstSelectableObject();
            if (first is not null) SetSelectedObject(first);
        }
        else
        {
            _axisData.Reset();
            _axisData.MoveVector = move;
            _axisData.MoveDir = dir;
            ExecuteEvents.Execute(CurrentSelectedObject, _axisData, ExecuteEvents.MoveHandler);
        }
        _consecutiveMoves = sameDir ? _consecutiveMoves + 1 : 1;
        _lastMoveDir = dir;
        _nextMoveTime = now + (_consecutiveMoves == 1 ? RepeatDelay : 1f / MathF.Max(0.01f, InputActionsPerSecond));
    }

    private static Vector2 ReadMove(InputSystem input)
    {
        float x = 0, y = 0;
        if (InputBindings.Held(InputAction.MenuLeft)) x -= 1;
        if (InputBindings.Held(InputAction.MenuRight)) x += 1;
        if (InputBindings.Held(InputAction.MenuDown)) y -= 1;
        if (InputBindings.Held(InputAction.MenuUp)) y += 1;
        if (x == 0 && y == 0 && input.GamepadPresent)
        {
            var stick = input.GamepadLeftStick;
            if (MathF.Abs(stick.X) > 0.5f) x = MathF.Sign(stick.X);
            if (MathF.Abs(stick.Y) > 0.5f) y = MathF.Sign(stick.Y);
        }
        return new Vector2(x, y);
    }

    private static MoveDirection Direction(Vector2 v)
    {
        if (v == Vector2.Zero) return MoveDirection.None;
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
