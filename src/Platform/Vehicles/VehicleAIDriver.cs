using System.Numerics;
using Platform.Loop;
using Platform.Scene;

namespace Platform.Vehicles;

/// <summary>
/// The computer driver: steers a <see cref="VehicleController"/> round a <see cref="WaypointCircuit"/>,
/// aiming at a point further ahead the faster it goes, and brakes in time for the bends it sees ahead.
/// Per-car variation comes from <see cref="SpeedFactor"/>, <see cref="LateralOffset"/> and
/// <see cref="ReactionTime"/>. A car that stays blocked backs off with opposite lock and tries again.
/// Enabling the driver switches the controller on; disabling it releases the inputs. On the player's
/// car it serves as an autopilot: it runs after the player's input in every physics step and so
/// overrides it while enabled.
/// </summary>
public sealed class VehicleAIDriver : Behaviour
{
    private const float SearchWindow = 40f;

    private float _speedFactor = 1f;
    private float _reactionTime = 0.12f;
    private float _progress;
    private bool _haveProgress;
    private float _steer;
    private float _stuckTime;
    private float _reverseLeft;
    private float _avoidLeft;
    private float _avoidSide = 1f;
    private float _sinceRecovery = 999f;
    private float _passLeft;
    private float _passSide = 1f;

    public override int ExecutionOrder => 100;

    public WaypointCircuit? Circuit { get; set; }

    /// <summary>The car to drive; found on this object (or above it) when not set.</summary>
    public VehicleController? Controller { get; set; }

    /// <summary>Share of the car's top speed and of the bend speeds this driver dares, 0.3..1.2.</summary>
    public float SpeedFactor
    {
        get => _speedFactor;
        set => _speedFactor = float.IsFinite(value) ? Math.Clamp(value, 0.3f, 1.2f) : 1f;
    }

    /// <summary>Metres to the right (negative: left) of the route this driver keeps to.</summary>
    public float LateralOffset { get; set; }

    /// <summary>Seconds the steering takes to follow a new aim.</summary>
    public float ReactionTime
    {
        get => _reactionTime;
        set => _reactionTime = float.IsFinite(value) ? Math.Clamp(value, 0.02f, 1f) : 0.12f;
    }

    /// <summary>Aim distance at a standstill, m.</summary>
    public float LookAheadMin { get; set; } = 6f;

    /// <summary>Aim distance added per m/s of speed, s.</summary>
    public float LookAheadPerSpeed { get; set; } = 0.45f;

    /// <summary>Sideways acceleration the driver allows itself in bends, m/s².</summary>
    public float CornerGrip { get; set; } = 8.5f;

    /// <summary>Deceleration it plans its braking with, m/s².</summary>
    public float BrakingDeceleration { get; set; } = 7f;

    /// <summary>Seconds at a crawl with the throttle open before it decides it is stuck.</summary>
    public float StuckTime { get; set; } = 1.5f;

    /// <summary>Seconds it backs off when stuck.</summary>
    public float ReverseTime { get; set; } = 2f;

    /// <summary>Metres to one side of the line it steers to after backing off, to pass what blocked it.</summary>
    public float AvoidOffset { get; set; } = 5f;

    /// <summary>Metres it pulls to one side to pass a car ahead.</summary>
    public float PassingOffset { get; set; } = 3f;

    /// <summary>Seconds it keeps to the passing side after it last saw the car ahead.</summary>
    public float PassingTime { get; set; } = 2.5f;

    /// <summary>Seconds it keeps that side line after backing off.</summary>
    public float AvoidTime { get; set; } = 2f;

    /// <summary>Where along the route the car is, m from waypoint 0.</summary>
    public float RouteProgress => _progress;

    public bool IsRecovering => _reverseLeft > 0f;

    /// <summary>Speed the driver is aiming for now, m/s.</summary>
    public float TargetSpeed { get; private set; }

    protected internal override void OnEnabled()
    {
        Controller ??= GetComponent<VehicleController>() ?? GetComponentInParent<VehicleController>();
        if (Controller is not null && !Controller.Enabled) Controller.Enabled = true;
        _haveProgress = false;
        _stuckTime = 0f;
        _reverseLeft = 0f;
        _avoidLeft = 0f;
        _passLeft = 0f;
        _sinceRecovery = 999f;
        _steer = 0f;
    }

    protected internal override void OnDisabled()
    {
        var c = Controller;
        if (c is null || !c.IsAlive) return;
        c.Steering = 0f;
        c.Throttle = 0f;
        c.Brake = 0f;
        c.Handbrake = 0f;
    }

