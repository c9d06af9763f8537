using System.Collections;
using System.Numerics;
using Platform.Routines;
using Platform.Scene;

/// <summary>
/// Records the player's car pose after every physics step of each lap, from the pose the lap began at
/// to the one it ended at, and keeps the fastest complete lap as the track's ghost: a lap faster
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
    private bool _hasLast;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation;

    public RaceData? Race { get; set; }

    /// <summary>The car whose poses are recorded (the player's car's root).</summary>
    public Transform? Car { get; set; }

    public string Track { get; set; } = "";
    public ulong TrackFingerprint { get; set; }

    /// <summary>Template name of the vehicle being driven.</summary>
    public string Vehicle { get; set; } = "";

    /// <summary>The fastest lap known on this track: the one on file, or a faster one driven since.</summary>
    public GhostLap? Best { get; set; }

    /// <summary>Whether the player drove; a lap the computer drove for the player (the autopilot) is never kept.</summary>
    public bool PlayerDrives { get; set; } = true;

    /// <summary>Seconds of the lap completed last, whether or not it was the fastest; −1 before any.</summary>
    public float LastLapDuration { get; private set; } = -1f;

    protected override void OnCreate()
    {
        _positions = new Vector3[GhostLap.MaxSamples];
        _rotations = new Quaternion[GhostLap.MaxSamples];
    }

    protected override void OnStart() => StartRoutine(Record());

    // After each physics step, so a sample is the pose the step produced: the last sample of a frame
    // is the pose the race's progress sees in that frame, and the one it saw a lap begin at starts
    // the next lap's recording.
    private IEnumerator Record()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            Sample();
        }
    }

    private void Sample()
    {
        var race = Race;
        var car = Car;
        if (EngineObject.IsMissing(race) || EngineObject.IsMissing(car)) return;
        var player = race!.PlayerData;
        if (player == null) return;
        var position = car!.Position;
        var rotation = car.Rotation;
        if (player.Lap != _lap) BeginLap(player.Lap);
        _lastPosition = position;
        _lastRotation = rotation;
        _hasLast = true;
        if (_lap < 1 || player.HasFinished) return;
        // Once the clock has run out (or before it starts) the lap is no lap of the race.
        if (!Globals.raceIsOn || player.IsDead)
        {
            _spoilt = true;
            return;
        }
        Append(position, rotation);
    }

    /// <summary>
    /// Takes in a lap that began since the last sample: the lap before it is complete, the new one
    /// starts at the pose the race saw it begin at. The replay calls this before it picks the lap to
    /// show, so a lap just driven is the ghost of the very next one.
    /// </summary>
    public void Settle()
    {
        var race = Race;
        if (EngineObject.IsMissing(race)) return;
        var player = race!.PlayerData;
        if (player != null && player.Lap != _lap) BeginLap(player.Lap);
    }

    private void BeginLap(int lap)
    {
        if (_lap >= 1 && lap > _lap && !_spoilt && _count >= 2) Complete();
        _lap = lap;
        _count = 0;
        _spoilt = false;
        if (_hasLast) Append(_lastPosition, _lastRotation);
    }

    private void Append(Vector3 position, Quaternion rotation)
    {
        if (_count >= _positions.Length)
        {
            if (!_spoilt) Platform.Log.Log.WarningFormat(this, "Lap {0} runs past {1} samples; it is not kept as a ghost.", _lap, GhostLap.MaxSamples);
            _spoilt = true;
            return;
        }
        _positions[_count] = position;
        _rotations[_count] = rotation;
        _count++;
    }

    private void Complete()
    {
        float step = Platform.Loop.Time.FixedDeltaTime;
        LastLapDuration = (_count - 1) * step;
        if (!PlayerDrives || (Best is not null && Best.Duration <= LastLapDuration)) return;
        var lap = new GhostLap(Vehicle, TrackFingerprint, step, _positions.AsSpan(0, _count).ToArray(), _rotations.AsSpan(0, _count).ToArray());
        Best = lap;
        if (Track.Length > 0) GhostFile.Save(Track, lap);
    }
}
