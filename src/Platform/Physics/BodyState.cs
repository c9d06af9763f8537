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

    // Worked out once a step by Prepare, for all the body's wheels.
    public Vector3 Up, Forward, Right;
    /// <summary>Each wheel's share of the car's weight, N.</summary>
    public float WeightShare;
    /// <summary>Each wheel's share of the body (1 / wheels).</summary>
    public float Share;
    /// <summary>Each wheel's share of what gravity adds to the body's momentum this step.</summary>
    public Vector3 Pull;

    /// <summary>The axes and each wheel's shares, from the rotation and mass already set.</summary>
    public void Prepare(Vector3 gravity, int wheelCount, float dt)
    {
        Up = Vector3.Transform(Vector3.UnitY, Rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, Rotation);
        Right = Vector3.Transform(Vector3.UnitX, Rotation);
        WeightShare = 1f / InverseMass * gravity.Length() / Math.Max(1, wheelCount);
        Share = 1f / Math.Max(1, wheelCount);
        Pull = gravity * (dt / InverseMass * Share);
    }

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
