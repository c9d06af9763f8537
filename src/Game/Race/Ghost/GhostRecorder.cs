using System.Numerics;
using Platform.Scene;

/// <summary>
/// Records the player's car pose at every physics step of each lap, from the step after the lap began
/// to the step after it ended, and keeps the fastest complete lap as the track's ghost: a lap faster
/// than the one on file replaces it there at once. A lap the clock ran out in, or one longer than a
/// ghost can hold, is not kept. The buffers are made once, so recording allocates nothing.
/// </summary>
public sealed class GhostRecorder : Behaviour
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Quaternion[] _rotations = Array.Empty<Quaternion>();
    private int _count;
    private int _lap;
    private bool _spoilt;

    public RaceData? Race { get; set; }

    /// <summary>The car whose poses are recorded (the player's car's root).</summary>
    public Transform? Car { get; set; }

    public string Track { get; set; } = "";
    public ulong TrackFingerprint { get; set; }

    /// <summary>Template name of the vehicle being driven.</summary>
    public string Vehicle { get; set; } = "";

    /// <summary>Whether laps that beat <see cref="Best"/> are written to the settings folder.</summary>
    public bool SaveToDisk { get; set; } = true;

    /// <summary>The fastest lap known on this track: the one on file, or a faster one driven since.</summary>
    public GhostLap? Best { get; set; }

    /// <summary>The lap completed last, whether or not it was the fastest.</summary>
    public GhostLap? LastLap { get; private set; }

    protected override void OnCreate()
    {
        _positions = new Vector3[GhostLap.MaxSamples];
        _rotations = new Quaternion[GhostLap.MaxSamples];
    }

    protected override void OnPhysicsStep()
    {
        var race = Race;
        var car = Car;
        if (EngineObject.IsMissing(race) || EngineObject.IsMissing(car)) return;
        var player = race!.PlayerData;
        if (player == null) return;
        int lap = player.Lap;
        if (lap != _lap)
        {
            if (_lap >= 1 && lap > _lap && !_spoilt)
            {
                Append(car!);
                if (!_spoilt && _count >= 2) Complete();
            }
            _lap = lap;
            _count = 0;
            _spoilt = false;
        }
        if (_lap < 1 || player.HasFinished) return;
        // Once the clock has run out (or before it starts) the lap is no lap of the race.
        if (!Globals.raceIsOn || player.IsDead)
        {
            _spoilt = true;
            return;
        }
        Append(car!);
    }

    private void Append(Transform car)
    {
        if (_count >= _positions.Length)
        {
            if (!_spoilt) Platform.Log.Log.WarningFormat(this, "Lap {0} runs past {1} samples; it is not kept as a ghost.", _lap, GhostLap.MaxSamples);
            _spoilt = true;
            return;
        }
        _positions[_count] = car.Position;
        _rotations[_count] = car.Rotation;
        _count++;
    }

    private void Complete()
    {
        var lap = new GhostLap(Vehicle, TrackFingerprint, Platform.Loop.Time.FixedDeltaTime, _positions.AsSpan(0, _count).ToArray(), _rotations.AsSpan(0, _count).ToArray());
        LastLap = lap;
        if (Best is not null && Best.Duration <= lap.Duration) return;
        Best = lap;
        if (SaveToDisk && Track.Length > 0) GhostFile.Save(Track, lap);
    }
}
