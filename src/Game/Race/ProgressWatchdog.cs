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
/// </summary>
public sealed class ProgressWatchdog : Behaviour
{
    /// <summary>How close (metres) another car may be to the waypoint before the put-back waits for it to leave.</summary>
    public const float ClearRadius = 3.5f;

    public float maxTimeWithoutProgress = 5f;

    /// <summary>How far across the road (metres either side of the line) a put-back may move the car.</summary>
    public float maxSideways = 4f;
    public PlayerData? progress;
    public Rigidbody? body;

    /// <summary>The car's driver; it starts afresh after a put-back instead of finishing a manoeuvre it began elsewhere.</summary>
    public VehicleAIDriver? driver;
    private RaceData? _race;
    private int _lastWaypoint = -1;
    private float _since;

    public int RespawnCount { get; private set; }

    protected override void OnEnabled()
    {
        _race = FindFirstObjectByType<RaceData>();
        _since = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (progress == null || _race == null || !_race.CarsEnabled || !Globals.raceIsOn)
        {
            _since = 0f;
            return;
        }
        if (progress.CurrentWaypointIndex != _lastWaypoint)
        {
            _lastWaypoint = progress.CurrentWaypointIndex;
            _since = 0f;
            return;
        }
        _since += Time.FixedDeltaTime;
        if (_since < maxTimeWithoutProgress) return;

        var behind = progress.PreviousWaypoint;
        var waypoints = _race.Waypoints;
        var ahead = waypoints is { Count: > 0 } ? waypoints[progress.CurrentWaypointIndex % waypoints.Count] : null;
        if (!TryPlace(behind) && !TryPlace(ahead)) return;
        _since = 0f;
        RespawnCount++;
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
