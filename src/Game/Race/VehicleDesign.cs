using System.Numerics;
using Platform.Rendering;

/// <summary>The shape of a vehicle's body.</summary>
public enum BodyStyle
{
    Hatchback,
    Pickup,
    Coupe,
    OpenWheeler,
    Buggy,
}

/// <summary>
/// Everything that makes one vehicle: its look (body style, size, colours) and its handling (mass,
/// power, grip, steering). The model template and the car's physics are built from it.
/// </summary>
public sealed record VehicleDesign(
    string Name,
    BodyStyle Style,
    Vector3 BodySize,
    float WheelRadius,
    float WheelBase,
    float Track,
    Color Paint,
    Color Trim,
    Color Glass,
    float Mass,
    float MotorTorque,
    float BrakeTorque,
    float MaxSpeed,
    float MaxSteerAngle,
    float Grip,
    float NitroForce)
{
    /// <summary>Height of the body's underside above the wheel centres.</summary>
    public float RideHeight => WheelRadius * 0.35f;
}
