using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>A box of <see cref="Size"/> centred at <see cref="Center"/> in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z) || _center == value) return;
            _center = value;
            Refresh();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z) || _size == value) return;
            _size = Vector3.Abs(value);
            Refresh();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        var size = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(0.001f));
        var box = new BoxShape(size);
        var offset = translation + Vector3.Transform(_center * scale, rotation);
        into.Add(PhysicsWorld.Place(box, offset, rotation));
    }
}
