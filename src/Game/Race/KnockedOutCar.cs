using Platform.Loop;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Vehicles;

/// <summary>
/// Shows a computer car's knock-out in an elimination race: the car leaves the racing line for the road's
/// edge, slows to a stop, then fades away and stops taking part in contacts, so nobody runs into a
/// wreck. It keeps its place in the ranking (its progress stays where it stopped); nothing puts it back.
/// </summary>
public sealed class KnockedOutCar : Behaviour
{
    /// <summary>Seconds the fade takes once the car stands.</summary>
    public const float FadeTime = 1.5f;

    /// <summary>Seconds after which a car that has not come to a stop fades anyway (pinned against another car, say).</summary>
    public const float MaxPullOffTime = 8f;

    public enum Stage
    {
        Racing,
        PullingOff,
        Fading,
        Gone,
    }

    public PlayerData? progress;
    public VehicleAIDriver? driver;
    public Rigidbody? body;
    public Behaviour[] putBack = Array.Empty<Behaviour>();
    private RaceData? _race;
    private float _stageTime;
    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    private Material[] _faded = Array.Empty<Material>();
    private float[] _alpha = Array.Empty<float>();

    public Stage Current { get; private set; }

    protected override void OnStart()
    {
        _race = FindFirstObjectByType<RaceData>();
    }

    protected override void OnFrame()
    {
        switch (Current)
        {
            case Stage.Racing:
                if (progress == null || !progress.IsDead || _race == null || _race.raceType != RaceData.RaceType.Elimination) return;
                Current = Stage.PullingOff;
                _stageTime = 0f;
                // Standing at the roadside is the point now: nothing may put the car back on the line.
                foreach (var b in putBack) if (b != null) b.Enabled = false;
                if (driver != null && driver.Enabled) driver.Retire();
                else BeginFade();
                return;
            case Stage.PullingOff:
                _stageTime += Time.DeltaTime;
                if ((driver != null && driver.IsStopped) || _stageTime >= MaxPullOffTime) BeginFade();
                return;
            case Stage.Fading:
                _stageTime += Time.DeltaTime;
                float a = Math.Clamp(1f - _stageTime / FadeTime, 0f, 1f);
                for (int i = 0; i < _faded.Length; i++) _faded[i].Color = _faded[i].Color.WithAlpha(_alpha[i] * a);
                if (a > 0f) return;
                foreach (var r in _renderers) r.Enabled = false;
                Current = Stage.Gone;
                return;
        }
    }

    private void BeginFade()
    {
        Current = Stage.Fading;
        _stageTime = 0f;
        if (driver != null) driver.Enabled = false;
        var controller = GetComponent<VehicleController>();
        if (controller != null) controller.Enabled = false;
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            // Held where it stands, out of every contact and every ray.
            body.IsKinematic = true;
        }
        var colliders = new List<Collider>();
        SceneObject.GetComponentsInChildren(colliders, true);
        foreach (var c in colliders) c.Enabled = false;
        var shadow = GetComponent<BlobShadow>();
        if (shadow != null) shadow.Enabled = false;
        // Materials are shared between cars of one design: fade this car's own copies.
        var renderers = new List<MeshRenderer>();
        SceneObject.GetComponentsInChildren(renderers, true);
        _renderers = renderers.ToArray();
        _faded = new Material[_renderers.Length];
        _alpha = new float[_renderers.Length];
        for (int i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            var m = r.Material != null ? new Material(r.Material) : Material.Lit(Color.White);
            r.Material = m;
            _faded[i] = m;
            _alpha[i] = m.Color.A;
        }
    }
}
