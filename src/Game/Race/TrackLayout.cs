using System.Numerics;
using Platform.Scene;

/// <summary>A position and a rotation.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A stretch of kerb beside the road: samples <see cref="Start"/> to <see cref="Start"/> + <see cref="Count"/> − 1 (wrapping), on one side.</summary>
public readonly record struct KerbRun(int Start, int Count, bool RightSide);

public enum SceneryKind
{
    BroadleafTree,
    Pine,
    SnowPine,
    Cactus,
    Palm,
    Bush,
    Rock,
    House,
    Grandstand,
}

/// <summary>One piece of scenery: what, where, which way it faces (yaw in degrees) and how big.</summary>
public readonly record struct SceneryItem(SceneryKind Kind, Vector3 Position, float Yaw, float Scale);

/// <summary>A pickup's place on the track.</summary>
public readonly record struct PickupPlacement(Vector3 Position, Powerups.powerupType Type);

/// <summary>
/// The geometry of a track worked out from its definition, as plain data: the centre line sampled
/// every couple of metres with its directions and curvature, the road edges, kerbs, barriers, start
/// line, waypoints, grid slots, pickups and scenery. No rendering or physics is involved.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Target distance between centre-line samples, metres.</summary>
    public const float SampleStep = 2f;

    /// <summary>Width of a kerb strip beyond each road edge.</summary>
    public const float KerbWidth = 1.2f;

    /// <summary>Run-off between the kerb and the barrier.</summary>
    public const float RunOff = 3f;

    /// <summary>Corners tighter than this radius (metres) get kerbs.</summary>
    public const float KerbRadius = 70f;

    private TrackLayout(TrackDefinition definition)
    {
        Definition = definition;
        HalfWidth = definition.roadWidth * 0.5f;
    }

    public TrackDefinition Definition { get; }
    public float HalfWidth { get; }
    public float BarrierOffset => HalfWidth + KerbWidth + RunOff;
    public float Length { get; private set; }

    public Vector3[] Centre { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Tangent { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Right { get; private set; } = Array.Empty<Vector3>();
    public float[] Distance { get; private set; } = Array.Empty<float>();

    /// <summary>Signed curvature (1/m) at each sample; positive turns right.</summary>
    public float[] Curvature { get; private set; } = Array.Empty<float>();

    public Vector3[] LeftEdge { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] RightEdge { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] LeftBarrier { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] RightBarrier { get; private set; } = Array.Empty<Vector3>();
    public List<KerbRun> Kerbs { get; } = new();

    public Pose StartLine { get; private set; }

    /// <summary>Waypoints in circuit order, waypoint 0 on the start line; each faces back against the driving direction.</summary>
    public Pose[] Waypoints { get; private set; } = Array.Empty<Pose>();

    /// <summary>Grid slots behind the start line facing the driving direction, front row first.</summary>
    public Pose[] Grid { get; private set; } = Array.Empty<Pose>();

    public PickupPlacement[] Pickups { get; private set; } = Array.Empty<PickupPlacement>();
    public List<SceneryItem> Scenery { get; } = new();

    /// <summary>Smallest radius of the centre line, metres.</summary>
    public float MinimumRadius { get; private set; }

    /// <summary>Where along the lap (metres) the tightest corner is.</summary>
    public float TightestAt { get; private set; }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int SampleCount => Centre.Length;

    /// <summary>Works the geometry out. The definition's numbers must already be valid (see <see cref="TrackFile.Validate"/>).</summary>
    public static TrackLayout Build(TrackDefinition definition)
    {
        var layout = new TrackLayout(definition);
        layout.BuildCentreLine();
        layout.BuildEdges();
        layout.BuildKerbs();
        layout.BuildMarkers();
        layout.BuildScenery();
        return layout;
    }

    /// <summary>
    /// Only what the checks of a track file look at: the centre line, the waypoints and the grid
    /// (no edges, kerbs or scenery), so checking a track costs little.
    /// </summary>
    internal static TrackLayout BuildShape(TrackDefinition definition)
    {
        var layout = new TrackLayout(definition);
        layout.BuildCentreLine();
        layout.BuildMarkers();
        return layout;
    }

    /// <summary>Index of the sample nearest to <paramref name="distance"/> metres along the lap (wraps).</summary>
    public int SampleAt(float distance)
    {
        float d = Wrap(distance);
        int i = (int)MathF.Round(d / Length * SampleCount);
        return ((i % SampleCount) + SampleCount) % SampleCount;
    }

    /// <summary>Point on the centre line <paramref name="distance"/> metres along the lap, interpolated between samples.</summary>
    public Vector3 PointAt(float distance, out Vector3 tangent)
    {
        float d = Wrap(distance);
        float step = Length / SampleCount;
        float f = d / step;
        int i = (int)MathF.Floor(f) % SampleCount;
        int j = (i + 1) % SampleCount;
        float t = f - MathF.Floor(f);
        tangent = Vector3.Normalize(Vector3.Lerp(Tangent[i], Tangent[j], t));
        return Vector3.Lerp(Centre[i], Centre[j], t);
    }

    /// <summary>Horizontal distance from <paramref name="point"/> to the nearest centre-line sample.</summary>
    public float DistanceToCentre(Vector3 point)
    {
        float best = float.MaxValue;
        for (int i = 0; i < Centre.Length; i++)
        {
            float dx = Centre[i].X - point.X;
            float dz = Centre[i].Z - point.Z;
            float d = dx * dx + dz * dz;
            if (d < best) best = d;
        }
        return MathF.Sqrt(best);
    }

    private float Wrap(float distance) => ((distance % Length) + Length) % Length;

    private void BuildCentreLine()
    {
        var cps = Definition.controlPoints;
        int n = cps.Length;
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = new Vector3(cps[i][0], 0f, cps[i][1]);

        // Dense polyline through a closed centripetal Catmull-Rom spline, then resampled evenly by length.
        const int perSegment = 48;
        var dense = new List<Vector3>(n * perSegment + 1);
        for (int i = 0; i < n; i++)
        {
            var p0 = p[(i + n - 1) % n];
            var p1 = p[i];
            var p2 = p[(i + 1) % n];
            var p3 = p[(i + 2) % n];
            for (int s = 0; s < perSegment; s++) dense.Add(CatmullRom(p0, p1, p2, p3, s / (float)perSegment));
        }
        dense.Add(dense[0]);

        var cumulative = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        Length = cumulative[^1];

        int count = Math.Max(16, (int)MathF.Round(Length / SampleStep));
        Centre = new Vector3[count];
        Distance = new float[count];
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            float target = Length * i / count;
            while (k < dense.Count - 2 && cumulative[k + 1] < target) k++;
            float span = cumulative[k + 1] - cumulative[k];
            float t = span > 1e-6f ? (target - cumulative[k]) / span : 0f;
            Centre[i] = Vector3.Lerp(dense[k], dense[k + 1], t);
            Distance[i] = target;
        }

        Tangent = new Vector3[count];
        Right = new Vector3[count];
        Curvature = new float[count];
        for (int i = 0; i < count; i++)
        {
            var d = Centre[(i + 1) % count] - Centre[(i + count - 1) % count];
            Tangent[i] = Vector3.Normalize(d);
            Right[i] = Vector3.Cross(Vector3.UnitY, Tangent[i]);
        }
        float minRadius = float.MaxValue;
        float sampleLength = Length / count;
        for (int i = 0; i < count; i++)
        {
            var a = Tangent[(i + count - 1) % count];
            var b = Tangent[(i + 1) % count];
            // Positive when the road bends towards the right-hand side.
            float cross = a.Z * b.X - a.X * b.Z;
            float angle = MathF.Atan2(cross, Vector3.Dot(a, b));
            Curvature[i] = angle / (2f * sampleLength);
            float r = MathF.Abs(Curvature[i]) > 1e-6f ? 1f / MathF.Abs(Curvature[i]) : float.MaxValue;
            if (r < minRadius)
            {
                minRadius = r;
                TightestAt = Distance[i];
            }
        }
        MinimumRadius = minRadius;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal parameterisation avoids cusps and overshoot at unevenly spaced points.
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(1e-3f, MathF.Sqrt(Vector3.Distance(a, b)));
        float t0 = 0f;
        float t1 = Knot(t0, p0, p1);
        float t2 = Knot(t1, p1, p2);
        float t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    private void BuildEdges()
    {
        int n = SampleCount;
        LeftEdge = new Vector3[n];
        RightEdge = new Vector3[n];
        LeftBarrier = new Vector3[n];
        RightBarrier = new Vector3[n];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            LeftEdge[i] = Centre[i] - Right[i] * HalfWidth;
            RightEdge[i] = Centre[i] + Right[i] * HalfWidth;
            LeftBarrier[i] = Centre[i] - Right[i] * BarrierOffset;
            RightBarrier[i] = Centre[i] + Right[i] * BarrierOffset;
            min = Vector3.Min(min, Vector3.Min(LeftBarrier[i], RightBarrier[i]));
            max = Vector3.Max(max, Vector3.Max(LeftBarrier[i], RightBarrier[i]));
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    private void BuildKerbs()
    {
        int n = SampleCount;
        var curved = new bool[n];
        int pad = Math.Max(1, (int)MathF.Round(6f / (Length / n)));
        for (int i = 0; i < n; i++)
        {
            if (MathF.Abs(Curvature[i]) < 1f / KerbRadius) continue;
            for (int k = -pad; k <= pad; k++) curved[((i + k) % n + n) % n] = true;
        }
        // Find a straight sample to start from so runs that wrap through the start are kept whole.
        int origin = Array.IndexOf(curved, false);
        if (origin < 0)
        {
            Kerbs.Add(new KerbRun(0, n, false));
            Kerbs.Add(new KerbRun(0, n, true));
            return;
        }
        int minCount = Math.Max(3, (int)MathF.Round(10f / (Length / n)));
        for (int s = 0; s < n; s++)
        {
            int i = (origin + s) % n;
            if (!curved[i] || curved[(i + n - 1) % n]) continue;
            int count = 0;
            while (count < n && curved[(i + count) % n]) count++;
            if (count < minCount) continue;
            Kerbs.Add(new KerbRun(i, count, false));
            Kerbs.Add(new KerbRun(i, count, true));
        }
    }

    private void BuildMarkers()
    {
        var def = Definition;
        var startPoint = PointAt(0f, out var startTangent);
        StartLine = new Pose(startPoint, MathUtil.LookRotation(startTangent, Vector3.UnitY));

        int count = Math.Max(8, (int)MathF.Round(Length / def.waypointSpacing));
        Waypoints = new Pose[count];
        for (int i = 0; i < count; i++)
        {
            var point = PointAt(Length * i / count, out var tangent);
            Waypoints[i] = new Pose(point, MathUtil.LookRotation(-tangent, Vector3.UnitY));
        }

        Grid = new Pose[Math.Max(0, def.cars)];
        for (int i = 0; i < Grid.Length; i++)
        {
            int row = i / 2;
            int column = i % 2;
            float back = GridFrontGap + row * GridRowGap + column * GridRowGap * 0.5f;
            var point = PointAt(-back, out var tangent);
            var right = Vector3.Cross(Vector3.UnitY, tangent);
            float side = (column == 0 ? -1f : 1f) * def.roadWidth * 0.22f;
            Grid[i] = new Pose(point + right * side, MathUtil.LookRotation(tangent, Vector3.UnitY));
        }

        Pickups = new PickupPlacement[def.pickups.Length];
        for (int i = 0; i < Pickups.Length; i++)
        {
            var pick = def.pickups[i];
            var point = PointAt(pick.at * Length, out var tangent);
            var right = Vector3.Cross(Vector3.UnitY, tangent);
            Pickups[i] = new PickupPlacement(point + right * pick.offset + new Vector3(0f, 1f, 0f), pick.type);
        }
    }

    /// <summary>Gap between the start line and the front row, metres.</summary>
    public const float GridFrontGap = 7f;

    /// <summary>Distance between grid rows, metres.</summary>
    public const float GridRowGap = 9f;

    private void BuildScenery()
    {
        var def = Definition.scenery;
        var rng = new Random(def.seed);
        var grid = new SpatialHash(8f);
        for (int i = 0; i < SampleCount; i++) grid.Add(Centre[i]);
        float keepOut = BarrierOffset + 3f;

        // Grandstands look onto the start straight from outside the barrier, one on each side.
        for (int side = -1; side <= 1; side += 2)
        {
            float along = side < 0 ? -22f : 14f;
            var point = PointAt(along, out var tangent);
            var right = Vector3.Cross(Vector3.UnitY, tangent);
            var at = point + right * side * (BarrierOffset + 9f);
            if (grid.Nearest(at) < BarrierOffset + 4f) continue;
            float yaw = MathF.Atan2(-right.X * side, -right.Z * side) * MathUtil.Rad2Deg;
            Scenery.Add(new SceneryItem(SceneryKind.Grandstand, at, yaw, 1f));
        }

        var kinds = KindsFor(def.kind);
        int wanted = (int)(Length / 6f * Math.Clamp(def.density, 0f, 4f));
        var placed = new SpatialHash(6f);
        int attempts = 0;
        while (Scenery.Count < wanted && attempts < wanted * 8)
        {
            attempts++;
            // Most scenery lines the track; the rest fills the land further out.
            float along = (float)rng.NextDouble() * Length;
            var point = PointAt(along, out var tangent);
            var right = Vector3.Cross(Vector3.UnitY, tangent);
            float side = rng.Next(2) == 0 ? -1f : 1f;
            bool near = rng.NextDouble() < 0.7;
            float lateral = keepOut + (near ? (float)rng.NextDouble() * 25f : 25f + (float)rng.NextDouble() * 90f);
            var at = point + right * side * lateral;
            if (grid.Nearest(at) < keepOut) continue;
            var kind = kinds[rng.Next(kinds.Length)];
            float spacing = kind is SceneryKind.House or SceneryKind.Rock ? 9f : 4f;
            if (placed.Nearest(at) < spacing) continue;
            placed.Add(at);
            float scale = 0.75f + (float)rng.NextDouble() * 0.6f;
            float yaw = (float)rng.NextDouble() * 360f;
            if (kind == SceneryKind.House) yaw = MathF.Atan2(-right.X * side, -right.Z * side) * MathUtil.Rad2Deg;
            Scenery.Add(new SceneryItem(kind, at, yaw, scale));
        }
    }

    private static SceneryKind[] KindsFor(string kind) => kind switch
    {
        "forest" => new[] { SceneryKind.Pine, SceneryKind.Pine, SceneryKind.Pine, SceneryKind.BroadleafTree, SceneryKind.Rock, SceneryKind.Bush },
        "desert" => new[] { SceneryKind.Cactus, SceneryKind.Cactus, SceneryKind.Rock, SceneryKind.Rock, SceneryKind.Bush },
        "snow" => new[] { SceneryKind.SnowPine, SceneryKind.SnowPine, SceneryKind.SnowPine, SceneryKind.Rock },
        "coast" => new[] { SceneryKind.Palm, SceneryKind.Palm, SceneryKind.House, SceneryKind.Bush, SceneryKind.Rock },
        "canyon" => new[] { SceneryKind.Rock, SceneryKind.Rock, SceneryKind.Rock, SceneryKind.Cactus, SceneryKind.Bush },
        _ => new[] { SceneryKind.BroadleafTree, SceneryKind.BroadleafTree, SceneryKind.Bush, SceneryKind.Pine, SceneryKind.Rock, SceneryKind.House },
    };

    /// <summary>The known scenery looks.</summary>
    public static readonly string[] SceneryKinds = { "meadow", "forest", "desert", "snow", "coast", "canyon" };

    /// <summary>Points bucketed on a horizontal grid for nearest-distance queries.</summary>
    private sealed class SpatialHash
    {
        private readonly float _cell;
        private readonly Dictionary<(int, int), List<Vector3>> _cells = new();

        public SpatialHash(float cell) => _cell = cell;

        public void Add(Vector3 p)
        {
            var key = ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Z / _cell));
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<Vector3>();
            list.Add(p);
        }

        /// <summary>Distance to the nearest stored point, searching a few cells around; large when none is close.</summary>
        public float Nearest(Vector3 p)
        {
            int cx = (int)MathF.Floor(p.X / _cell);
            int cz = (int)MathF.Floor(p.Z / _cell);
            float best = float.MaxValue;
            const int reach = 3;
            for (int x = cx - reach; x <= cx + reach; x++)
                for (int z = cz - reach; z <= cz + reach; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) continue;
                    foreach (var q in list)
                    {
                        float dx = q.X - p.X;
                        float dz = q.Z - p.Z;
                        float d = dx * dx + dz * dz;
                        if (d < best) best = d;
                    }
                }
            return best == float.MaxValue ? float.MaxValue : MathF.Sqrt(best);
        }
    }
}
