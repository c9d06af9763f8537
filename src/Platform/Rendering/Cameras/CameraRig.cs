using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering.Cameras;

/// <summary>
/// How a virtual camera moves with its target. <see cref="Update"/> gets the previous state (unless
/// <paramref name="snap"/>, when it must jump straight to the ideal placement) and writes the new one.
/// </summary>
public abstract class CameraRig
{
    public abstract void Update(Transform target, float dt, bool snap, ref CameraState state);

    /// <summary>Heading of a transform in degrees about +Y (0 = looking along +Z).</summary>
    protected static float Heading(Transform t)
    {
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-8f) f = t.Up * -MathF.Sign(f.Y);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    protected static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    protected static Quaternion Look(Vector3 from, Vector3 to, Vector3 up)
    {
        var d = to - from;
        return d.LengthSquared() < 1e-10f ? Quaternion.Identity : MathUtil.LookRotation(d, up);
    }
}

/// <summary>
/// Behind and above the target, turning after its heading with a short damped lag that catches up
/// fast once it trails by more than <see cref="MaxLag"/>, so in a bend the camera stays behind the car instead of swinging out
/// to show its side. The camera moves with the target across the ground exactly; only its height is
/// damped, so bumps and jumps do not shake the view.
/// </summary>
public sealed class ChaseRig : CameraRig
{
    private float _heading;
    private float _height;

    /// <summary>Camera position relative to the target, in the target's heading frame (+Z ahead).</summary>
    public Vector3 Offset { get; set; } = new(0f, 2.3f, -5.8f);

    /// <summary>Point looked at, relative to the target in its heading frame.</summary>
    public Vector3 LookOffset { get; set; } = new(0f, 1.1f, 2.5f);

    /// <summary>Time constant, seconds, of the camera's turn after the target's heading.</summary>
    public float HeadingDamping { get; set; } = 0.1f;

    /// <summary>Lag of the camera's heading behind the target's, degrees, beyond which it catches up four times faster.</summary>
    public float MaxLag { get; set; } = 12f;

    /// <summary>Time constant, seconds, of the camera's height after bumps and jumps.</summary>
    public float OffsetDamping { get; set; } = 0.1f;

    /// <summary>The usual chase view.</summary>
    public static ChaseRig Near() => new();

    /// <summary>A wider chase view from further back and higher up.</summary>
    public static ChaseRig Far() => new() { Offset = new Vector3(0f, 4.2f, -11f), LookOffset = new Vector3(0f, 1f, 4f), HeadingDamping = 0.14f, MaxLag = 10f, OffsetDamping = 0.15f };

    public override void Update(Transform target, float dt, bool snap, ref CameraState state)
    {
        var anchor = target.Position;
        float heading = Heading(target);
        if (snap)
        {
            _heading = heading;
            _height = anchor.Y;
        }
        else
        {
            _heading = Damping.TowardAngle(_heading, heading, HeadingDamping, dt);
            // Beyond the allowed lag it catches up four times faster: a quick swing, never a cut.
            float behind = ((heading - _heading) % 360f + 540f) % 360f - 180f;
            float lag = MathF.Max(0f, MaxLag);
            float excess = MathF.Abs(behind) - lag;
            if (excess > 0f)
            {
                excess *= 1f - Damping.Factor(HeadingDamping * 0.25f, dt);
                _heading = heading - MathF.Sign(behind) * (lag + excess);
            }
            _height = Damping.Toward(_height, anchor.Y, OffsetDamping, dt);
        }
        var yaw = Yaw(_heading);
        var pivot = new Vector3(anchor.X, _height, anchor.Z);
        state.Position = pivot + Vector3.Transform(Offset, yaw);
        state.Rotation = Look(state.Position, pivot + Vector3.Transform(LookOffset, yaw), Vector3.UnitY);
    }
}

/// <summary>Fixed to the target, like a camera on the bonnet: no damping at all.</summary>
public sealed class MountedRig : CameraRig
{
    public Vector3 LocalOffset { get; set; } = new(0f, 1.15f, 0.6f);

    /// <summary>Extra turn in the target's frame, in degrees (a small pitch down looks at the road).</summary>
    public Vector3 LocalEulerAngles { get; set; } = new(4f, 0f, 0f);

    public override void Update(Transform target, float dt, bool snap, ref CameraState state)
    {
        state.Position = target.TransformPoint(LocalOffset);
        state.Rotation = Quaternion.Normalize(target.Rotation * MathUtil.FromEulerDegrees(LocalEulerAngles));
    }
}

/// <summary>High above the target looking down, the top of the picture pointing where the target heads.</summary>
public sealed class OverheadRig : CameraRig
{
    private float _heading;
    private Vector3 _relative;

    public float Height { get; set; } = 28f;

    /// <summary>Distance behind the target (0 looks straight down).</summary>
    public float Back { get; set; } = 6f;

    /// <summary>Turn the view with the target's heading; otherwise north (+Z) stays up.</summary>
    public bool FollowHeading { get; set; } = true;

    public float HeadingDamping { get; set; } = 0.35f;

    public float OffsetDamping { get; set; } = 0.12f;

    public override void Update(Transform target, float dt, bool snap, ref CameraState state)
    {
        var anchor = target.Position;
        float heading = FollowHeading ? Heading(target) : 0f;
        _heading = snap ? heading : Damping.TowardAngle(_heading, heading, HeadingDamping, dt);
        var yaw = Yaw(_heading);
        var desired = Vector3.Transform(new Vector3(0f, Height, -Back), yaw);
        _relative = snap ? desired : Damping.Toward(_relative, desired, OffsetDamping, dt);
        state.Position = anchor + _relative;
        state.Rotation = Look(state.Position, anchor, Vector3.Transform(Vector3.UnitZ, yaw));
    }
}

/// <summary>Stays where it is put and turns to keep the target in view (a trackside camera).</summary>
public sealed class TrackingRig : CameraRig
{
    public Vector3 Position { get; set; }

    public Vector3 LookOffset { get; set; } = new(0f, 0.8f, 0f);

    public float AimDamping { get; set; } = 0.08f;

    public override void Update(Transform target, float dt, bool snap, ref CameraState state)
    {
        state.Position = Position;
        var aim = Look(Position, target.Position + LookOffset, Vector3.UnitY);
        state.Rotation = snap ? aim : Damping.Toward(state.Rotation, aim, AimDamping, dt);
    }
}

/// <summary>Circles the target slowly at a fixed distance and height, looking at it (menus, intros).</summary>
public sealed class OrbitRig : CameraRig
{
    public float Radius { get; set; } = 30f;

    public float Height { get; set; } = 12f;

    /// <summary>Degrees a second; positive turns clockwise seen from above.</summary>
    public float DegreesPerSecond { get; set; } = 8f;

    /// <summary>Current angle round the target in degrees (0 = on the target's −Z side).</summary>
    public float Angle { get; set; }

    public Vector3 LookOffset { get; set; } = new(0f, 1f, 0f);

    public override void Update(Transform target, float dt, bool snap, ref CameraState state)
    {
        if (!snap) Angle = MathUtil.Wrap360(Angle + DegreesPerSecond * dt);
        var offset = Vector3.Transform(new Vector3(0f, Height, -Radius), Yaw(Angle));
        state.Position = target.Position + offset;
        state.Rotation = Look(state.Position, target.Position + LookOffset, Vector3.UnitY);
    }
}
