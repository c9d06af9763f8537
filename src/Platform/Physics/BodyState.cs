using System.Numerics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// A body's motion as it was at the start of a step. All wheels of a car read this one snapshot, so
/// their impulses do not fight each other through the order in which they are applied.
/// </summary>
internal struct BodyState
{
    public Vector3 CenterOfMass;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float InverseMass;
    public JSymmetricMatrix InverseInertiaWorld;

    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public readonly Vector3 PointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - CenterOfMass);

    public readonly Vector3 ApplyInverseInertia(Vector3 v)
    {
        JVector j = v;
        return JVector.Transform(j, InverseInertiaWorld);
    }

    /// <summary>Mass that an impulse along <paramref name="dir"/> at <paramref name="worldPoint"/> meets.</summary>
    public readonly float EffectiveMass(Vector3 worldPoint, Vector3 dir)
    {
        var r = worldPoint - CenterOfMass;
        var rd = Vector3.Cross(r, dir);
        float k = InverseMass + Vector3.Dot(rd, ApplyInverseInertia(rd));
        return k > 1e-9f ? 1f / k : 0f;
    }
}
