using System.Numerics;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// Makes its scene object a moving body. Colliders on the object and its children (down to the next
/// rigidbody) form its shape. After every physics step the body's pose is written to the transform;
/// moving the transform from code teleports the body (its velocity is kept).
/// Forces added between steps act on the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _centerOfMass;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.5f;
    private float _bounciness;
    private float _maxAngularVelocity = 14f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal JBody? Body;

    // The physics world's pair filter: this body's reach for the current step, worked out once.
    internal long ReachStep = -1;

    /// <summary>Radius about the body's centre of mass that holds all its shapes: rays further off skip the body.</summary>
    internal float RayRadius;
    internal Jitter2.Collision.Shapes.RigidBodyShape? ReachShape;
    internal Vector3 ReachMin, ReachMax;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal int WrittenVersion = -1;

    // Pending impulses, applied at the start of the next step.
    internal Vector3 PendingLinear;
    internal Vector3 PendingAngular;
    internal Vector3? MoveTarget;
    internal Quaternion? RotateTarget;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                Log.Log.Error($"Rigidbody mass must be positive and finite; {value} ignored on '{Name}'.", this);
                return;
            }
            if (_mass == value) return;
            _mass = value;
            PhysicsWorld.Current?.RebuildBody(this);
        }
    }

    /// <summary>Moved only by code (<see cref="MovePosition"/>, the transform); pushes dynamic bodies, is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            PhysicsWorld.Current?.RebuildBody(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Centre of mass in the object's local frame (unscaled). Lower it to make a car harder to roll.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z) || _centerOfMass == value) return;
            var world = WorldPoseOrTransform(out var rot);
            _centerOfMass = value;
            if (Body is not null)
            {
                // Keep the object where it is: the body's origin is its centre of mass.
                Body.Position = world + Vector3.Transform(value, rot);
                PhysicsWorld.Current?.RebuildBody(this);
            }
        }
    }

    public Vector3 WorldCenterOfMass => Body is not null ? (Vector3)Body.Position : Transform.TransformPoint(_centerOfMass);

    /// <summary>Linear drag per second: velocity shrinks by 1 / (1 + drag × step) every step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Contact friction of the body's shapes.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? Math.Max(0f, value) : 0.5f;
            if (Body is not null) Body.Friction = _friction;
        }
    }

    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Body is not null) Body.Restitution = _bounciness;
        }
    }

    /// <summary>Sweeps the body's motion between steps so a fast body does not pass through thin scenery or other cars.</summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (Body is not null) Body.EnableCcd = value;
        }
    }

    private bool _ccd;

    /// <summary>
    /// Smooths motion between physics steps: after the frame's fixed steps the transform is placed
    /// between the last two step poses, so frame callbacks, cameras and drawing see even motion when
    /// frames and steps do not line up. Physics callbacks and <see cref="Position"/> see the true pose.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>
    /// While set, this body and other moving bodies pass through each other (no contacts either way,
    /// and neither one's rays find the other); static scenery still stops it. For a car just put back
    /// on the track over or beside others.
    /// </summary>
    public bool PassesThroughBodies { get; set; }

    internal bool HasPose;
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;

    /// <summary>Upper limit of the angular speed in rad/s, so a hard knock cannot spin a body wildly.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = float.IsFinite(value) ? Math.Max(0f, value) : 14f;
    }

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) return;
            _velocity = value;
            if (Body is not null && !_isKinematic) Body.Velocity = value;
        }
    }

    /// <summary>World angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) return;
            _angularVelocity = value;
            if (Body is not null && !_isKinematic) Body.AngularVelocity = value;
        }
    }

    /// <summary>World position of the object (not of the centre of mass).</summary>
    public Vector3 Position
    {
        get => WorldPoseOrTransform(out _);
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) return;
            Transform.Position = value;
            PhysicsWorld.Current?.TeleportFromTransform(this);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            WorldPoseOrTransform(out var rot);
            return rot;
        }
        set
        {
            Transform.Rotation = value;
            PhysicsWorld.Current?.TeleportFromTransform(this);
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z) || _isKinematic) return;
        PendingLinear += ToImpulse(force, mode);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z + worldPosition.X + worldPosition.Y + worldPosition.Z) || _isKinematic) return;
        var j = ToImpulse(force, mode);
        PendingLinear += j;
        PendingAngular += Vector3.Cross(worldPosition - WorldCenterOfMass, j);
    }

    /// <summary>A torque in N·m (or an angular impulse / change of angular velocity by <paramref name="mode"/>), world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(torque.X + torque.Y + torque.Z) || _isKinematic) return;
        float dt = Loop.Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: PendingAngular += torque * dt; break;
            case ForceMode.Impulse: PendingAngular += torque; break;
            // Acceleration modes ignore inertia: they are applied as a change of angular velocity.
            case ForceMode.Acceleration: PendingAngularVelocity += torque * dt; break;
            case ForceMode.VelocityChange: PendingAngularVelocity += torque; break;
        }
    }

    internal Vector3 PendingAngularVelocity;

    /// <summary>Kinematic bodies travel to the position during the next step, pushing what is in the way; dynamic ones are placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return;
        if (_isKinematic && Body is not null) { MoveTarget = position; return; }
        Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-8f) return;
        rotation = Quaternion.Normalize(rotation);
        if (_isKinematic && Body is not null) { RotateTarget = rotation; return; }
        Rotation = rotation;
    }

    /// <summary>Stops all motion and drops the forces not yet applied.</summary>
    public void ResetMotion()
    {
        PendingLinear = PendingAngular = PendingAngularVelocity = Vector3.Zero;
        _velocity = _angularVelocity = Vector3.Zero;
        if (Body is not null)
        {
            Body.Velocity = Jitter2.LinearMath.JVector.Zero;
            Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
    internal float StoredFriction => _friction;
    internal float StoredBounciness => _bounciness;

    private Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        float dt = Loop.Time.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (_mass * dt),
            ForceMode.Impulse => v,
            ForceMode.VelocityChange => v * _mass,
            _ => v * dt,
        };
    }

    private Vector3 WorldPoseOrTransform(out Quaternion rotation)
    {
        if (Body is not null && WrittenVersion == Transform.Version)
        {
            rotation = Body.Orientation;
            return (Vector3)Body.Position - Vector3.Transform(_centerOfMass, rotation);
        }
        rotation = Transform.Rotation;
        return Transform.Position;
    }

    protected internal override void OnCreate() => PhysicsWorld.GetOrCreate().AddRigidbody(this);

    protected internal override void OnDestroyed() => PhysicsWorld.Current?.RemoveRigidbody(this, collidersStay: true);

    protected internal override void OnHierarchyActiveChanged(bool active)
    {
        var world = PhysicsWorld.Current;
        if (world is null || !Created || IsDestroyed) return;
        if (active) world.AddRigidbody(this);
        else world.RemoveRigidbody(this, collidersStay: false);
    }
}
