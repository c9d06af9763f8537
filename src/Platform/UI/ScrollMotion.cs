using System.Numerics;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// How every scroll view's content moves: it follows a dragging pointer with an elastic pull past the
/// edges, keeps the velocity the drag gave it, and once let go glides to a stop (inertia) or springs
/// back inside the view. The view owns one, measures its bounds and decides which axes move; this
/// keeps the drag state and the velocity.
/// </summary>
public sealed class ScrollMotion
{
    /// <summary>Below this speed (units per second) the content counts as at rest.</summary>
    public const float RestSpeed = 1f;

    private Vector2 _pointerStart;
    private Vector2 _contentStart;

    /// <summary>Units per second the content moves.</summary>
    public Vector2 Velocity;

    public bool Dragging { get; private set; }

    /// <summary>A drag starts: the pointer at <paramref name="pointer"/> (in the view's frame) holds the content at <paramref name="contentPosition"/>.</summary>
    public void BeginDrag(Vector2 pointer, Vector2 contentPosition)
    {
        _pointerStart = pointer;
        _contentStart = contentPosition;
        Dragging = true;
    }

    public void EndDrag() => Dragging = false;

    /// <summary>Ends any drag and stops the content where it is.</summary>
    public void Reset()
    {
        Dragging = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>Where the content would be with the pointer at <paramref name="pointer"/>, before the edges have their say.</summary>
    public Vector2 DragTarget(Vector2 pointer) => _contentStart + (pointer - _pointerStart);

    /// <summary>
    /// The dragged position the edges allow: <paramref name="offset"/> is the move that would bring the
    /// content back inside the view; an elastic edge lets it be pulled out by a share of the way
    /// (<see cref="ScrollGeometry.RubberDelta"/>), any other edge none at all.
    /// </summary>
    public static Vector2 Pull(Vector2 position, Vector2 offset, bool elastic, Vector2 viewSize)
    {
        position += offset;
        if (!elastic) return position;
        if (offset.X != 0) position.X -= ScrollGeometry.RubberDelta(offset.X, viewSize.X);
        if (offset.Y != 0) position.Y -= ScrollGeometry.RubberDelta(offset.Y, viewSize.Y);
        return position;
    }

    /// <summary>
    /// One frame of the content let go, on one axis: out past an elastic edge (<paramref name="offset"/>
    /// not 0) it springs back over <paramref name="elasticity"/> seconds; else with inertia it glides on,
    /// keeping <paramref name="decelerationRate"/> of its speed per second; else it stops. Returns the
    /// new position; the axis's velocity is updated.
    /// </summary>
    public float Release(int axis, float position, float offset, bool elastic, bool inertia, float elasticity, float decelerationRate, float dt)
    {
        float speed = axis == 0 ? Velocity.X : Velocity.Y;
        if (elastic && offset != 0)
        {
            position = MathUtil.SmoothDamp(position, position + offset, ref speed, elasticity, dt);
            if (MathF.Abs(speed) < RestSpeed) speed = 0;
        }
        else if (inertia)
        {
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < RestSpeed) speed = 0;
            position += speed * dt;
        }
        else speed = 0;
        if (axis == 0) Velocity.X = speed;
        else Velocity.Y = speed;
        return position;
    }

    /// <summary>While dragging, eases the velocity towards the content's own speed over the last frame (it moved by <paramref name="moved"/> in <paramref name="dt"/> seconds).</summary>
    public void TrackDrag(Vector2 moved, float dt)
    {
        if (dt <= 0) return;
        Velocity = Vector2.Lerp(Velocity, moved / dt, MathF.Min(1f, dt * 10));
    }
}
