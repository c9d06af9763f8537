using System.Numerics;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;
using Platform.Vehicles;

/// <summary>
/// For cars the computer drives: a car that has passed no waypoint for too long (tangled with other
/// cars in a corner, say, rocking back and forth too fast to count as standing still) is put back,
/// stopped, at the waypoint it passed last: on the racing line when no other car stands there, else
/// beside it, else beside the waypoint ahead, so it never lands on the tangle it came from.
/// A car that has just been put back (by this or by <see cref="RespawnController"/>) restarts from a
/// standstill, so it gets a fair chance to reach the waypoint ahead before it may be put back again:
/// the usual time plus the time to drive there at <see cref="RestartSpeed"/>, and enough driving to
/// have got there (<see cref="RestartDistanceFactor"/> times the way, plus <see cref="RestartDistanceMargin"/>),
/// or twice that time when it barely drives at all.
/// </summary>
public sealed class ProgressWatchdog : Behaviour
{
    /// <summary>How close (metres) another car may be to the waypoint before the put-back waits for it to leave.</summary>
    public const float ClearRadius = 3.5f;

    public float maxTimeWithoutProgress = 5f;

    /// <summary>Pace (m/s) a car put back is allowed for the way to the waypoint ahead, on top of <see cref="maxTimeWithoutProgress"/>.</summary>
    public const float RestartSpeed = 4f;

    /// <summary>A car put back must have driven this many times the way to the waypoint ahead before it may be put back again.</summary>
    public const float RestartDistanceFactor = 1.5f;

    /// <summary>Metres added to the driving a car put back is allowed.</summary>
    public const float RestartDistanceMargin = 4f;

    /// <summary>How far across the road (metres either side of the line) a put-back may move the car.</summary>
    public float maxSideways = 4f;
    public PlayerData? progress;
    public Rigidbody? body;

    /// <summary>The car's driver; it starts afresh after a put-back instead of finishing a manoeuvre it began elsewhere.</summary>
    public VehicleAIDriver? driver;

    /// <summary>The car's other respawn behaviour, whose put-backs start a fresh chance here too.</summary>
    public RespawnController? respawner;

    private RaceData? _race;
    private int _lastWaypoint = -1;
    private float _since;
    private int _respawnerCount;

    // After a put-back, until the car passes a waypoint: the time and driving it is allowed, and how far it has driven.
    private bool _restarting;
    private float _allowedTime;
    private float _allowedDistance;
    private float _driven;
    private Vector3 _lastPosition;

    public int RespawnCount { get; private set; }

    protected override void OnEnabled()
    {
        _race = FindFirstObjectByType<RaceData>();
        _since = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (respawner != null && respawner.RespawnCount != _respawnerCount)
        {
            _respawnerCount = respawner.RespawnCount;
            if (progress != null && _race != null) BeginRestart();
        }
        if (progress == null || _race == null || !_race.CarsEnabled || !Globals.raceIsOn)
        {
            _since = 0f;
            return;
        }
        if (progress.CurrentWaypointIndex != _lastWaypoint)
        {
            _lastWaypoint = progress.CurrentWaypointIndex;
            _since = 0f;
            _restarting = false;
            return;
        }
        _since += Time.FixedDeltaTime;
        if (_restarting)
        {
            var position = Transform.Position;
            _driven += HorizontalDistance(position, _lastPosition);
            _lastPosition = position;
            bool hadItsChance = _since >= _allowedTime && (_driven >= _allowedDistance || _since >= 2f * _allowedTime);
            if (!hadItsChance) return;
        }
        else if (_since < maxTimeWithoutProgress) return;

        var behind = progress.PreviousWaypoint;
        var waypoints = _race.Waypoints;
        var ahead = waypoints is { Count: > 0 } ? waypoints[progress.CurrentWaypointIndex % waypoints.Count] : null;
        if (!TryPlace(behind) && !TryPlace(ahead)) return;
        RespawnCount++;
        BeginRestart();
    }

    /// <summary>Starts the car's chance to reach the waypoint ahead from where it has just been put.</summary>
    private void BeginRestart()
    {
        _since = 0f;
        _driven = 0f;
        _lastPosition = Transform.Position;
        var waypoints = _race!.Waypoints;
        float way = 0f;
        if (waypoints is { Count: > 0 } && waypoints[progress!.CurrentWaypointIndex % waypoints.Count] is { } ahead)
            way = HorizontalDistance(ahead.Position, _lastPosition);
        _allowedTime = maxTimeWithoutProgress + way / RestartSpeed;
        _allowedDistance = way * RestartDistanceFactor + RestartDistanceMargin;
        _restarting = true;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private bool TryPlace(Transform? waypoint)
    {
        if (waypoint == null) return false;
        for (int k = 0; k < 5; k++)
        {
            // 0, then left and right of the line, then further out.
            float sideways = k == 0 ? 0f : (k % 2 == 0 ? 1f : -1f) * maxSideways * (k < 3 ? 0.5f : 1f);
            var spot = waypoint.Position + waypoint.Right * sideways;
            if (!IsClear(spot)) continue;
            if (body != null)
            {
                body.AngularVelocity = Vector3.Zero;
                body.Velocity = Vector3.Zero;
            }
            RespawnRules.PlaceAt(Transform, waypoint, sideways);
            if (driver != null && driver.Enabled)
            {
                driver.Enabled = false;
                driver.Enabled = true;
            }
            return true;
        }
        return false;
    }

    private bool IsClear(Vector3 point)
    {
        var cars = _race!.players;
        for (int i = 0; i < cars.Length; i++)
        {
            var other = cars[i];
            if (other == null || ReferenceEquals(other, progress)) continue;
            if (Vector3.DistanceSquared(other.Transform.Position, point) < ClearRadius * ClearRadius) return false;
        }
        return true;
    }
}
