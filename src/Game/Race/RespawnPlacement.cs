using System.Numerics;
using Platform.Physics;
using Platform.Scene;

/// <summary>
/// Where and how a car is put back on the track: at a spot beside the waypoint it passed last that no
/// other car takes up (stepping back a waypoint or two when the road there is full), followed by a
/// short grace in which it and other cars pass through each other. Also the test for a car lying on
/// its side or roof.
/// </summary>
public static class RespawnPlacement
{
    /// <summary>A car whose up direction is further than this from the world's up counts as tipped over, degrees.</summary>
    public const float TippedAngle = 60f;

    /// <summary>Seconds a car may stay tipped over before it is put back.</summary>
    public const float TippedTime = 2f;

    /// <summary>Space kept between the spot chosen and any other car's centre, on the ground, m.</summary>
    public const float Clearance = 5.5f;

    /// <summary>Metres between the spots tried across the road.</summary>
    public const float SpotSpacing = 3f;

    /// <summary>Half the road's width where the track does not say, m.</summary>
    public const float DefaultRoadHalfWidth = 5f;

    private const int WaypointsBack = 3;
    private static readonly float s_tippedCos = MathF.Cos(TippedAngle * MathF.PI / 180f);

    /// <summary>True when the transform's up is more than <see cref="TippedAngle"/> from the world's up.</summary>
    public static bool IsTipped(Transform car) => Vector3.Dot(car.Up, Vector3.UnitY) < s_tippedCos;

    /// <summary>
    /// Puts the car back near the waypoint it passed last (see <see cref="RespawnRules.PlaceAt"/>), on a
    /// free spot, and starts its grace. Logs and leaves the car where it is without a last waypoint.
    /// </summary>
    public static void PutBack(Transform car, PlayerData? progress, EngineObject context)
    {
        var waypoint = progress != null ? progress.PreviousWaypoint : null;
        if (waypoint == null)
        {
            Platform.Log.Log.Warning("The car cannot be put back: it has no race progress or no last waypoint.", context);
            return;
        }
        var race = EngineObject.FindFirstObjectByType<RaceData>();
        var (spot, sideways) = FreeSpot(car, waypoint, race, RoadHalfWidth());
        RespawnRules.PlaceAt(car, spot, sideways);
        RespawnGrace.Begin(car.SceneObject);
    }

    /// <summary>
    /// The waypoint and the distance across the road of the first free spot: across the last waypoint
    /// from the centre outwards, then the same at the waypoints before it. With none free, the spot
    /// furthest from every other car (the grace keeps the cars apart until they have separated).
    /// </summary>
    public static (Transform waypoint, float sideways) FreeSpot(Transform car, Transform waypoint, RaceData? race, float roadHalfWidth)
    {
        var waypoints = race != null ? race.Waypoints : null;
        int index = waypoints != null ? waypoints.IndexOf(waypoint) : -1;
        float reach = MathF.Max(0f, roadHalfWidth - 1.5f);
        Transform best = waypoint;
        float bestSideways = 0f, bestGap = -1f;
        int tries = index >= 0 ? WaypointsBack + 1 : 1;
        for (int back = 0; back < tries; back++)
        {
            var wp = back == 0 ? waypoint : waypoints![((index - back) % waypoints.Count + waypoints.Count) % waypoints.Count];
            if (wp == null) continue;
            for (int k = 0; ; k++)
            {
                // 0, +s, −s, +2s, −2s ... while the spot stays on the road.
                float across = ((k + 1) / 2) * SpotSpacing * (k % 2 == 1 ? 1f : -1f);
                if (MathF.Abs(across) > reach + 1e-3f) break;
                var p = wp.Position + wp.Right * across;
                float gap = NearestOtherCar(car, p, race);
                if (gap >= Clearance) return (wp, across);
                if (gap > bestGap)
                {
                    bestGap = gap;
                    best = wp;
                    bestSideways = across;
                }
            }
        }
        return (best, bestSideways);
    }

    /// <summary>Ground distance from <paramref name="point"/> to the nearest other car of the race still on the track.</summary>
    private static float NearestOtherCar(Transform car, Vector3 point, RaceData? race)
    {
        float nearest = float.MaxValue;
        var players = race != null ? race.players : null;
        if (players == null) return nearest;
        for (int i = 0; i < players.Length; i++)
        {
            var other = players[i];
            if (other == null || !other.IsActiveAndEnabled) continue;
            var t = other.Transform;
            if (ReferenceEquals(t, car) || t.IsChildOf(car)) continue;
            var d = t.Position - point;
            d.Y = 0f;
            nearest = MathF.Min(nearest, d.Length());
        }
        return nearest;
    }

    private static float RoadHalfWidth()
    {
        var scene = TrackSceneBuilder.Current;
        return scene != null && scene.Race != null && !EngineObject.IsMissing(scene.Race) ? scene.Layout.HalfWidth : DefaultRoadHalfWidth;
    }
}
