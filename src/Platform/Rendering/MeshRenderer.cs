using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's placement, while <see cref="Enabled"/> is on and the
/// object is active. Vertex colours carry per-part colours, so one material usually serves a whole model.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Matrix4x4 _cachedMatrix;
    private int _cachedVersion = -1;
    private int _cachedMeshRevision = -1;
    private Bounds _worldBounds;

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>The renderer's switch; a switched-off renderer draws nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether this renderer would draw this frame.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && Mesh is { } m && !EngineObject.IsMissing(m) && m.IndexCount > 0
                             && Material is { } mat && !EngineObject.IsMissing(mat) && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// A large opaque surface that lies under or behind the rest of the scene (the ground). Backdrops are drawn
    /// after the other opaque surfaces, so the depth test spares the shading of what those cover.
    /// </summary>
    public bool IsBackdrop { get; set; }

    /// <summary>Set by static batching on renderers whose geometry now draws as part of a combined mesh.</summary>
    public bool IsStaticBatched { get; internal set; }

    /// <summary>Made by static batching; never merged again.</summary>
    internal bool IsBatchOutput { get; set; }

    /// <summary>The object's local-to-world matrix (cached until the transform changes).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _cachedMatrix;
        }
    }

    /// <summary>World-space box around the mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            Refresh();
            return _worldBounds;
        }
    }

    private void Refresh()
    {
        var t = Transform;
        int meshRevision = Mesh?.Revision ?? -2;
        if (_cachedVersion == t.Version && _cachedMeshRevision == meshRevision) return;
        _cachedMatrix = t.LocalToWorldMatrix;
        _worldBounds = Mesh is null ? new Bounds(_cachedMatrix.Translation, Vector3.Zero) : Mesh.Bounds.Transformed(_cachedMatrix);
        _cachedVersion = t.Version;
        _cachedMeshRevision = meshRevision;
    }

    protected internal override void OnCreate() => RenderRegistry.Of(Engine.Require()).Renderers.Add(this);

    protected internal override void OnDestroyed() => Engine.Current?.GetSystem<RenderRegistry>()?.Renderers.Remove(this);
}
