/*
 * Builds meshes from shapes small enough to count by hand, then checks the counts, winding,
 * normals, bounds, colours and indices that come out. The private assertions walk the index array
 * three entries at a time and judge a triangle by the cross product of its edges, so a flipped
 * triangle fails even where the counts are right. The splitting tests add up or compare the
 * triangles of the pieces, since a split may not lose or double one. Builders are local to their
 * tests, so no state passes between them, and the last test hands raw arrays straight to
 * Mesh.SetData.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>Every triangle must face away from the shape's centre and agree with its vertex normals.</summary>
    private static void AssertOutward(Mesh mesh, Vector3 center)
    {
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        Assert.True(idx.Length > 0);
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = p[idx[i]];
            var b = p[idx[i + 1]];
            var c = p[idx[i + 2]];
            // With corners in the order a, b, c this product points to the side the triangle
            // faces, and its length is twice the area.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so it is passed over instead
            // of failing on rounding noise.
            if (face.LengthSquared() < 1e-12f) continue;
            var centroid = (a + b + c) / 3f;
            // Comparing with the direction from the centre to the triangle works for convex shapes
            // with the centre inside. A hollow or bent shape could fail here with correct winding.
            Assert.True(Vector3.Dot(face, centroid - center) > 0, $"triangle {i / 3} faces inwards");
            var avgNormal = n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]];
            Assert.True(Vector3.Dot(face, avgNormal) > 0, $"triangle {i / 3} disagrees with its normals");
        }
    }

    /// <summary>
    /// Counts follow from how corners are shared. A box has 6 faces of 4 vertices and 2 triangles.
    /// The 8-sided cylinder has 4 vertices a side plus two caps of a centre and 8 rim points: 32 +
    /// 18 = 50. The cone loses one cap and has one triangle a side: 8 + 8 = 16. The sphere has 5
    /// rows of 9 points, the ninth closing the seam, and 16 + 32 = 48 triangles.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        { "box", 24, 12 },
        { "cylinder", 8 * 4 + 2 * (1 + 8), 8 * 2 + 2 * 8 },
        { "cone", 8 * 4 + (1 + 8), 8 + 8 },
        { "sphere", 5 * 9, 2 * 8 + 2 * 8 * 2 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_have_expected_counts_and_face_outwards(string shape, int vertices, int triangles)
    {
        var b = new MeshBuilder();
        var center = new Vector3(1, 2, 3);
        switch (shape)
        {
            case "box": b.AddBox(center, new Vector3(2, 4, 6), Color.Red); break;
            // The cylinder is placed by its base, so starting 1 below the centre with a height of
            // 2 puts the centre at mid-height, inside the shape, as AssertOutward needs.
            case "cylinder": b.AddCylinder(center - new Vector3(0, 1, 0), 1, 1, 2, 8, Color.Red); break;
            case "cone": b.AddCylinder(center - new Vector3(0, 1, 0), 1, 0, 2, 8, Color.Red); break;
            case "sphere": b.AddSphere(center, 1.5f, 4, 8, Color.Red); break;
        }
        var mesh = b.ToMesh();
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        AssertOutward(mesh, center);
        foreach (var c in mesh.Colors) Assert.Equal(Color.Red, c);
    }

    [Fact]
    public void Box_bounds_and_face_normals_follow_size_and_rotation()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1, 0), new Vector3(2, 4, 6), Color.White);
        var mesh = b.ToMesh();
        Assert.Equal(new Vector3(0, 1, 0), mesh.Bounds.Center);
        Assert.Equal(new Vector3(2, 4, 6), mesh.Bounds.Size);
        // The 24 vertex normals fall into a set, so exactly 6 must remain: one flat direction a
        // face, with no averaging over the corners.
        var normals = new HashSet<Vector3>(mesh.Normals.ToArray());
        Assert.Equal(6, normals.Count);
        Assert.Contains(Vector3.UnitY, normals);
        Assert.Contains(-Vector3.UnitZ, normals);

        var turned = new MeshBuilder();
        // A quarter turn about Y swaps the X and Z sizes, so the length of 6 must show up along X
        // and the width of 2 along Z.
        turned.AddBox(Vector3.Zero, new Vector3(2, 2, 6), Color.White, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var size = turned.ToMesh().Bounds.Size;
        Assert.Equal(6, size.X, 4);
        Assert.Equal(2, size.Z, 4);
    }

    [Fact]
    public void Strip_and_extrusion_running_left_to_right_face_up_and_close_the_loop()
    {
        // Three pairs of points make two quads, hence 4 triangles. Left is −X and right is +X
        // while the points advance along +Z; swapping the two arrays would turn the strip face
        // down.
        var left = new[] { new Vector3(-1, 0, 0), new Vector3(-1, 0, 1), new Vector3(-1, 0, 2) };
        var right = new[] { new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(1, 0, 2) };
        var b = new MeshBuilder();
        b.AddStrip(left, right, Color.White);
        var strip = b.ToMesh();
        Assert.Equal(4, strip.TriangleCount);
        AssertFacesUp(strip);

        // Twelve points on a circle, without repeating the first. The closing segment from the
        // last point to the first brings the count to 12 × 2 = 24 triangles; an open path would
        // give 22. Points 3 and 9 lie at x = 20 and x = −20, so the width across is 2 × (20 + 4) =
        // 48.
        var path = new Vector3[12];
        for (int i = 0; i < path.Length; i++)
        {
            float a = i * MathF.Tau / path.Length;
            path[i] = new Vector3(MathF.Sin(a) * 20, 0, MathF.Cos(a) * 20);
        }
        var road = new MeshBuilder();
        road.AddExtrusion(path, new[] { new Vector2(-4, 0), new Vector2(4, 0) }, Color.Gray, closedPath: true);
        var ring = road.ToMesh();
        Assert.Equal(12 * 2, ring.TriangleCount);
        AssertFacesUp(ring);
        // The road is 8 m wide around a 20 m circle.
        Assert.Equal(48f, ring.Bounds.Size.X, 1);

        // A wall on the right rising from the road faces back towards the road (−X on a path along +Z).
        var wall = new MeshBuilder();
        // In a profile point, X is the distance to the right of the path and Y the height, so (4,
        // 0) to (4, 1) is an upright wall. One path segment times one profile edge gives the 2
        // triangles.
        wall.AddExtrusion(new[] { Vector3.Zero, new Vector3(0, 0, 10) }, new[] { new Vector2(4, 0), new Vector2(4, 1) }, Color.White);
        var wallMesh = wall.ToMesh();
        Assert.Equal(2, wallMesh.TriangleCount);
        foreach (var n in wallMesh.Normals) Assert.True(n.X < -0.99f);
    }

    /// <summary>
    /// For flat ground meshes. Winding and stored normals are checked apart, because either can be
    /// wrong alone. Unlike AssertOutward this skips no thin triangles: one without area has Y = 0
    /// and fails.
    /// </summary>
    private static void AssertFacesUp(Mesh mesh)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        Assert.True(idx.Length > 0, "the mesh is empty");
        for (int i = 0; i < idx.Length; i += 3)
            Assert.True(Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]).Y > 0);
        foreach (var n in mesh.Normals) Assert.True(n.Y > 0.99f);
    }

    [Fact]
    public void Transforms_place_shapes_and_a_mirror_keeps_faces_outward()
    {
        var b = new MeshBuilder { Transform = Matrix4x4.CreateTranslation(10, 0, 0) };
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(new Vector3(10, 0, 0), b.ToMesh().Bounds.Center);

        // A scale of −1 on one axis reverses the winding of what it transforms, so the builder has
        // to turn the corner order back. The cylinder stands on the origin and is symmetrical in
        // X, which leaves its centre at (0, 1, 0) after mirroring.
        var mirrored = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1, 1, 1) };
        mirrored.AddCylinder(Vector3.Zero, 1, 1, 2, 6, Color.White);
        AssertOutward(mirrored.ToMesh(), new Vector3(0, 1, 0));

        var nested = new MeshBuilder();
        // The second box, added after the callback, shows that the transform ends with it. The
        // boxes span 4.5 to 5.5 and −0.5 to 0.5 in Y, so the joint centre is at 2.5; a transform
        // left in place would give 5.
        nested.WithTransform(Matrix4x4.CreateTranslation(0, 5, 0), w => w.AddBox(Vector3.Zero, Vector3.One, Color.White));
        nested.AddBox(Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal(new Vector3(0, 2.5f, 0), nested.ToMesh().Bounds.Center);
    }

    [Fact]
    public void Merging_applies_each_placement_rotates_normals_and_tints()
    {
        var part = new MeshBuilder();
        // Going from the origin to +Z and then to +X is the order that faces up: the cross product
        // of the edges +Z and (1, 0, 1) is +Y.
        part.AddQuad(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0), Color.White);
        var quad = part.ToMesh();
        Assert.All(quad.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));

        var b = new MeshBuilder();
        b.AddMesh(quad, Matrix4x4.CreateTranslation(5, 0, 0));
        // With row vectors the left matrix acts first, so the quad turns about its own origin and
        // is then lifted by 3. The other order would swing the lifted quad about the X axis.
        b.AddMesh(quad, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 3, 0), new Color(1, 0, 0));
        var merged = b.ToMesh();
        Assert.Equal(8, merged.VertexCount);
        Assert.Equal(4, merged.TriangleCount);
        Assert.Equal(new Vector3(5, 0, 0), merged.Positions[0]);
        // A quarter turn about X takes +Y to +Z.
        Assert.Equal(0, Vector3.Distance(Vector3.UnitZ, merged.Normals[4]), 4);
        Assert.Equal(new Color(1, 0, 0), merged.Colors[4]);
        // The first quad holds vertices 0 to 3 and the first 6 indices, so the second one's 0, 1,
        // 2 must be shifted by 4.
        Assert.Equal(new ushort[] { 4, 5, 6 }, merged.Indices.Slice(6, 3).ToArray());
    }

    [Fact]
    public void Large_builds_split_into_16_bit_meshes_without_cutting_a_shape()
    {
        var b = new MeshBuilder();
        // 3,000 boxes of 24 vertices: 72,000 vertices in all.
        for (int i = 0; i < 3000; i++) b.AddBox(new Vector3(i, 0, 0), Vector3.One, Color.White);
        // One mesh with 16-bit indices can address 65,536 vertices at most, so 72,000 must be
        // refused here instead of wrapping round to wrong vertices.
        Assert.Throws<InvalidOperationException>(() => b.ToMesh());
        var meshes = b.ToMeshes("Big");
        Assert.Equal(2, meshes.Count);
        int triangles = 0;
        foreach (var m in meshes)
        {
            Assert.True(m.VertexCount <= Mesh.MaxVertices);
            // A remainder would mean that a box was cut between two meshes. At 24 vertices each,
            // no more than 2,730 whole boxes fit in one mesh, so 3,000 need two.
            Assert.Equal(0, m.VertexCount % 24);
            triangles += m.TriangleCount;
        }
        Assert.Equal(3000 * 12, triangles);
    }

    /// <summary>The ground cell of every triangle of <paramref name="mesh"/>, by its centre (one cell expected).</summary>
    private static HashSet<(int x, int z)> CellsOf(Mesh mesh, float cell)
    {
        var cells = new HashSet<(int, int)>();
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var c = (p[idx[i]] + p[idx[i + 1]] + p[idx[i + 2]]) / 3f;
            // Floor, not a plain cast, gives the cell: x = −3 with 10 m cells is −0.3, which
            // floors to −1, while a cast would drop it into cell 0 with its neighbours.
            cells.Add(((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell)));
        }
        return cells;
    }

    /// <summary>
    /// Collects the corner positions of all triangles for comparing a whole mesh with its split.
    /// Sorting by text removes the order of meshes and triangles, which a split may change. The
    /// corner order inside a triangle is kept, so a changed winding still shows, and positions must
    /// match exactly.
    /// </summary>
    private static List<(Vector3, Vector3, Vector3)> Triangles(IEnumerable<Mesh> meshes)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        foreach (var m in meshes)
        {
            var p = m.Positions;
            var idx = m.Indices;
            for (int i = 0; i < idx.Length; i += 3) list.Add((p[idx[i]], p[idx[i + 1]], p[idx[i + 2]]));
        }
        list.Sort((a, b) => string.CompareOrdinal(a.ToString(), b.ToString()));
        return list;
    }

    [Fact]
    public void Cell_split_keeps_small_shapes_whole_in_the_cell_of_their_centre()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(1, 0, 1), Vector3.One * 2, Color.Red);
        b.AddBox(new Vector3(5, 0, 5), Vector3.One * 2, Color.Red);
        b.AddBox(new Vector3(15, 0, 1), Vector3.One * 2, Color.Green);
        b.AddBox(new Vector3(-3, 0, 25), Vector3.One * 2, Color.Blue);
        // Over the border between the first two cells, centred in the first: it stays whole there.
        b.AddBox(new Vector3(9.5f, 0, 1), Vector3.One * 2, Color.White);
        var whole = b.ToMesh();

        var meshes = b.ToMeshesByCell(10f, "Cells");

        Assert.Equal(3, meshes.Count);
        // Box centres decide the cells: x = 1, 5 and 9.5 fall in cell 0, x = 15 in cell 1, and
        // (−3, 25) in cell (−1, 2).
        var expected = new Dictionary<(int, int), int> { [(0, 0)] = 3, [(1, 0)] = 1, [(-1, 2)] = 1 };
        foreach (var m in meshes)
        {
            Assert.Equal(0, m.VertexCount % 24);
            var box = m.Bounds;
            var cell = ((int)MathF.Floor(box.Center.X / 10f), (int)MathF.Floor(box.Center.Z / 10f));
            // Removing the entry as it is matched makes a second mesh for the same cell fail too,
            // and the check for an empty dictionary below catches a cell that got no mesh.
            Assert.True(expected.Remove(cell, out int boxes), $"unexpected cell {cell}");
            Assert.Equal(boxes * 24, m.VertexCount);
        }
        Assert.Empty(expected);
        Assert.Equal(Triangles(new[] { whole }), Triangles(meshes));
    }

    [Fact]
    public void Cell_split_cuts_a_shape_wider_than_a_cell_triangle_by_triangle()
    {
        var b = new MeshBuilder();
        // A ribbon 4 m wide and 60 m long along X, in 1 m steps: one shape over six 10 m cells.
        var left = new Vector3[61];
        var right = new Vector3[61];
        for (int i = 0; i <= 60; i++)
        {
            left[i] = new Vector3(i, 0, 4);
            right[i] = new Vector3(i, 0, 0);
        }
        // All 60 steps go in by one call and so count as one shape, which has to be divided
        // because no single cell can hold it.
        b.AddStrip(left, right, Color.White);
        var whole = b.ToMesh();

        var meshes = b.ToMeshesByCell(10f);

        Assert.Equal(6, meshes.Count);
        var seen = new HashSet<(int, int)>();
        foreach (var m in meshes)
        {
            var cells = CellsOf(m, 10f);
            Assert.Single(cells);
            Assert.True(seen.Add(cells.First()), "two meshes for one cell");
            // Extents are half sizes, so 5.5 allows 11 m: a 10 m cell plus half a metre at either
            // end for triangles that reach over the border.
            Assert.True(m.Bounds.Extents.X <= 5.5f, $"mesh spans {m.Bounds.Extents.X * 2} m");
        }
        Assert.Equal(Triangles(new[] { whole }), Triangles(meshes));
    }

    [Fact]
    public void Cell_split_keeps_each_mesh_within_16_bit_indices()
    {
        var b = new MeshBuilder();
        // 3,000 boxes (72,000 vertices) in one 1 km cell.
        for (int i = 0; i < 3000; i++) b.AddBox(new Vector3(i * 0.1f + 1, 0, 1), Vector3.One, Color.White);
        // The boxes end near x = 301, so one cell takes them all and the second mesh comes from
        // the vertex limit alone.
        var meshes = b.ToMeshesByCell(1000f);
        Assert.Equal(2, meshes.Count);
        int triangles = 0;
        foreach (var m in meshes)
        {
            Assert.True(m.VertexCount <= Mesh.MaxVertices);
            triangles += m.TriangleCount;
        }
        Assert.Equal(3000 * 12, triangles);
        // A builder without shapes gives an empty list, not an exception or an empty mesh.
        Assert.Empty(new MeshBuilder().ToMeshesByCell(10f));
    }

    /// <summary>
    /// NaN needs a case of its own because it fails every ordered comparison: a check written as
    /// size &lt;= 0 would let it through. Infinity is above zero and would pass that check as well.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Cell_split_rejects_a_cell_size_that_is_not_a_positive_number(float size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ToMeshesByCell(size));
    }

    [Fact]
    public void Mesh_rejects_inconsistent_data()
    {
        var mesh = new Mesh();
        var three = new Vector3[3];
        // Four refusals, one cause each: index 3 with vertices 0 to 2, two indices that make no
        // whole triangle, two normals for three positions, and one vertex over the limit.
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, null, null, new ushort[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, null, null, new ushort[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(three, new Vector3[2], null, new ushort[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => mesh.SetData(new Vector3[Mesh.MaxVertices + 1], null, null, Array.Empty<ushort>()));

        int before = mesh.Revision;
        // Null normals and colours are filled in: the normal comes from the winding, where +Z
        // crossed with +X gives +Y, and the colour becomes white. The revision must rise so that
        // users of the mesh can tell its data changed.
        mesh.SetData(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX }, null, null, new ushort[] { 0, 1, 2 });
        Assert.True(mesh.Revision > before);
        Assert.Equal(Color.White, mesh.Colors[0]);
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
    }
}
