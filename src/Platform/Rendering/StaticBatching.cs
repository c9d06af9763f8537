using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Merges the renderers of scenery that never moves into a few large meshes, one group per material,
/// so a big scene draws with few calls. The originals are switched off and marked as batched.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// Combines every visible renderer under <paramref name="root"/> (itself included) into new objects
    /// under a child "Combined Meshes" of the root. Returns the number of combined renderers made.
    /// Moving the original objects afterwards no longer moves what is drawn.
    /// </summary>
    public static int Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        var groups = new Dictionary<Material, MeshBuilder>();
        var order = new List<Material>();
        var rootInverse = root.Transform.WorldToLocalMatrix;
        foreach (var r in renderers)
        {
            if (!r.IsVisible || r.IsStaticBatched || r.IsBatchOutput) continue;
            var material = r.Material!;
            if (!groups.TryGetValue(material, out var builder))
            {
                builder = new MeshBuilder();
                groups[material] = builder;
                order.Add(material);
            }
            builder.AddMesh(r.Mesh!, r.Transform.LocalToWorldMatrix * rootInverse);
            r.Enabled = false;
            r.IsStaticBatched = true;
        }
        if (order.Count == 0) return 0;
        var holder = new SceneObject("Combined Meshes");
        holder.Transform.SetParent(root.Transform, false);
        int made = 0;
        foreach (var material in order)
        {
            foreach (var mesh in groups[material].ToMeshes("Combined " + material.Name))
            {
                var go = new SceneObject(mesh.Name);
                go.Transform.SetParent(holder.Transform, false);
                var mr = go.AddComponent<MeshRenderer>();
                mr.Mesh = mesh;
                mr.Material = material;
                mr.IsBatchOutput = true;
                made++;
            }
        }
        return made;
    }

    /// <summary>Merges meshes with their placements into as few meshes as 16-bit indices allow.</summary>
    public static List<Mesh> MergeMeshes(IReadOnlyList<(Mesh mesh, Matrix4x4 transform)> parts, string name = "Merged")
        => MeshBuilder.Merge(parts, name);
}
