using System.Numerics;

namespace Platform.Vehicles;

/// <summary>
/// Tuning of one car. The defaults are a 1.2 t hatchback that is quick, forgiving and stable with
/// on/off keys; each car of the catalogue takes a copy and changes what makes it different.
/// </summary>
public sealed class VehicleSettings
{
    // Body
    public float Mass = 1200f;

    /// <summary>Centre of mass in the car's local frame; low and central keeps the car on its wheels.</summary>
    public Vector3 CenterOfMass = new(0f, -0.3f, 0.05f);

    /// <summary>Yaw and roll damping of the body, per second.</summary>
    public float AngularDrag = 0.6f;

    /// <summary>Friction of the body against barriers and other cars; low, so contacts slide rather than grab.</summary>
    public float BodyFriction = 0.15f;

    // Drive
    /// <summary>Top speed forwards, m/s.</summary>
    public float MaxSpeed = 30f;

    /// <summary>Top speed backwards, m/s.</summary>
    public float MaxReverseSpeed = 9f;

    /// <summary>Total drive torque at full throttle, N·m, shared by the driven wheels.</summary>
    public float MotorTorque = 2600f;

    /// <summary>Share of the motor torque available backwards.</summary>
    public float ReverseTorqueFactor = 0.7f;

    public DriveType Drive = DriveType.AllWheel;

    /// <summary>Total brake torque at full brake, N·m.</summary>
    public float BrakeTorque = 5200f;

    /// <summary>Share of the brake torque on the front axle.</summary>
    public float BrakeBias = 0.6f;

    /// <summary>Brake held (as a share of <see cref="BrakeTorque"/>) while standing with no throttle, so a parked car never creeps.</summary>
    public float IdleBrake = 0.3f;

    /// <summary>Aerodynamic drag, N per (m/s)².</summary>
    public float AirDrag = 0.45f;

    /// <summary>Downforce pressing the car on the road, N per (m/s)².</summary>
    public float Downforce = 3f;

    // Steering
    /// <summary>Front wheel angle at full lock when slow, degrees.</summary>
    public float MaxSteerAngle = 32f;

    /// <summary>Front wheel angle at full lock at top speed, degrees: less lock at speed keeps the car stable.</summary>
    public float SteerAngleAtMaxSpeed = 8f;

    /// <summary>How fast the wheels turn towards the requested lock, degrees per second (keys are all-or-nothing).</summary>
    public float SteerSpeed = 160f;

    /// <summary>How fast the wheels come back to straight, degrees per second.</summary>
    public float SteerReturnSpeed = 260f;

    // Tyres and suspension
    public float ForwardGrip = 1.3f;
    public float SidewaysGrip = 1.4f;

    /// <summary>Rear sideways grip multiplier at full handbrake; below 1 the tail steps out for a short drift.</summary>
    public float HandbrakeRearGrip = 0.45f;

    /// <summary>Brake torque on the rear wheels at full handbrake, N·m.</summary>
    public float HandbrakeTorque = 2500f;

    public float SuspensionSpring = 38000f;
    public float SuspensionDamper = 2700f;
    public float SuspensionDistance = 0.5f;

    /// <summary>Rest position of the suspension under the car's weight, 0 extended .. 1 compressed.</summary>
    public float SuspensionTarget = 0.2f;

    /// <summary>Anti-roll bar stiffness, N per metre of difference in compression across an axle.</summary>
    public float AntiRoll = 9000f;

    // Contacts
    /// <summary>Most speed a knock from a car or barrier may add in one physics step, m/s: no explosive bounces.</summary>
    public float MaxImpactSpeedGain = 2.5f;

    /// <summary>Most roll or pitch rate that contacts may give the car, rad/s.</summary>
    public float MaxTipRate = 3f;

    public VehicleSettings Clone() => (VehicleSettings)MemberwiseClone();

