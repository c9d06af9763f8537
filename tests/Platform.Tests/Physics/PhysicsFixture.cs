using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

/// <summary>Small scene pieces shared by the physics and vehicle tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>A flat square of ground at height 0, as a static triangle mesh, <paramref name="half"/> metres each way.</summary>
    public static MeshCollider Ground(float half = 200f, MeshWinding winding = MeshWinding.Clockwise, int cells = 4)
    {
        var go = new SceneObject("Ground");
        var mesh = go.AddComponent<MeshCollider>();
        var verts = new List<Vector3>();
        var idx = new List<int>();
        float step = 2 * half / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-half + x * step, 0, -half + z * step));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Clockwise seen from above: (a, c, b) and (b, c, d) face +Y.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        if (winding == MeshWinding.CounterClockwise)
        {
            for (int i = 0; i < idx.Count; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        else if (winding == MeshWinding.FaceUp)
        {
            // Mixed up on purpose: every other triangle faces down as authored.
            for (int i = 0; i < idx.Count; i += 6) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        mesh.Winding = winding;
        mesh.SetMesh(verts.ToArray(), idx.ToArray());
        return mesh;
    }

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 10f)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }
}
