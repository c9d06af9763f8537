using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class LongStripTests
{
    /// <summary>A ribbon 4 m wide round a circle, <paramref name="points"/> pairs of edge points.</summary>
    private static (Vector3[] left, Vector3[] right) Ring(int points, float radius)
    {
        var left = new Vector3[points];
        var right = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            float a = i * MathF.Tau / points;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Driving clockwise seen from above: the inside of the ring is on the right.
            left[i] = d * (radius + 2f);
            right[i] = d * (radius - 2f);
        }
        return (left, right);
    }

    private static double Area(IEnumerable<Mesh> meshes, out int triangles)
    {
        double area = 0;
        triangles = 0;
        foreach (var m in meshes)
        {
            var p = m.Positions;
            var idx = m.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                area += Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]).Length() * 0.5;
                triangles++;
            }
        }
        return area;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_strip_longer_than_one_mesh_reaches_is_built_whole_over_several_meshes(bool closed)
    {
        const int points = 70_000;
        var (left, right) = Ring(points, 20_000f);
        var b = new MeshBuilder();
        b.AddStrip(left, right, Color.White, closed);

        var reference = new MeshBuilder();
        int segments = closed ? points : points - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % points;
            reference.AddQuad(left[i], left[j], right[j], right[i], Color.White);
        }
        double expected = Area(reference.ToMeshesByCell(1000f), out _);

        foreach (var meshes in new[] { b.ToMeshes("Road"), b.ToMeshesByCell(1000f, "Road") })
        {
            Assert.True(meshes.Count >= 3);
            Assert.All(meshes, m => Assert.InRange(m.VertexCount, 3, Mesh.MaxVertices));
            double area = Area(meshes, out int triangles);
            Assert.Equal(2 * segments, triangles);
            Assert.Equal(expected, area, expected * 1e-4);
        }
    }
}
