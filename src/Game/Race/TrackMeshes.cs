using System.Numerics;
using Platform.Physics;
using Platform.Rendering;

/// <summary>
/// Turns a track layout into geometry: the visible road, markings, kerbs, barriers, start line and
/// ground, and the triangle lists their static colliders use. Pure data; nothing is placed in a scene.
/// </summary>
public static class TrackMeshes
{
    public const float RoadHeight = 0.03f;
    public const float KerbHeight = 0.05f;
    public const float BarrierHeight = 1.1f;
    public const float BarrierThickness = 0.5f;

    /// <summary>Asphalt, white edge lines, a dashed centre line and the chequered start line.</summary>
    public static MeshBuilder Road(TrackLayout layout, TrackLook look)
    {
        var b = new MeshBuilder();
        int n = layout.SampleCount;
        var left = new Vector3[n];
        var right = new Vector3[n];
        var lift = new Vector3(0, RoadHeight, 0);
        for (int i = 0; i < n; i++)
        {
            left[i] = layout.LeftEdge[i] + lift;
            right[i] = layout.RightEdge[i] + lift;
        }
        b.AddStrip(left, right, look.Road, closed: true);

        // Edge lines and centre dashes sit a couple of centimetres above the asphalt.
        var white = new Color(0.92f, 0.92f, 0.9f);
        var markLift = new Vector3(0, RoadHeight + 0.015f, 0);
        for (int side = -1; side <= 1; side += 2)
        {
            var a = new Vector3[n];
            var c = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var edge = layout.Centre[i] + layout.Right[i] * side * (layout.HalfWidth - 0.35f);
                a[i] = edge - layout.Right[i] * 0.15f + markLift;
                c[i] = edge + layout.Right[i] * 0.15f + markLift;
            }
            b.AddStrip(a, c, white, closed: true);
        }
        for (int i = 0; i + 1 < n; i += 3)
        {
            if (i % 6 != 0) continue;
            var p0 = layout.Centre[i] + markLift;
            var p1 = layout.Centre[i + 1] + markLift;
            var r0 = layout.Right[i] * 0.12f;
            var r1 = layout.Right[i + 1] * 0.12f;
            b.AddQuad(p0 - r0, p1 - r1, p1 + r1, p0 + r0, white);
        }