    protected internal override void OnPhysicsStep()
    {
        var car = Controller;
        var circuit = Circuit;
        if (car is null || !car.IsAlive) return;
        if (circuit is null || !circuit.IsAlive || circuit.Length <= 0f)
        {
            car.Throttle = 0f;
            car.Steering = 0f;
            car.Brake = 1f;
            return;
        }
        float dt = Time.FixedDeltaTime;
        var t = car.Transform;
        var position = t.Position;
        float speed = car.ForwardSpeed;

        _progress = _haveProgress
            ? circuit.TrackNearestDistance(position, _progress, SearchWindow)
            : circuit.FindNearestDistance(position);
        var here = circuit.GetRoutePoint(_progress);
        if (Vector3.DistanceSquared(here.Position, position) > SearchWindow * SearchWindow)
        {
            // Far off the line (put back on the track, or shoved): look the whole lap over again.
            _progress = circuit.FindNearestDistance(position);
            here = circuit.GetRoutePoint(_progress);
        }
        _haveProgress = true;

        // Aim point, offset sideways from the line.
        float look = LookAheadMin + MathF.Max(0f, speed) * LookAheadPerSpeed;
        var aim = circuit.GetRoutePoint(_progress + look);
        var aimRight = Vector3.Cross(Vector3.UnitY, aim.Direction);
        float offset = LateralOffset;
        float trafficSpeed = float.MaxValue;
        LookForTraffic(car, speed, ref offset, ref trafficSpeed);
        if (_avoidLeft > 0f)
        {
            // Just backed off: pass the obstacle on the side the nose now points to.
            _avoidLeft -= dt;
            offset += _avoidSide * AvoidOffset;
        }
        var target = aim.Position + aimRight * offset;
        var local = t.InverseTransformPoint(target);
        float angle = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        var s = car.Settings;
        float speedShare = Math.Clamp(MathF.Abs(speed) / s.MaxSpeed, 0f, 1f);
        float lockAngle = MathF.Max(1f, s.MaxSteerAngle + (s.SteerAngleAtMaxSpeed - s.MaxSteerAngle) * speedShare);
        float steerWanted = Math.Clamp(angle / lockAngle, -1f, 1f);
        _steer += (steerWanted - _steer) * MathF.Min(1f, dt / _reactionTime);

        TargetSpeed = MathF.Min(PlanSpeed(circuit, s.MaxSpeed * _speedFactor, MathF.Max(0f, speed)), trafficSpeed);

        float throttle, brake;
        if (speed < TargetSpeed - 0.5f)
        {
            throttle = 1f;
            brake = 0f;
        }
        else if (speed > TargetSpeed + 1f)
        {
            throttle = 0f;
            brake = Math.Clamp((speed - TargetSpeed) / 6f, 0.2f, 1f);
        }
        else
        {
            throttle = 0.35f;
            brake = 0f;
        }

        // Blocked (a wall, another car) or facing the wrong way at a crawl: back off with opposite lock.
        bool facingBack = Vector3.Dot(t.Forward, here.Direction) < -0.2f;
        if (_reverseLeft <= 0f)
        {
            if ((throttle > 0.5f || facingBack) && MathF.Abs(speed) < 1f) _stuckTime += dt;
            else _stuckTime = 0f;
            if (_stuckTime >= StuckTime)
            {
                // Go round on the side the line bends to; if the last try on a side failed soon after, try the other.
                float side = MathF.Abs(steerWanted) > 0.15f ? MathF.Sign(steerWanted) : _avoidSide;
                if (_sinceRecovery < ReverseTime + 4f) side = -_avoidSide;
                _avoidSide = side;
                _reverseLeft = ReverseTime;
                _stuckTime = 0f;
                _sinceRecovery = 0f;
            }
        }
        _sinceRecovery += dt;
        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            if (_reverseLeft <= 0f) _avoidLeft = AvoidTime;
            // Backing off with opposite lock swings the nose towards the chosen side.
            car.Steering = -_avoidSide;
            car.Throttle = -1f;
            car.Brake = 0f;
            car.Handbrake = 0f;
            return;
        }

        car.Steering = _steer;
        car.Throttle = throttle;
        car.Brake = brake;
        car.Handbrake = 0f;
    }

    /// <summary>
    /// A car close ahead: pull out to pass it on the side it leaves open and, until clear, do not run
    /// into it faster than it goes.
    /// </summary>
    private void LookForTraffic(VehicleController car, float speed, ref float offset, ref float trafficSpeed)
    {
        // Keep to the passing side for a while after the car ahead was last seen, until past it.
        if (_passLeft > 0f)
        {
            _passLeft -= Time.FixedDeltaTime;
            offset += _passSide * PassingOffset;
        }
        var rb = car.Rigidbody;
        var world = Physics.PhysicsWorld.Current;
        if (rb is null || world is null) return;
        var t = car.Transform;
        float range = 6f + MathF.Max(0f, speed) * 1.2f;
        var from = t.Position + t.Up * 0.2f;
        // Only a car counts: with none near the line ahead there is nothing to cast for.
        if (!world.MayHitRigidbody(from, t.Forward, range, rb)) return;
        if (!world.Raycast(from, t.Forward, out var hit, range, ignore: rb)) return;
        var other = hit.Rigidbody;
        if (other is null || other.GetComponent<VehicleController>() is null) return;
        if (_passLeft <= 0f)
        {
            float otherSide = t.InverseTransformPoint(other.Transform.Position).X;
            _passSide = otherSide > 0.2f ? -1f : 1f;
            offset += _passSide * PassingOffset;
        }
        _passLeft = PassingTime;
        float gap = MathF.Max(0f, hit.Distance - 2f);
        float theirs = Vector3.Dot(other.Velocity, t.Forward);
        trafficSpeed = MathF.Max(theirs + gap * 0.5f, 2f);
    }

    /// <summary>
    /// Fastest speed from which every bend within braking reach can still be taken: the bend speed from
    /// the curvature over 8 m of route, raised by what braking can shed before getting there.
    /// </summary>
    private float PlanSpeed(WaypointCircuit circuit, float topSpeed, float speed)
    {
        float reach = MathF.Max(30f, speed * speed / (2f * BrakingDeceleration) + 15f);
        const int samples = 10;
        float allowed = topSpeed;
        float grip = MathF.Max(1f, CornerGrip * _speedFactor);
        for (int k = 0; k <= samples; k++)
        {
            float d = reach * k / samples;
            float curvature = circuit.GetRouteTurn(_progress + d) / WaypointCircuit.TurnSpan;
            if (curvature < 1e-4f) continue;
            float corner = MathF.Sqrt(grip / curvature);
            float v = MathF.Sqrt(corner * corner + 2f * BrakingDeceleration * MathF.Max(0f, d - WaypointCircuit.TurnSpan * 0.5f));
            if (v < allowed) allowed = v;
        }
        return MathF.Max(4f, allowed);
    }
}
