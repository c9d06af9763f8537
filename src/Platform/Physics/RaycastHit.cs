/*
 * Holds one ray strike as plain values, deriving body and transform from the collider at each
 * read.
 */
using System.Numerics;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>What a ray struck.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>
    /// Null when Collider is null, as in a default struct.
    /// </summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
}
