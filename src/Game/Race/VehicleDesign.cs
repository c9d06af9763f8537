using System.Numerics;
using Platform.Rendering;
using Platform.Vehicles;
using DriveType = Platform.Vehicles.DriveType;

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
    DriveType Drive,
    float NitroAcceleration)
{
    /// <summary>The physics tuning of this vehicle.</summary>
    public VehicleSettings ToSettings()
    {
        var s = new VehicleSettings
        {
            Mass = Mass,
            MotorTorque = MotorTorque,
            BrakeTorque = BrakeTorque,
            HandbrakeTorque = BrakeTorque * 0.5f,
            MaxSpeed = MaxSpeed,
            MaxSteerAngle = MaxSteerAngle,
            SteerAngleAtMaxSpeed = MaxSteerAngle * 0.25f,
            ForwardGrip = Grip - 0.1f,
            SidewaysGrip = Grip,
            Drive = Drive,
            SuspensionDistance = WheelRadius > 0.4f ? 0.6f : 0.5f,
            CenterOfMass = new Vector3(0f, WheelRadius + 0.05f, 0.05f),
        };
        return s;
    }

    /// <summary>Height of the body's underside above the wheel centres.</summary>
    public float RideHeight => WheelRadius * 0.35f;
}
