using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>
/// Drives the ghost: from the start of each of the player's laps it replays the best lap recorded on
/// the track, placed between the recorded samples at the frame's lap time. The ghost is a copy of the
/// vehicle's model alone (no body, no collider: nothing touches it), drawn translucent. It shows while
/// there is a lap to replay and the setting "ghost" is on; it vanishes at the end of the recorded lap.
/// </summary>
public sealed class GhostPlayback : Behaviour
{
    /// <summary>The ghost's colour: a cool tint over the vehicle's own colours, mostly see-through.</summary>
    public static readonly Color Tint = new(0.72f, 0.86f, 1f, 0.42f);

    private static Material? s_material;

    private SceneObject? _ghost;
    private string? _ghostVehicle;
    private GhostLap? _playing;
    private int _lap;
    private float _time;

    public RaceData? Race { get; set; }
    public GhostRecorder? Recorder { get; set; }

    /// <summary>Seconds into the lap being replayed.</summary>
    public float LapTime => _time;

    /// <summary>The ghost's scene object while one has been made; inactive while it is not shown.</summary>
    public SceneObject? Ghost => _ghost;

    /// <summary>Whether the ghost is on show this frame.</summary>
    public bool IsShown => _ghost is not null && _ghost.ActiveSelf;

    // After every behaviour's frame, so a lap that began this frame (the race's progress runs in its
    // frame) starts the replay in the same frame.
    protected override void OnLateFrame()
    {
        var race = Race;
        if (EngineObject.IsMissing(race)) return;
        var player = race!.PlayerData;
        if (player == null) return;
        int lap = player.Lap;
        if (lap != _lap)
        {
            _lap = lap;
            _time = 0f;
            _playing = lap >= 1 && !player.HasFinished ? Recorder?.Best : null;
        }
        else if (_playing is not null && Globals.raceIsOn)
        {
            _time += Platform.Loop.Time.DeltaTime;
        }

        var playing = _playing;
        if (playing is null || _time > playing.Duration || !Globals.raceIsOn || !GhostSetting.IsOn)
        {
            if (_ghost is not null && _ghost.ActiveSelf) _ghost.SetActive(false);
            return;
        }
        var ghost = GhostFor(playing.Vehicle);
        if (ghost is null) return;
        playing.Sample(_time, out var position, out var rotation);
        ghost.Transform.SetPositionAndRotation(position, rotation);
        if (!ghost.ActiveSelf) ghost.SetActive(true);
    }

    private SceneObject? GhostFor(string vehicle)
    {
        if (_ghost is not null && _ghost.IsAlive && string.Equals(_ghostVehicle, vehicle, StringComparison.Ordinal)) return _ghost;
        if (_ghost is not null && _ghost.IsAlive) Destroy(_ghost);
        _ghost = null;
        _ghostVehicle = vehicle;
        VehicleModels.EnsureRegistered();
        var design = VehicleModels.DesignFor(vehicle);
        var template = Resources.Load<Template>("Vehicles/" + design.Name);
        if (template == null)
        {
            Platform.Log.Log.WarningFormat(this, "The ghost's vehicle model '{0}' is missing; no ghost is shown.", design.Name);
            return null;
        }
        var ghost = new SceneObject("Ghost");
        var model = SceneObject.Instantiate(template, ghost.Transform);
        model.Name = design.Name;
        var material = s_material is { IsAlive: true } ? s_material : s_material = Material.Lit(Tint, "Ghost");
        var renderers = new List<MeshRenderer>();
        ghost.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.Material = material;
        ghost.SetActive(false);
        _ghost = ghost;
        return ghost;
    }

    protected override void OnDestroyed()
    {
        if (_ghost is not null && _ghost.IsAlive) Destroy(_ghost);
        _ghost = null;
    }
}
