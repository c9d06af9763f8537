using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>
/// Drives the ghost: from the start of each of the player's laps it replays the best lap recorded on
/// the track, placed between the recorded samples at the lap time the cars are drawn at (counted in
/// physics steps and the time banked towards the next one, as the engine does). The ghost is a copy of the
/// vehicle's model alone (no body, no collider: nothing touches it), drawn translucent. It shows while
/// there is a lap to replay and the setting "ghost" is on; it vanishes at the end of the recorded lap.
/// </summary>
public sealed class GhostPlayback : Behaviour
{
    /// <summary>How see-through the ghost is: its material's alpha.</summary>
    public const float Opacity = 0.45f;

    /// <summary>The pale blue the vehicle's own colours are drawn towards, so the ghost reads as a ghost, not a car.</summary>
    public static readonly Color Pale = new(0.78f, 0.9f, 1f, 1f);

    private const float PaleShare = 0.65f;

    private static Material? s_material;
    private static readonly Dictionary<Mesh, Mesh> s_paleMeshes = new();

    private SceneObject? _ghost;
    private string? _ghostVehicle;
    private GhostLap? _playing;
    private int _lap;
    private int _steps;
    private int _stepsThisFrame;
    private float _pending;

    public RaceData? Race { get; set; }
    public GhostRecorder? Recorder { get; set; }

    /// <summary>Seconds into the lap being replayed, on the clock the cars are drawn by.</summary>
    public float LapTime { get; private set; }

    /// <summary>The ghost's scene object while one has been made; inactive while it is not shown.</summary>
    public SceneObject? Ghost => _ghost;

    /// <summary>Whether the ghost is on show this frame.</summary>
    public bool IsShown => _ghost is not null && _ghost.ActiveSelf;

    protected override void OnPhysicsStep() => _stepsThisFrame++;

    // After every behaviour's frame, so a lap that began this frame (the race's progress runs in its
    // frame) starts the replay in the same frame.
    protected override void OnLateFrame()
    {
        float step = Platform.Loop.Time.FixedDeltaTime;
        // The time banked towards the next physics step, as the engine keeps it: the cars are drawn
        // that far between their last two step poses, and so is the ghost.
        _pending = Math.Clamp(_pending + Platform.Loop.Time.DeltaTime - _stepsThisFrame * step, 0f, step);
        _steps += _stepsThisFrame;
        _stepsThisFrame = 0;

        var race = Race;
        if (EngineObject.IsMissing(race)) return;
        var player = race!.PlayerData;
        if (player == null) return;
        int lap = player.Lap;
        Recorder?.Settle();
        if (lap != _lap)
        {
            _lap = lap;
            _steps = 0;
            _playing = lap >= 1 && !player.HasFinished ? Recorder?.Best : null;
        }
        // The lap's first sample is the pose its last step ended at; a car is drawn one step behind its
        // newest pose, by the banked time.
        LapTime = MathF.Max(0f, (_steps - 1) * step + _pending);

        var playing = _playing;
        if (playing is null || LapTime > playing.Duration || !Globals.raceIsOn || !GhostSetting.IsOn)
        {
            if (_ghost is not null && _ghost.ActiveSelf) _ghost.SetActive(false);
            return;
        }
        var ghost = GhostFor(playing.Vehicle);
        if (ghost is null) return;
        playing.Sample(LapTime, out var position, out var rotation);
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
        var material = s_material is { IsAlive: true } ? s_material : s_material = Material.Lit(Color.White.WithAlpha(Opacity), "Ghost");
        var renderers = new List<MeshRenderer>();
        ghost.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
        {
            r.Material = material;
            if (r.Mesh is { } mesh && mesh.IsAlive) r.Mesh = PaleCopy(mesh);
        }
        ghost.SetActive(false);
        _ghost = ghost;
        return ghost;
    }

    /// <summary>A copy of a model's mesh in the ghost's colours; made once per mesh, shared by every ghost.</summary>
    private static Mesh PaleCopy(Mesh source)
    {
        lock (s_paleMeshes)
        {
            if (s_paleMeshes.TryGetValue(source, out var known) && known.IsAlive) return known;
            var colors = source.Colors.ToArray();
            if (colors.Length != source.VertexCount) colors = new Color[source.VertexCount];
            for (int i = 0; i < colors.Length; i++)
            {
                var c = colors[i];
                colors[i] = new Color(c.R + (Pale.R - c.R) * PaleShare, c.G + (Pale.G - c.G) * PaleShare, c.B + (Pale.B - c.B) * PaleShare, 1f);
            }
            var copy = new Mesh(source.Name + " Ghost");
            copy.SetData(source.Positions.ToArray(), source.Normals.ToArray(), colors, source.Indices.ToArray(), source.HasUVs ? source.UVs.ToArray() : null);
            s_paleMeshes[source] = copy;
            return copy;
        }
    }

    protected override void OnDestroyed()
    {
        if (_ghost is not null && _ghost.IsAlive) Destroy(_ghost);
        _ghost = null;
    }
}