    /// <summary>Replaces values that cannot work (not finite, negative, impossible ranges) with the defaults and logs each.</summary>
    public void Validate(string owner)
    {
        var d = new VehicleSettings();
        Mass = Check(Mass, d.Mass, 1f, owner, nameof(Mass));
        MaxSpeed = Check(MaxSpeed, d.MaxSpeed, 0.1f, owner, nameof(MaxSpeed));
        MaxReverseSpeed = Check(MaxReverseSpeed, d.MaxReverseSpeed, 0f, owner, nameof(MaxReverseSpeed));
        MotorTorque = Check(MotorTorque, d.MotorTorque, 0f, owner, nameof(MotorTorque));
        BrakeTorque = Check(BrakeTorque, d.BrakeTorque, 0f, owner, nameof(BrakeTorque));
        MaxSteerAngle = Math.Clamp(Check(MaxSteerAngle, d.MaxSteerAngle, 0f, owner, nameof(MaxSteerAngle)), 0f, 60f);
        SteerAngleAtMaxSpeed = Math.Clamp(Check(SteerAngleAtMaxSpeed, d.SteerAngleAtMaxSpeed, 0f, owner, nameof(SteerAngleAtMaxSpeed)), 0f, MaxSteerAngle);
        SteerSpeed = Check(SteerSpeed, d.SteerSpeed, 1f, owner, nameof(SteerSpeed));
        SteerReturnSpeed = Check(SteerReturnSpeed, d.SteerReturnSpeed, 1f, owner, nameof(SteerReturnSpeed));
        SuspensionDistance = Check(SuspensionDistance, d.SuspensionDistance, 0.01f, owner, nameof(SuspensionDistance));
        SuspensionSpring = Check(SuspensionSpring, d.SuspensionSpring, 0f, owner, nameof(SuspensionSpring));
        SuspensionDamper = Check(SuspensionDamper, d.SuspensionDamper, 0f, owner, nameof(SuspensionDamper));
        SuspensionTarget = Math.Clamp(Check(SuspensionTarget, d.SuspensionTarget, 0f, owner, nameof(SuspensionTarget)), 0f, 1f);
        ForwardGrip = Check(ForwardGrip, d.ForwardGrip, 0f, owner, nameof(ForwardGrip));
        SidewaysGrip = Check(SidewaysGrip, d.SidewaysGrip, 0f, owner, nameof(SidewaysGrip));
        HandbrakeRearGrip = Math.Clamp(Check(HandbrakeRearGrip, d.HandbrakeRearGrip, 0f, owner, nameof(HandbrakeRearGrip)), 0f, 1f);
        HandbrakeTorque = Check(HandbrakeTorque, d.HandbrakeTorque, 0f, owner, nameof(HandbrakeTorque));
        BrakeBias = Math.Clamp(Check(BrakeBias, d.BrakeBias, 0f, owner, nameof(BrakeBias)), 0f, 1f);
        IdleBrake = Math.Clamp(Check(IdleBrake, d.IdleBrake, 0f, owner, nameof(IdleBrake)), 0f, 1f);
        ReverseTorqueFactor = Check(ReverseTorqueFactor, d.ReverseTorqueFactor, 0f, owner, nameof(ReverseTorqueFactor));
        AirDrag = Check(AirDrag, d.AirDrag, 0f, owner, nameof(AirDrag));
        Downforce = Check(Downforce, d.Downforce, 0f, owner, nameof(Downforce));
        AntiRoll = Check(AntiRoll, d.AntiRoll, 0f, owner, nameof(AntiRoll));
        AngularDrag = Check(AngularDrag, d.AngularDrag, 0f, owner, nameof(AngularDrag));
        BodyFriction = Check(BodyFriction, d.BodyFriction, 0f, owner, nameof(BodyFriction));
        MaxImpactSpeedGain = Check(MaxImpactSpeedGain, d.MaxImpactSpeedGain, 0.1f, owner, nameof(MaxImpactSpeedGain));
        MaxTipRate = Check(MaxTipRate, d.MaxTipRate, 0.1f, owner, nameof(MaxTipRate));
        if (!float.IsFinite(CenterOfMass.X + CenterOfMass.Y + CenterOfMass.Z))
        {
            Log.Log.Warning($"Vehicle settings of '{owner}': {nameof(CenterOfMass)} is not finite; using {d.CenterOfMass}.");
            CenterOfMass = d.CenterOfMass;
        }
    }

    private static float Check(float value, float fallback, float min, string owner, string name)
    {
        if (float.IsFinite(value) && value >= min) return value;
        Log.Log.Warning($"Vehicle settings of '{owner}': {name} = {value} cannot be used; using {fallback}.");
        return fallback;
    }
}
