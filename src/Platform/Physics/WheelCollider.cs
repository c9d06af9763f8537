using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// A ray-cast wheel on a <see cref="Rigidbody"/>. Its object's position is the top of the suspension;
/// a ray goes down the car's up axis for <see cref="SuspensionDistance"/> + <see cref="Radius"/>. The
/// spring holds the car's share of the weight with the suspension at <see cref="TargetPosition"/> and
/// pushes harder the more it is compressed; the tyre resists sliding sideways and passes motor and
/// brake torque to the ground, all within the grip that the load gives. Impulses are computed from one
/// snapshot of the body per step and applied at the start of the step.
/// </summary>
public sealed class WheelCollider : Collider
{
    private float _radius = 0.35f;
    private float _suspensionDistance = 0.5f;
    private float _spring = 38000f;
    private float _damper = 2700f;
    private float _targetPosition = 0.2f;
    private float _steerAngle;
    private float _motorTorque;
    private float _brakeTorque;
    private float _forwardFriction = 1.2f;
    private float _sidewaysFriction = 1.3f;
    private float _sidewaysStiffness = 1f;
    private float _rollingResistance = 0.015f;
    private float _forceBelowCenterOfMass = 0.1f;

    /// <summary>Cosine of the steepest ground, measured from the car's up, a wheel can stand on (60 degrees).</summary>
    private const float MinGroundNormal = 0.5f;

    // Results of the last step.
    private bool _grounded;
    private WheelHit _hit;
    private float _compression;
    private float _angularSpeed;
    private float _spinAngle;
    // Sine and cosine of half the steering angle (as a turn about +Y), kept while the angle stays the
    // same: front wheels hold an angle for many steps, and a turn about the car's up is the same
    // numbers times that axis.
    private float _steerFor = float.NaN;
    // The scenery piece the wheel stood on last step, tried first: it is almost always the nearest.
    private RayIndex.Hint _groundHint = RayIndex.Hint.None;
    private Quaternion _steerAboutY = Quaternion.Identity;

    public float Radius { get => _radius; set => _radius = Positive(value, _radius); }

    /// <summary>Travel of the suspension, m.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = Positive(value, _suspensionDistance); }

    /// <summary>Spring rate, N/m.</summary>
    public float Spring { get => _spring; set => _spring = NonNegative(value, _spring); }

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper { get => _damper; set => _damper = NonNegative(value, _damper); }

    /// <summary>Where along its travel the suspension rests under the car's weight: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition { get => _targetPosition; set => _targetPosition = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _targetPosition; }

    /// <summary>Steering angle in degrees about the car's up axis; positive turns right.</summary>
    public float SteerAngle { get => _steerAngle; set => _steerAngle = float.IsFinite(value) ? Math.Clamp(value, -89f, 89f) : 0f; }

    /// <summary>Drive torque, N·m; negative drives backwards.</summary>
    public float MotorTorque { get => _motorTorque; set => _motorTorque = float.IsFinite(value) ? value : 0f; }

