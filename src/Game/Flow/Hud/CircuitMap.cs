using System.Numerics;
using Platform.Scene;

/// <summary>
/// The circuit seen from above, taken from the track's own waypoints: the closed line through them in
/// the ground plane (world X to the right, world Z up, as the overhead camera sees it), fitted into a
/// rectangle with its proportions kept, and the direction of travel nearest to any point.
/// </summary>
public sealed class CircuitMap
{
    private readonly Vector2[] _points;
    private readonly Vector2 _min;
    private readonly Vector2 _max;

    public CircuitMap(IReadOnlyList<Vector3> waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        _points = new Vector2[waypoints.Count];
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        for (int i = 0; i < _points.Length; i++)
        {
            var p = new Vector2(waypoints[i].X, waypoints[i].Z);
            _points[i] = p;
            _min = Vector2.Min(_min, p);
            _max = Vector2.Max(_max, p);
        }
        if (_points.Length == 0) _min = _max = Vector2.Zero;
    }

    public static CircuitMap FromTransforms(IReadOnlyList<Transform>? waypoints)
    {
        var points = new List<Vector3>();
        if (waypoints is not null)
            for (int i = 0; i < waypoints.Count; i++)
                if (waypoints[i] != null) points.Add(waypoints[i].Position);
        return new CircuitMap(points);
    }

    /// <summary>The waypoints in the ground plane, in order.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>A line needs two points; with fewer there is no map.</summary>
    public bool HasShape => _points.Length >= 2 && (_max - _min).LengthSquared() > 1e-6f;

    /// <summary>Width over height of the circuit's extent (1 for a degenerate one).</summary>
    public float Aspect
    {
        get
        {
            var size = _max - _min;
            if (size.X <= 1e-3f || size.Y <= 1e-3f) return 1f;
            return size.X / size.Y;
        }
    }

    /// <summary>Where a ground-plane point falls in <paramref name="area"/> (min corner, size), the circuit fitted and centred inside.</summary>
    public Vector2 ToArea(Vector2 ground, Vector2 areaMin, Vector2 areaSize)
    {
        var extent = _max - _min;
        float scale = MathF.Min(extent.X > 1e-3f ? areaSize.X / extent.X : float.MaxValue, extent.Y > 1e-3f ? areaSize.Y / extent.Y : float.MaxValue);
        if (scale == float.MaxValue) scale = 1f;
        var used = extent * scale;
        var origin = areaMin + (areaSize - used) * 0.5f;
        return origin + (ground - _min) * scale;
    }

    public Vector2 ToArea(Vector3 world, Vector2 areaMin, Vector2 areaSize) => ToArea(new Vector2(world.X, world.Z), areaMin, areaSize);

    /// <summary>
    /// The unit direction of travel of the circuit's segment nearest to <paramref name="world"/> in the
    /// ground plane; zero without a circuit.
    /// </summary>
    public Vector2 DirectionNear(Vector3 world)
    {
        int n = _points.Length;
        if (n < 2) return Vector2.Zero;
        var p = new Vector2(world.X, world.Z);
        float best = float.MaxValue;
        Vector2 direction = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            var a = _points[i];
            var b = _points[(i + 1) % n];
            var ab = b - a;
            float length2 = ab.LengthSquared();
            if (length2 < 1e-8f) continue;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f);
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d >= best) continue;
            best = d;
            direction = ab / MathF.Sqrt(length2);
        }
        return direction;
    }
}
