using System.Numerics;

/// <summary>
/// One recorded lap: the car's pose at every physics step from the lap's start, sample i at
/// i × <see cref="Interval"/> seconds, with the track it was driven on and the vehicle that drove it.
/// Between samples the pose is interpolated (positions linearly, rotations spherically).
/// </summary>
public sealed class GhostLap
{
    /// <summary>The most samples a lap keeps: ten minutes at 50 physics steps a second.</summary>
    public const int MaxSamples = 30_000;

    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;

    public GhostLap(string vehicle, ulong trackFingerprint, float interval, Vector3[] positions, Quaternion[] rotations)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(rotations);
        if (positions.Length != rotations.Length) throw new ArgumentException("Every sample needs a position and a rotation.", nameof(rotations));
        if (positions.Length < 2 || positions.Length > MaxSamples) throw new ArgumentOutOfRangeException(nameof(positions), positions.Length, "A lap holds 2 to " + MaxSamples + " samples.");
        if (!float.IsFinite(interval) || interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), interval, "The sample interval must be positive.");
        Vehicle = vehicle;
        TrackFingerprint = trackFingerprint;
        Interval = interval;
        _positions = positions;
        _rotations = rotations;
    }

    /// <summary>Template name of the vehicle that drove the lap.</summary>
    public string Vehicle { get; }

    /// <summary>The layout of the track the lap was driven on (see <see cref="GhostFile.Fingerprint"/>).</summary>
    public ulong TrackFingerprint { get; }

    /// <summary>Seconds between samples (the physics step).</summary>
    public float Interval { get; }

    public int SampleCount => _positions.Length;

    /// <summary>The lap's time: from the first sample to the last.</summary>
    public float Duration => (_positions.Length - 1) * Interval;

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Quaternion> Rotations => _rotations;

    /// <summary>The pose <paramref name="time"/> seconds into the lap, held at the ends outside it.</summary>
    public void Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        float at = time / Interval;
        int last = _positions.Length - 1;
        if (!(at > 0f))
        {
            position = _positions[0];
            rotation = _rotations[0];
            return;
        }
        if (at >= last)
        {
            position = _positions[last];
            rotation = _rotations[last];
            return;
        }
        int i = (int)at;
        float f = at - i;
        position = Vector3.Lerp(_positions[i], _positions[i + 1], f);
        rotation = Quaternion.Slerp(_rotations[i], _rotations[i + 1], f);
    }
}
