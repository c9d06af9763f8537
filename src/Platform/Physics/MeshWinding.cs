namespace Platform.Physics;

/// <summary>
/// Which side of each triangle of a <see cref="MeshCollider"/> is solid. Triangles collide and stop rays
/// from their front only.
/// </summary>
public enum MeshWinding
{
    /// <summary>
    /// The engine's convention: A, B, C run clockwise when seen from the front, so the front normal is
    /// (B − A) × (C − A) (in this left-handed world a triangle (0,0,0), (0,0,1), (1,0,0) faces +Y).
    /// </summary>
    Clockwise = 0,

    /// <summary>A, B, C run counter-clockwise seen from the front (meshes authored for a right-handed tool).</summary>
    CounterClockwise = 1,

    /// <summary>Ground and roads: every triangle that is not vertical is turned to face up, whatever its order.</summary>
    FaceUp = 2,
}