    /// <summary>Brake torque, N·m (not negative). It slows the wheel's rolling and never reverses it.</summary>
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = NonNegative(value, 0f); }

    /// <summary>Grip along the tyre, as a friction coefficient on the load.</summary>
    public float ForwardFriction { get => _forwardFriction; set => _forwardFriction = NonNegative(value, _forwardFriction); }

    /// <summary>Grip across the tyre, as a friction coefficient on the load. Lower it for a slide.</summary>
    public float SidewaysFriction { get => _sidewaysFriction; set => _sidewaysFriction = NonNegative(value, _sidewaysFriction); }

    /// <summary>How much of a sideways slide the tyre removes per step, 0..1 (1: all of it, grip permitting).</summary>
    public float SidewaysStiffness { get => _sidewaysStiffness; set => _sidewaysStiffness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Rolling resistance coefficient on the load.</summary>
    public float RollingResistance { get => _rollingResistance; set => _rollingResistance = NonNegative(value, _rollingResistance); }

    /// <summary>
    /// Tyre forces act this far below the body's centre of mass rather than at the contact patch, so
    /// cornering leans the car a little instead of flipping it.
    /// </summary>
    public float ForceBelowCenterOfMass { get => _forceBelowCenterOfMass; set => _forceBelowCenterOfMass = float.IsFinite(value) ? value : 0.1f; }

    /// <summary>Layers the wheel stands on.</summary>
    public int GroundLayers { get; set; } = LayerMask.DefaultRaycastLayers;

    /// <summary>Extra suspension force for the next step (an anti-roll bar sets it), N.</summary>
    public float ExtraSuspensionForce { get; set; }

    public bool IsGrounded => _grounded && IsLive;

    /// <summary>0 fully extended .. 1 fully compressed, from the last step.</summary>
    public float Compression => _compression;

    /// <summary>Rotation speed in revolutions per minute; positive rolling forward.</summary>
    public float Rpm => _angularSpeed * (60f / (2f * MathF.PI));

    internal override bool HasShapes => false;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale) { }

    public bool GetGroundHit(out WheelHit hit)
    {
        bool grounded = IsGrounded;
        hit = grounded ? _hit : default;
        return grounded;
    }

    /// <summary>What the last step's ground hit struck; only meaningful while <see cref="IsGrounded"/>.</summary>
    internal Collider? LastHitCollider => _hit.Collider;

    /// <summary>Centre and rotation of the wheel for its visual model: lowered by the suspension, steered and spinning.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float drop = _suspensionDistance * (1f - _compression);
        position = t.Position - up * drop;
        rotation = rot
            * SteerAboutY()
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
    }

    internal override Bounds ComputeBounds()
    {
        GetWorldPose(out var p, out _);
        return new Bounds(p, new Vector3(_radius * 2f));
    }

    /// <summary>One step of suspension and tyre, accumulating impulses (about the centre of mass) into the body's totals; <paramref name="state"/> is prepared (<see cref="BodyState.Prepare"/>).</summary>
    // The hottest code of a race step, with the ray cast it makes: compiled optimised at its first call
    // (under the track's loading screen) instead of running the slower ahead-of-time code until the
    // runtime's tiering gets round to it, which in a process's first race took most of the race.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Simulate(PhysicsWorld world, JBody body, in BodyState state, float dt, ref Vector3 linear, ref Vector3 angular)
    {
        if (!Enabled || !SceneObject.ActiveInHierarchy)
        {
            _grounded = false;
            return;
        }
        var up = state.Up;
        var mount = Transform.Position;
        float reach = _suspensionDistance + _radius;
        float extra = ExtraSuspensionForce;
        ExtraSuspensionForce = 0f;
        // A wheel stands only on ground it meets from above. A mount inside a wall (the tyres stick out
        // past the body, so they reach into a barrier the body slides along) reports a hit with no
        // normal, and a car on its side meets walls and the ground edge-on; either would push the full
        // spring force sideways and roll the car over, or count a car lying on its side as standing.
        if (!world.CastRay(mount, -up, reach, GroundLayers, false, body, out var ray, ref _groundHint)
            || Vector3.Dot(ray.Normal, up) < MinGroundNormal)
        {
            _grounded = false;
            _compression = 0f;
            // A wheel in the air keeps spinning, driven by the motor and slowed by its brake.
            float spinUp = _motorTorque * 0.05f * dt;
            _angularSpeed += spinUp;
            _angularSpeed *= _brakeTorque > 0 ? 0.8f : 0.995f;
            _spinAngle = WrapAngle(_spinAngle + _angularSpeed * dt);
            return;
        }

        float x = Math.Clamp(reach - ray.Distance, 0f, _suspensionDistance);
        _compression = x / _suspensionDistance;
        var p = ray.Point;
        var n = ray.Normal;
        var vp = state.PointVelocity(p);
        float compressionSpeed = -Vector3.Dot(vp, up);
        float force = _spring * (x - _targetPosition * _suspensionDistance) + state.WeightShare + _damper * compressionSpeed + extra;
        if (force < 0f) force = 0f;
        var jn = up * (force * dt);
        linear += jn;
        angular += Vector3.Cross(p - state.CenterOfMass, jn);

        // Tyre axes on the ground plane.
        var fwd = _steerAngle == 0f ? state.Forward : Vector3.Transform(state.Forward, SteerTurn(up));
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(state.Right, n);
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        float vLong = Vector3.Dot(vp, fwd);
        float vLat = Vector3.Dot(vp, side);

        var app = p + up * (Vector3.Dot(state.CenterOfMass - p, up) - _forceBelowCenterOfMass);
        float share = state.Share;
        float mLong = state.EffectiveMass(app, fwd) * share;
        float mLat = state.EffectiveMass(app, side) * share;

        // Grip holds against what gravity adds during this step too, or a parked car would creep down a slope.
        // Gravity pulls on the centre of mass, so each wheel's share of it is a plain share of the mass.
        var pull = state.Pull;
        float jLat = -(vLat * mLat + Vector3.Dot(pull, side)) * _sidewaysStiffness;
        float jDrive = _motorTorque / _radius * dt;
        float stop = -(vLong * mLong + Vector3.Dot(pull, fwd));
        float brakeCap = _brakeTorque / _radius * dt;
        float jBrake = Math.Clamp(stop - jDrive, -brakeCap, brakeCap);
        float rollCap = _rollingResistance * force * dt;
        float jRoll = Math.Clamp(stop - jDrive - jBrake, -rollCap, rollCap);
        float jLong = jDrive + jBrake + jRoll;

        // Friction ellipse: what the load can carry along and across the tyre together.
        float capLong = _forwardFriction * force * dt;
        float capLat = _sidewaysFriction * force * dt;
        float slipLong = 0f;
        if (capLong > 1e-6f && capLat > 1e-6f)
        {
            float e = (jLong / capLong) * (jLong / capLong) + (jLat / capLat) * (jLat / capLat);
            if (e > 1f)
            {
                float k = 1f / MathF.Sqrt(e);
                if (MathF.Abs(jDrive) > MathF.Abs(stop)) slipLong = (jLong - jLong * k) / Math.Max(mLong, 1e-3f);
                jLong *= k;
                jLat *= k;
            }
        }
        else
        {
            jLong = 0f;
            jLat = 0f;
        }
        var jt = fwd * jLong + side * jLat;
        linear += jt;
        angular += Vector3.Cross(app - state.CenterOfMass, jt);

        _grounded = true;
        bool locked = _brakeTorque > 0f && MathF.Abs(jBrake) >= brakeCap * 0.999f && brakeCap > 0 && MathF.Abs(_motorTorque) < 1e-3f && MathF.Abs(vLong) > 0.5f;
        _angularSpeed = locked ? 0f : (vLong + slipLong) / _radius;
        _spinAngle = WrapAngle(_spinAngle + _angularSpeed * dt);
        _hit = new WheelHit
        {
            Point = p,
            Normal = n,
            Collider = ray.Collider,
            Force = force,
            ForwardDir = fwd,
            SidewaysDir = side,
            ForwardSlip = slipLong,
            SidewaysSlip = vLat,
        };
    }

    private Quaternion SteerAboutY()
    {
        if (_steerFor != _steerAngle)
        {
            _steerAboutY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad);
            _steerFor = _steerAngle;
        }
        return _steerAboutY;
    }

    /// <summary>The steering turn about <paramref name="up"/>: what <see cref="Quaternion.CreateFromAxisAngle"/> gives, from the kept sine and cosine.</summary>
    private Quaternion SteerTurn(Vector3 up)
    {
        var q = SteerAboutY();
        return new Quaternion(up.X * q.Y, up.Y * q.Y, up.Z * q.Y, q.W);
    }

    /// <summary>Forgets contact and spin, for a car put back on the track.</summary>
    internal void ResetState()
    {
        _grounded = false;
        _compression = 0f;
        _angularSpeed = 0f;
        ExtraSuspensionForce = 0f;
    }

    private static float WrapAngle(float a)
    {
        const float tau = 2f * MathF.PI;
        // One turn over either way is the usual case; a - tau is exact there, as the remainder is.
        if (a >= 0f && a < tau) return a;
        if (a >= tau && a < 2f * tau) return a - tau;
        a %= tau;
        return a < 0 ? a + tau : a;
    }

    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 0 ? v : fallback;
    private static float NonNegative(float v, float fallback) => float.IsFinite(v) && v >= 0 ? v : fallback;
}
