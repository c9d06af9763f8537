using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// A triangle mesh for static scenery (ground, road, barriers) or kinematic bodies, given as vertices in
/// the object's local frame and three indices per triangle. See <see cref="MeshWinding"/> for which side
/// is solid. Not supported on a moving (dynamic) rigidbody: use box and sphere colliders there.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private MeshWinding _winding;

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;

    public int TriangleCount => _indices.Length / 3;

    public MeshWinding Winding
    {
        get => _winding;
        set
        {
            if (_winding == value) return;
            _winding = value;
            Refresh();
        }
    }

    /// <summary>Replaces the mesh (copied). Indices must come in threes and lie within the vertices.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"A triangle mesh needs three indices per triangle; got {indices.Length}.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.");
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X + v.Y + v.Z))
                throw new ArgumentException($"Vertex {i} is not finite.", nameof(vertices));
        }
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        Refresh();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        if (_indices.Length == 0) return;
        if (Attached is { IsKinematic: false })
        {
            Log.Log.Error($"MeshCollider on '{Name}' is under a moving rigidbody, which triangle meshes cannot be; it is left out. Use box or sphere colliders.", this);
            return;
        }
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = translation + Vector3.Transform(_vertices[i] * scale, rotation);
        var idx = new int[_indices.Length];
        // Mirroring scale flips the winding once per negative axis.
        bool mirrored = scale.X * scale.Y * scale.Z < 0;
        var worldRotation = Transform.Rotation;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            bool flip = _winding == MeshWinding.CounterClockwise;
            if (mirrored) flip = !flip;
            if (_winding == MeshWinding.FaceUp)
            {
                Vector3 va = _vertices[a] * scale, vb = _vertices[b] * scale, vc = _vertices[c] * scale;
                // "Up" is the world's: the object itself may be turned.
                var n = Vector3.Transform(Vector3.Cross(vb - va, vc - va), worldRotation);
                flip = n.Y < 0;
            }
            idx[t] = a;
            idx[t + 1] = flip ? c : b;
            idx[t + 2] = flip ? b : c;
        }
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(verts, idx, true);
        }
        catch (Exception ex)
        {
            Log.Log.Error($"MeshCollider on '{Name}' could not be built: {ex.Message}", this);
            return;
        }
        foreach (var shape in TriangleShape.CreateAllShapes(mesh)) into.Add(shape);
    }
}
