using System.Numerics;

namespace Platform.Physics;

/// <summary>Where and how hard a wheel touches the ground, from the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider? Collider;

    /// <summary>Suspension force pressing the wheel on the ground, N.</summary>
    public float Force;

    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;

    /// <summary>Slip speed along the tyre, m/s (positive when the tyre spins faster than the ground moves).</summary>
    public float ForwardSlip;

    /// <summary>Sideways sliding speed of the contact, m/s.</summary>
    public float SidewaysSlip;
}