        // Start line: two rows of black and white squares across the road.
        var start = layout.StartLine;
        var fwd = start.Forward;
        var across = Vector3.Cross(Vector3.UnitY, fwd);
        int squares = Math.Max(4, (int)MathF.Round(layout.Definition.roadWidth));
        float size = layout.Definition.roadWidth / squares;
        var lineLift = new Vector3(0, RoadHeight + 0.02f, 0);
        for (int row = 0; row < 2; row++)
        {
            for (int k = 0; k < squares; k++)
            {
                var colour = (k + row) % 2 == 0 ? new Color(0.08f, 0.08f, 0.08f) : new Color(0.95f, 0.95f, 0.95f);
                var o = start.Position + lineLift + across * (-layout.HalfWidth + k * size) + fwd * (row * size - size);
                b.AddQuad(o, o + fwd * size, o + fwd * size + across * size, o + across * size, colour);
            }
        }
        return b;
    }

    /// <summary>Red-and-white (or the look's) kerb blocks beyond the road edges in the corners.</summary>
    public static MeshBuilder Kerbs(TrackLayout layout, TrackLook look)
    {
        var b = new MeshBuilder();
        int n = layout.SampleCount;
        var lift = new Vector3(0, KerbHeight, 0);
        foreach (var run in layout.Kerbs)
        {
            float side = run.RightSide ? 1f : -1f;
            for (int k = 0; k < run.Count; k++)
            {
                int i = (run.Start + k) % n;
                int j = (i + 1) % n;
                float inner = layout.HalfWidth;
                float outer = layout.HalfWidth + TrackLayout.KerbWidth;
                var i0 = layout.Centre[i] + layout.Right[i] * side * inner + lift;
                var i1 = layout.Centre[j] + layout.Right[j] * side * inner + lift;
                var o0 = layout.Centre[i] + layout.Right[i] * side * outer + lift * 0.4f;
                var o1 = layout.Centre[j] + layout.Right[j] * side * outer + lift * 0.4f;
                var colour = k % 2 == 0 ? look.KerbA : look.KerbB;
                // Corners clockwise seen from above, whichever side of the road the kerb is on.
                if (run.RightSide) b.AddQuad(i0, i1, o1, o0, colour);
                else b.AddQuad(o0, o1, i1, i0, colour);
            }
        }
        return b;
    }

    /// <summary>Walls along both sides, in panels of alternating colour: inner face, top and outer face.</summary>
    public static MeshBuilder Barriers(TrackLayout layout, TrackLook look)
    {
        var b = new MeshBuilder();
        AddBarrierSide(b, layout.LeftBarrier, layout.Right, -1f, look);
        AddBarrierSide(b, layout.RightBarrier, layout.Right, 1f, look);
        return b;
    }

    private static void AddBarrierSide(MeshBuilder b, Vector3[] line, Vector3[] rights, float side, TrackLook look)
    {
        for (int i = 0; i < line.Length; i++) AddBarrierSegment(b, line, rights, i, side, look);
    }

    private static void AddBarrierSegment(MeshBuilder b, Vector3[] line, Vector3[] rights, int i, float side, TrackLook look) =>
        AddBarrierFaces(b, line, rights, i, (i + 1) % line.Length, side, PanelColour(i, look), withTop: true);

    private static Color PanelColour(int sample, TrackLook look) => (sample / PanelSamples) % 2 == 0 ? look.BarrierA : look.BarrierB;

    /// <summary>A stretch of barrier from sample <paramref name="from"/> straight to sample <paramref name="to"/>: its inner face (looking at the road, against the side's outward direction), its outer face and, when asked, its top.</summary>
    private static void AddBarrierFaces(MeshBuilder b, Vector3[] line, Vector3[] rights, int from, int to, float side, Color colour, bool withTop)
    {
        var up = new Vector3(0, BarrierHeight, 0);
        var in0 = line[from];
        var in1 = line[to];
        var out0 = line[from] + rights[from] * side * BarrierThickness;
        var out1 = line[to] + rights[to] * side * BarrierThickness;
        if (side > 0)
        {
            b.AddQuad(in1, in1 + up, in0 + up, in0, colour);
            b.AddQuad(out0, out0 + up, out1 + up, out1, Shade(colour, 0.8f));
            if (withTop) b.AddQuad(in0 + up, in1 + up, out1 + up, out0 + up, Shade(colour, 0.9f));
        }
        else
        {
            b.AddQuad(in0, in0 + up, in1 + up, in1, colour);
            b.AddQuad(out1, out1 + up, out0 + up, out0, Shade(colour, 0.8f));
            if (withTop) b.AddQuad(out0 + up, out1 + up, in1 + up, in0 + up, Shade(colour, 0.9f));
        }
    }

    /// <summary>Samples per barrier panel (one colour).</summary>
    private const int PanelSamples = 3;

    /// <summary>
    /// The barriers in square cells of <paramref name="cellSize"/> metres, a panel never cut (it goes to the
    /// cell of its middle), each cell in full (<see cref="Barriers"/>' faces) and in a far version: every
    /// panel as one flat inner and one outer face along its chord, without the narrow top. Panels are 6 m,
    /// so the chord leaves the curve by centimetres: nothing anyone sees from where the far version draws.
    /// </summary>
    public static List<LodCell> BarrierCells(TrackLayout layout, TrackLook look, float cellSize, string name = "Barriers")
    {
        var cells = new SortedDictionary<(int z, int x), List<(MeshBuilder near, MeshBuilder far)>>();
        AddBarrierPanels(cells, cellSize, layout.LeftBarrier, layout.Right, -1f, look);
        AddBarrierPanels(cells, cellSize, layout.RightBarrier, layout.Right, 1f, look);
        return LodCell.From(cells, name);
    }

    /// <summary>
    /// The road, its kerbs and the barriers in square cells of <paramref name="cellSize"/> metres, each cell
    /// one mesh (they share one material, so one draw instead of three) and a far version in which the
    /// barriers are <see cref="BarrierCells"/>' flat panels and the road and kerbs are as near.
    /// </summary>
    public static List<LodCell> SurfaceCells(TrackLayout layout, TrackLook look, float cellSize, string name = "Road")
    {
        var cells = new SortedDictionary<(int z, int x), List<(MeshBuilder near, MeshBuilder far)>>();
        foreach (var surface in new[] { Road(layout, look), Kerbs(layout, look) })
        {
            foreach (var (key, piece) in surface.SplitByCell(cellSize))
            {
                var (near, far) = LodCell.BuildersAt(cells, key);
                near.Add(piece);
                far.Add(piece);
            }
        }
        AddBarrierPanels(cells, cellSize, layout.LeftBarrier, layout.Right, -1f, look);
        AddBarrierPanels(cells, cellSize, layout.RightBarrier, layout.Right, 1f, look);
        return LodCell.From(cells, name);
    }

    private static void AddBarrierPanels(SortedDictionary<(int z, int x), List<(MeshBuilder near, MeshBuilder far)>> cells, float cellSize,
        Vector3[] line, Vector3[] rights, float side, TrackLook look)
    {
        int n = line.Length;
        for (int first = 0; first < n; first += PanelSamples)
        {
            int end = Math.Min(first + PanelSamples, n);
            var (near, far) = LodCell.BuildersAt(cells, line[(first + end) / 2 % n], cellSize);
            for (int i = first; i < end; i++) AddBarrierSegment(near, line, rights, i, side, look);
            // The same panel, corner to corner.
            AddBarrierFaces(far, line, rights, first, end % n, side, PanelColour(first, look), withTop: false);
        }
    }

    /// <summary>How far a barrier's collision box reaches back from its inner face, away from the road.</summary>
    public const float BarrierColliderDepth = 3f;

    /// <summary>
    /// Bottom and top of a barrier's collision box: well above the visible wall, so cars never ride over
    /// it, and deep below the ground. A car that sinks into a box in a hard hit is pushed out the shortest
    /// way, which must be back towards the road, never up over the top.
    /// </summary>
    public const float BarrierColliderBottom = -4f, BarrierColliderTop = 4.5f;

    /// <summary>Straight runs of barrier are merged into one box while every sample lies this close to it.</summary>
    public const float BarrierMergeTolerance = 0.02f;

    /// <summary>Longest run of samples in one box: a long box turned across the axes has a big bounding box, paired with every car near it.</summary>
    public const int BarrierMaxRun = 5;

    /// <summary>How far, in metres, a barrier box reaches on behind its neighbour where the barrier bends towards the road.</summary>
    public const float BarrierJointOverlap = 1.5f;

    /// <summary>
    /// Collision boxes of both barriers: each box's inner face runs along the barrier's inner face and
    /// the box reaches <see cref="BarrierColliderDepth"/> back from the road. A solid box pushes a fast
    /// car back out towards the road where a thin wall would let it slip through between two steps, and
    /// straight runs are single boxes, so the walls cost little to test.
    /// </summary>
    public static OrientedBox[] BarrierCollider(TrackLayout layout)
    {
        var boxes = new List<OrientedBox>(layout.SampleCount / 2);
        AddBarrierBoxes(boxes, layout.LeftBarrier, layout.Right, -1f);
        AddBarrierBoxes(boxes, layout.RightBarrier, layout.Right, 1f);
        return boxes.ToArray();
    }

    private static void AddBarrierBoxes(List<OrientedBox> boxes, Vector3[] line, Vector3[] rights, float side)
    {
        int n = line.Length;
        if (n < 2) return;
        // Start the runs at a corner, so a straight that wraps past sample 0 stays one box.
        int first = 0;
        for (int i = 0; i < n; i++)
        {
            if (!OnChord(line, line[(i - 1 + n) % n], line[(i + 1) % n], i, i, n))
            {
                first = i;
                break;
            }
        }
        int a = first;
        int done = 0;
        var ends = new List<int>(n / 2 + 1) { a };
        while (done < n)
        {
            // Grow the run from a while every sample in between stays on the chord.
            int len = 1;
            while (done + len < n && len < BarrierMaxRun && OnChord(line, line[a], line[(a + len + 1) % n], a + 1, a + len, n)) len++;
            a = (a + len) % n;
            ends.Add(a);
            done += len;
        }
        // The runs close the loop: the last one ends where the first began.
        int runs = ends.Count - 1;
        for (int r = 0; r < runs; r++)
        {
            int from = ends[r], to = ends[r + 1];
            var previous = line[ends[(r - 1 + runs) % runs]];
            var next = line[ends[(r + 2) % runs]];
            AddBarrierBox(boxes, previous, line[from], line[to], next, (rights[from] + rights[to]) * (0.5f * side));
        }
    }

    /// <summary>Whether samples <paramref name="from"/>..<paramref name="to"/> (wrapping) lie on the chord p..q.</summary>
    /// <summary>Whether a neighbouring chord, leaving this box's end along <paramref name="neighbour"/>, turns towards the road of a box that faces away from it along <paramref name="back"/>.</summary>
    private static bool BendsTowardsRoad(Vector3 neighbour, Vector3 back) => neighbour.X * back.X + neighbour.Z * back.Z < 0f;

    private static bool OnChord(Vector3[] line, Vector3 p, Vector3 q, int from, int to, int n)
    {
        var d = new Vector2(q.X - p.X, q.Z - p.Z);
        float length = d.Length();
        if (length < 1e-4f) return false;
        d /= length;
        for (int k = from; k <= to; k++)
        {
            var s = line[k % n];
            var r = new Vector2(s.X - p.X, s.Z - p.Z);
            float along = Vector2.Dot(r, d);
            if (along < 0 || along > length || MathF.Abs(r.X * d.Y - r.Y * d.X) > BarrierMergeTolerance) return false;
        }
        return true;
    }

    private static void AddBarrierBox(List<OrientedBox> boxes, Vector3 previous, Vector3 p, Vector3 q, Vector3 next, Vector3 outward)
    {
        var along = new Vector3(q.X - p.X, 0, q.Z - p.Z);
        float length = along.Length();
        if (length < 1e-4f) return;
        along /= length;
        // The horizontal normal of the chord, on the side away from the road.
        var back = new Vector3(along.Z, 0, -along.X);
        if (Vector3.Dot(back, outward) < 0) back = -back;
        // Where the barrier bends towards the road (the outside of a bend), boxes that only met end to
        // end left the next box's end face for a car sliding along the wall to catch on and stop dead.
        // There each box reaches on behind its neighbour's face, where nothing on the road can touch it;
        // where the barrier bends away, a box reaching on would stand out into the road instead.
        float before = BendsTowardsRoad(previous - p, back) ? BarrierJointOverlap : 0f;
        float after = BendsTowardsRoad(next - q, back) ? BarrierJointOverlap : 0f;
        p -= along * before;
        q += along * after;
        length += before + after;
        float height = BarrierColliderTop - BarrierColliderBottom;
        var centre = (p + q) * 0.5f + back * (BarrierColliderDepth * 0.5f)
            + new Vector3(0, BarrierColliderBottom + height * 0.5f, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        boxes.Add(new OrientedBox(centre, new Vector3(BarrierColliderDepth, height, length), turn));
    }

    /// <summary>The road surface as a collider (the ground beneath is its own collider).</summary>
    public static (Vector3[] vertices, int[] indices) RoadCollider(TrackLayout layout)
    {
        int n = layout.SampleCount;
        var vertices = new Vector3[n * 2];
        var indices = new int[n * 6];
        var lift = new Vector3(0, RoadHeight, 0);
        for (int i = 0; i < n; i++)
        {
            // A little wider than the asphalt, so the kerbs drive like road.
            vertices[2 * i] = layout.Centre[i] - layout.Right[i] * (layout.HalfWidth + TrackLayout.KerbWidth) + lift;
            vertices[2 * i + 1] = layout.Centre[i] + layout.Right[i] * (layout.HalfWidth + TrackLayout.KerbWidth) + lift;
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            int k = 6 * i;
            indices[k] = 2 * i; indices[k + 1] = 2 * j; indices[k + 2] = 2 * j + 1;
            indices[k + 3] = 2 * i; indices[k + 4] = 2 * j + 1; indices[k + 5] = 2 * i + 1;
        }
        return (vertices, indices);
    }

    /// <summary>Half size of the square of ground around the track.</summary>
    public static float GroundExtent(TrackLayout layout)
    {
        var size = layout.BoundsMax - layout.BoundsMin;
        return MathF.Max(size.X, size.Z) * 0.5f + 450f;
    }

    /// <summary>Centre of the ground square.</summary>
    public static Vector3 GroundCentre(TrackLayout layout)
    {
        var c = (layout.BoundsMax + layout.BoundsMin) * 0.5f;
        return new Vector3(c.X, 0f, c.Z);
    }

    /// <summary>The ground: a grid of tiles in two shades, so speed reads off the land.</summary>
    public static MeshBuilder Ground(TrackLayout layout, TrackLook look, int seed)
    {
        var b = new MeshBuilder();
        var rng = new Random(seed * 31 + 5);
        float extent = GroundExtent(layout);
        var centre = GroundCentre(layout);
        const int tiles = 48;
        float tile = extent * 2f / tiles;
        for (int x = 0; x < tiles; x++)
        {
            for (int z = 0; z < tiles; z++)
            {
                float t = (float)rng.NextDouble();
                var colour = Mix(look.Ground, look.GroundPatch, t * t);
                var o = centre + new Vector3(-extent + x * tile, 0f, -extent + z * tile);
                b.AddQuad(o, o + new Vector3(0, 0, tile), o + new Vector3(tile, 0, tile), o + new Vector3(tile, 0, 0), colour);
            }
        }
        // A verge of packed earth along the road, between the kerbs and the barriers.
        int n = layout.SampleCount;
        var lift = new Vector3(0, 0.012f, 0);
        for (int side = -1; side <= 1; side += 2)
        {
            var a = new Vector3[n];
            var c = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                var inner = layout.Centre[i] + layout.Right[i] * side * (layout.HalfWidth - 0.2f) + lift;
                var outer = layout.Centre[i] + layout.Right[i] * side * (layout.BarrierOffset + BarrierThickness + 0.6f) + lift;
                if (side < 0) { a[i] = outer; c[i] = inner; }
                else { a[i] = inner; c[i] = outer; }
            }
            b.AddStrip(a, c, look.Verge, closed: true);
        }
        return b;
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}

