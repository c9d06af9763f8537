using System.Numerics;
using Platform.Scene;

namespace Platform.UI.EventSystems;

/// <summary>Data passed with every interface event; a handler sets <see cref="Used"/> to claim it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) { EventSystem = eventSystem; }

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedObject;
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A navigation move (arrow keys, WASD, d-pad or stick).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; }
}

/// <summary>The hit of a pointer raycast: which object, on which canvas and where in the draw order.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    public float Distance;
    public int Index;
    /// <summary>Position in its canvas's draw order (higher draws later, on top).</summary>
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => SceneObject is not null && SceneObject.IsAlive;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth}, order {SortingOrder})" : "(none)";
}

/// <summary>A pointer's state for the events it causes: positions, pressed and dragged objects, clicks.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }
    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }

    /// <summary>The object under the pointer (the nearest one with an enter handler, or the hit).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press (or would receive the click).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object actually hit by the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object being dragged.</summary>
    public SceneObject? PointerDrag { get; set; }
    public SceneObject? LastPress { get; internal set; }
    public SceneObject? PointerClick { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside, from the hit up to the root.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }

    /// <summary>Set to false in an initialize-potential-drag handler to start dragging from the first pixel.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;

    public override string ToString()
        => $"pointer {PointerId} at {Position} button {Button} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} dragging {Dragging}";
}
