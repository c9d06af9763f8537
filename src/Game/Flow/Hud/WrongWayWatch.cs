/// <summary>
/// Decides when the player drives against the circuit: moving backwards along the road faster than a
/// walking pace, without a break, for more than <see cref="Delay"/> seconds. A spin or a short reverse
/// out of a barrier stays under it; stopping or turning round clears it at once.
/// </summary>
public sealed class WrongWayWatch
{
    /// <summary>How long the car must have moved the wrong way before it is told so.</summary>
    public const float Delay = 2f;

    /// <summary>Speed against the circuit (metres a second) that counts as driving the wrong way.</summary>
    public const float MinSpeed = 1.5f;

    private float _seconds;

    /// <summary>Seconds the car has been moving the wrong way without a break.</summary>
    public float Seconds => _seconds;

    public bool IsWrongWay => _seconds > Delay;

    /// <summary>One frame: <paramref name="alongCircuit"/> is the car's speed along the circuit's direction (negative backwards).</summary>
    public bool Update(float seconds, float alongCircuit)
    {
        if (alongCircuit < -MinSpeed) _seconds += Math.Max(0f, seconds);
        else _seconds = 0f;
        return IsWrongWay;
    }

    public void Reset() => _seconds = 0f;
}