/// <summary>One square cell of a track's drawn geometry: in full, and a version with fewer triangles for far away (null where it would save nothing).</summary>
public readonly record struct LodCell(Mesh Near, Mesh? Far)
{
    // A cell holds a few hundred pieces at most; this leaves room for the largest piece under the 16-bit index limit.
    private const int VertexLimit = Mesh.MaxVertices - 2048;

    /// <summary>The pair of builders that pieces at <paramref name="position"/> go into (a fresh pair once a cell's is nearly full).</summary>
    public static (MeshBuilder near, MeshBuilder far) BuildersAt(SortedDictionary<(int z, int x), List<(MeshBuilder near, MeshBuilder far)>> cells, Vector3 position, float cellSize)
    {
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size must be a positive number.");
        return BuildersAt(cells, ((int)MathF.Floor(position.Z / cellSize), (int)MathF.Floor(position.X / cellSize)));
    }

    /// <summary>The pair of builders of the cell (z, x) (a fresh pair once that cell's is nearly full).</summary>
    public static (MeshBuilder near, MeshBuilder far) BuildersAt(SortedDictionary<(int z, int x), List<(MeshBuilder near, MeshBuilder far)>> cells, (int z, int x) key)
    {
        if (!cells.TryGetValue(key, out var chunks)) cells[key] = chunks = new List<(MeshBuilder, MeshBuilder)>();
        if (chunks.Count == 0 || chunks[^1].near.VertexCount > VertexLimit || chunks[^1].far.VertexCount > VertexLimit) chunks.Add((new MeshBuilder(), new MeshBuilder()));
        return chunks[^1];
    }

    /// <summary>The cells' meshes in the cells' order, so the same track always gives the same meshes.</summary>
    public static List<LodCell> From(SortedDictionary<(int z, int x), List<(MeshBuilder near, MeshBuilder far)>> cells, string name)
    {
        var result = new List<LodCell>();
        foreach (var chunks in cells.Values)
        {
            foreach (var (near, far) in chunks)
            {
                if (near.IndexCount == 0) continue;
                string label = $"{name} {result.Count + 1}";
                result.Add(new LodCell(near.ToMesh(label), far.TriangleCount < near.TriangleCount ? far.ToMesh(label + " (far)") : null));
            }
        }
        return result;
    }
}
