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

    /// <summary>Space kept between the spot chosen and the centre of another car whose size is unknown, m.</summary>
    public const float Clearance = 5.5f;

    /// <summary>Space kept between the car's footprint at the spot chosen and any other car's, across or along the road, m.</summary>
    public const float Margin = 0.6f;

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
                float gap = NearestOtherCar(car, p, wp, race);
                if (gap >= Margin) return (wp, across);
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

    /// <summary>
    /// How well the spot at <paramref name="point"/>, facing along <paramref name="spot"/>, keeps clear of
    /// the other cars of the race: the smallest gap, in metres, between the car's footprint there and
    /// theirs (negative: they would overlap). A car without a box counts as a circle of <see cref="Clearance"/>.
    /// </summary>
    private static float NearestOtherCar(Transform car, Vector3 point, Transform spot, RaceData? race)
    {
        float nearest = float.MaxValue;
        var players = race != null ? race.players : null;
        if (players == null) return nearest;
        var right = Flat(spot.Right);
        var along = new Vector3(-right.Z, 0f, right.X);
        var ownHalf = HalfSize(car.SceneObject.GetComponent<BoxCollider>());
        for (int i = 0; i < players.Length; i++)
        {
            var other = players[i];
            if (other == null || !other.IsActiveAndEnabled) continue;
            var t = other.Transform;
            if (ReferenceEquals(t, car) || t.IsChildOf(car)) continue;
            var box = other.SceneObject.GetComponent<BoxCollider>();
            float gap = box == null
                ? Flatten(t.Position - point).Length() - Clearance
                : FootprintGap(point, right, along, ownHalf, t.Position, Flat(t.Right), Flat(t.Forward), HalfSize(box));
            nearest = MathF.Min(nearest, gap);
        }
        return nearest;
    }

    /// <summary>
    /// Gap in metres between the ground footprints of two cars' boxes where they stand now (negative
    /// while they overlap), or <see cref="float.MaxValue"/> when either has no box.
    /// </summary>
    public static float FootprintGap(Transform a, Transform b)
    {
        var boxA = a.SceneObject.GetComponent<BoxCollider>();
        var boxB = b.SceneObject.GetComponent<BoxCollider>();
        if (boxA == null || boxB == null) return float.MaxValue;
        return FootprintGap(a.Position, Flat(a.Right), Flat(a.Forward), HalfSize(boxA), b.Position, Flat(b.Right), Flat(b.Forward), HalfSize(boxB));
    }

    /// <summary>Separating-axis gap between two rectangles on the ground (half sizes across in X, along in Z).</summary>
    private static float FootprintGap(Vector3 pa, Vector3 ra, Vector3 fa, Vector3 ha, Vector3 pb, Vector3 rb, Vector3 fb, Vector3 hb)
    {
        var d = Flatten(pb - pa);
        float gap = float.MinValue;
        gap = MathF.Max(gap, Separation(d, ra, ra, fa, ha, rb, fb, hb));
        gap = MathF.Max(gap, Separation(d, fa, ra, fa, ha, rb, fb, hb));
        gap = MathF.Max(gap, Separation(d, rb, ra, fa, ha, rb, fb, hb));
        gap = MathF.Max(gap, Separation(d, fb, ra, fa, ha, rb, fb, hb));
        return gap;
    }

    private static float Separation(Vector3 d, Vector3 axis, Vector3 ra, Vector3 fa, Vector3 ha, Vector3 rb, Vector3 fb, Vector3 hb)
    {
        float reachA = MathF.Abs(Vector3.Dot(ra, axis)) * ha.X + MathF.Abs(Vector3.Dot(fa, axis)) * ha.Z;
        float reachB = MathF.Abs(Vector3.Dot(rb, axis)) * hb.X + MathF.Abs(Vector3.Dot(fb, axis)) * hb.Z;
        return MathF.Abs(Vector3.Dot(d, axis)) - reachA - reachB;
    }

    private static Vector3 HalfSize(BoxCollider? box) => box != null ? box.Size * 0.5f : new Vector3(1f, 0.5f, 2.3f);

    private static Vector3 Flatten(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitX;
    }

    private static float RoadHalfWidth()
    {
        var scene = TrackSceneBuilder.Current;
        return scene != null && scene.Race != null && !EngineObject.IsMissing(scene.Race) ? scene.Layout.HalfWidth : DefaultRoadHalfWidth;
    }
}
