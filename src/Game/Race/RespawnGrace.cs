using Platform.Loop;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>
/// The short time after a car is put back in which it passes through other cars and they through it,
/// drawn see-through so the player can tell. It ends after <see cref="Duration"/> once the car no
/// longer overlaps another one (at the latest after <see cref="MaxDuration"/>), so nobody is left
/// stuck inside anybody.
/// </summary>
public sealed class RespawnGrace : Behaviour
{
    /// <summary>Seconds of grace after a respawn.</summary>
    public const float Duration = 2f;

    /// <summary>Seconds after which the grace ends even when the car still overlaps another.</summary>
    public const float MaxDuration = 6f;

    /// <summary>Opacity of the car while it passes through others.</summary>
    public const float Opacity = 0.4f;

    private Rigidbody? _body;
    private RaceData? _race;
    private float _elapsed;
    private bool _active;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Material?> _originals = new();
    private readonly Dictionary<Material, Material> _seeThrough = new();

    public bool IsActive => _active;

    /// <summary>Starts (or restarts) the grace of the car at <paramref name="car"/>.</summary>
    public static RespawnGrace Begin(SceneObject car)
    {
        var grace = car.GetComponent<RespawnGrace>() ?? car.AddComponent<RespawnGrace>();
        grace.Restart();
        return grace;
    }

    private void Restart()
    {
        _body ??= GetComponent<Rigidbody>();
        if (_race == null) _race = FindFirstObjectByType<RaceData>();
        _elapsed = 0f;
        if (_body != null) _body.PassesThroughBodies = true;
        if (!_active) MakeSeeThrough();
        _active = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!_active) return;
        _elapsed += Time.FixedDeltaTime;
        if (_elapsed < Duration) return;
        if (_elapsed < MaxDuration && OverlapsAnotherCar()) return;
        End();
    }

    protected override void OnDisabled()
    {
        if (_active) End();
    }

    /// <summary>Ends the grace now: the car is solid and drawn as usual again.</summary>
    public void End()
    {
        _active = false;
        if (_body != null && !EngineObject.IsMissing(_body)) _body.PassesThroughBodies = false;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!EngineObject.IsMissing(r)) r.Material = _originals[i];
        }
        _renderers.Clear();
        _originals.Clear();
    }

    private void MakeSeeThrough()
    {
        _renderers.Clear();
        _originals.Clear();
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var m = r.Material;
            _originals.Add(m);
            if (m == null || EngineObject.IsMissing(m)) continue;
            if (!_seeThrough.TryGetValue(m, out var clear))
            {
                var c = m.Color;
                clear = new Material(m) { Name = m.Name + " (see-through)", Color = new Color(c.R, c.G, c.B, c.A * Opacity) };
                _seeThrough[m] = clear;
            }
            r.Material = clear;
        }
    }

    private bool OverlapsAnotherCar()
    {
        var players = _race != null ? _race.players : null;
        if (players == null) return false;
        for (int i = 0; i < players.Length; i++)
        {
            var p = players[i];
            if (p == null || !p.IsActiveAndEnabled || ReferenceEquals(p.SceneObject, SceneObject)) continue;
            // Near in height too: a car that landed beside another is clear of it once their footprints are.
            if (MathF.Abs(p.Transform.Position.Y - Transform.Position.Y) > 3f) continue;
            if (RespawnPlacement.FootprintGap(Transform, p.Transform) < 0.1f) return true;
        }
        return false;
    }
}
