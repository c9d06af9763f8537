namespace Platform.Vehicles;

/// <summary>
/// Turns on/off steering keys into a steering value that a player can place a car with. A held key
/// leans in gradually, a released one centres quicker than it turned in, and the faster the car goes
/// the slower the lean and the less of it there is, so a tap at speed is a small correction and a
/// hold at a crawl is a turn rather than a spin. Analogue sticks do not go through this.
/// </summary>
public sealed class DigitalSteering
{
    private float _value;

    /// <summary>Steering per second a held key adds at a standstill.</summary>
    public float TurnInRate { get; set; } = 2f;

    /// <summary>Steering per second a held key adds at top speed.</summary>
    public float TurnInRateAtTopSpeed { get; set; } = 0.6f;

    /// <summary>Steering per second the wheel comes back towards the centre, released or turned the other way.</summary>
    public float CentreRate { get; set; } = 6f;

    /// <summary>
    /// Steering per second the wheel comes back at top speed: slower than at a crawl, so a key let go for
    /// a moment in a long bend does not straighten the car at once, but still quicker than it turns in.
    /// </summary>
    public float CentreRateAtTopSpeed { get; set; } = 2f;

    /// <summary>Most steering a held key reaches at top speed (1 at a standstill).</summary>
    public float LimitAtTopSpeed { get; set; } = 0.3f;

    /// <summary>The steering value, −1 (left) .. 1 (right).</summary>
    public float Value => _value;

    /// <summary>Starts from a given value (when another input hands over), or centres at once.</summary>
    public void Reset(float value = 0f) => _value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>
    /// One step. <paramref name="direction"/> is −1, 0 or 1 (the keys held); <paramref name="speedShare"/>
    /// is the car's speed as a share of its top speed.
    /// </summary>
    public float Update(int direction, float speedShare, float dt)
    {
        float share = Eased(speedShare);
        return Step(direction, share, 1f + (LimitAtTopSpeed - 1f) * share, dt);
    }

    /// <summary>
    /// The sideways acceleration (m/s²) a held key asks for in <see cref="Update(int, float, float, float, float, float)"/>:
    /// full lock is then the bend the car can follow at that speed, so a key held through a corner taken
    /// at racing speed follows it instead of scrubbing the front tyres or running the nose into the inside.
    /// </summary>
    public float CornerAcceleration { get; set; } = 10f;

    /// <summary>
    /// One step for a car whose geometry is known: the most a held key leans is the lock that makes the
    /// car follow a bend of <see cref="CornerAcceleration"/> at <paramref name="speed"/> (m/s), given the
    /// wheels' lock at this speed (<paramref name="lockDegrees"/>) and the car's wheelbase (m).
    /// </summary>
    public float Update(int direction, float speed, float topSpeed, float lockDegrees, float wheelBase, float dt)
    {
        float v = float.IsFinite(speed) ? MathF.Abs(speed) : 0f;
        float share = Eased(topSpeed > 0f ? v / topSpeed : 0f);
        // Without the geometry, the plain calming by speed share.
        float limit = 1f + (LimitAtTopSpeed - 1f) * share;
        if (float.IsFinite(lockDegrees) && lockDegrees > 0.1f && float.IsFinite(wheelBase) && wheelBase > 0.1f && v > 0.5f)
        {
            // A car that grips turns about the rear axle: the lock for a radius R is atan(wheelbase / R).
            float curvature = MathF.Max(0f, CornerAcceleration) / (v * v);
            float needed = MathF.Atan(curvature * wheelBase) * (180f / MathF.PI);
            limit = Math.Clamp(needed / lockDegrees, 0.02f, 1f);
        }
        return Step(direction, share, limit, dt);
    }

    // Eased out: the grip a bend allows falls with the square of the speed, so most of the calming is
    // needed by mid speeds already.
    private static float Eased(float speedShare)
    {
        float linear = float.IsFinite(speedShare) ? Math.Clamp(speedShare, 0f, 1f) : 0f;
        return linear * (2f - linear);
    }

    private float Step(int direction, float share, float limit, float dt)
    {
        if (!(dt > 0f)) return _value;
        float target = Math.Sign(direction) * limit;
        bool centring = target == 0f || MathF.Sign(target) != MathF.Sign(_value) || MathF.Abs(target) < MathF.Abs(_value);
        float turnIn = TurnInRate + (TurnInRateAtTopSpeed - TurnInRate) * share;
        float centre = CentreRate + (CentreRateAtTopSpeed - CentreRate) * share;
        float rate = centring ? centre : turnIn;
        float step = rate * dt;
        if (centring && _value != 0f && target != 0f && MathF.Sign(target) != MathF.Sign(_value))
        {
            // Across the centre: come back at the centring rate, then lean the other way at the turn-in rate.
            float back = MathF.Min(MathF.Abs(_value), step);
            _value -= MathF.Sign(_value) * back;
            if (_value != 0f) return _value;
            step = turnIn * (dt - back / rate);
        }
        _value = MoveTowards(_value, target, step);
        return _value;
    }

    private static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
