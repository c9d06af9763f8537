/// <summary>
/// Decides when the player drives against the circuit: moving backwards along the road faster than a
/// walking pace for more than <see cref="Delay"/> seconds. A spin or a short reverse out of a barrier
/// stays under it. Breaks shorter than <see cref="Grace"/> (a frame at a hairpin where the nearest piece
/// of road changes direction) do not start the count again; stopping or turning round for longer clears it.
/// </summary>
public sealed class WrongWayWatch
{
    /// <summary>How long the car must have moved the wrong way before it is told so.</summary>
    public const float Delay = 2f;

    /// <summary>Speed against the circuit (metres a second) that counts as driving the wrong way.</summary>
    public const float MinSpeed = 1.5f;

    /// <summary>How long the car may stop going the wrong way before the count starts again.</summary>
    public const float Grace = 0.3f;

    private float _seconds;
    private float _rightFor = Grace;

    /// <summary>Seconds the car has been moving the wrong way without a break.</summary>
    public float Seconds => _seconds;

    public bool IsWrongWay => _seconds > Delay;

    /// <summary>One frame: <paramref name="alongCircuit"/> is the car's speed along the circuit's direction (negative backwards).</summary>
    public bool Update(float seconds, float alongCircuit)
    {
        seconds = Math.Max(0f, seconds);
        if (alongCircuit < -MinSpeed)
        {
            _seconds += seconds;
            _rightFor = 0f;
        }
        else if (seconds > 0f)
        {
            _rightFor += seconds;
            if (_rightFor >= Grace) _seconds = 0f;
        }
        return IsWrongWay;
    }

    public void Reset()
    {
        _seconds = 0f;
        _rightFor = Grace;
    }
}
