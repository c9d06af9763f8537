using System.Numerics;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Draws the circuit as a closed line with a dark edge and a start line, fitted into the element's
/// rectangle (less <see cref="Padding"/>). The mesh is built only when the rectangle changes; the cars'
/// dots are separate images moved in place over it.
/// </summary>
public sealed class MinimapGraphic : Graphic
{
    private CircuitMap? _map;

    public static readonly Color LineColor = new(0.86f, 0.89f, 0.94f, 0.95f);
    public static readonly Color EdgeColor = new(0.02f, 0.03f, 0.05f, 0.9f);

    public float LineWidth { get; set; } = 5f;
    public float Padding { get; set; } = 12f;

    public CircuitMap? Map
    {
        get => _map;
        set
        {
            _map = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where a world position shows, in this element's local space.</summary>
    public Vector2 ToLocal(Vector3 world)
    {
        if (_map is null || RectTransform is null) return Vector2.Zero;
        var r = RectTransform.Rect;
        var pad = new Vector2(Padding);
        return _map.ToArea(world, r.Min + pad, Vector2.Max(Vector2.Zero, r.Size - pad * 2f));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_map is null || !_map.HasShape || RectTransform is null) return;
        var r = RectTransform.Rect;
        var pad = new Vector2(Padding);
        var min = r.Min + pad;
        var size = Vector2.Max(Vector2.Zero, r.Size - pad * 2f);
        var points = _map.Points;
        int n = points.Count;
        vh.EnsureCapacity(n * 16 + 8, n * 24 + 12);
        // The edge first, the line over it; joints get a square so corners have no notch.
        AddLoop(vh, points, min, size, LineWidth + 4f, EdgeColor);
        AddLoop(vh, points, min, size, LineWidth, LineColor);
        // The start line across the first segment's beginning.
        var a = _map.ToArea(points[0], min, size);
        var b = _map.ToArea(points[1 % n], min, size);
        var along = b - a;
        if (along.LengthSquared() > 1e-6f)
        {
            along = Vector2.Normalize(along);
            var across = new Vector2(-along.Y, along.X) * (LineWidth + 3f);
            AddSegment(vh, a - across, a + across, 3f, UiKit.Accent);
        }
    }

    private void AddLoop(VertexHelper vh, IReadOnlyList<Vector2> points, Vector2 min, Vector2 size, float width, Color color)
    {
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _map!.ToArea(points[i], min, size);
            var b = _map.ToArea(points[(i + 1) % n], min, size);
            AddSegment(vh, a, b, width, color);
            float h = width * 0.5f;
            vh.AddQuad(a - new Vector2(h), a + new Vector2(h), Vector2.Zero, Vector2.Zero, color);
        }
    }

    private static void AddSegment(VertexHelper vh, Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-4f) return;
        var side = new Vector2(-d.Y, d.X) / length * (width * 0.5f);
        int i = vh.CurrentVertCount;
        vh.AddVert(a - side, color, Vector2.Zero);
        vh.AddVert(a + side, color, Vector2.Zero);
        vh.AddVert(b + side, color, Vector2.Zero);
        vh.AddVert(b - side, color, Vector2.Zero);
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }
}
