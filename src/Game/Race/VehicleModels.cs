using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Vehicles;
using DriveType = Platform.Vehicles.DriveType;

/// <summary>
/// The game's five vehicles and their model templates, registered in the resource folder under
/// "Vehicles/&lt;name&gt;". A model is the visible car only: body parts and four wheels named
/// <see cref="WheelNames"/>; the physics lives on the car that carries the model.
/// </summary>
public static class VehicleModels
{
    public static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    public static readonly VehicleDesign[] Designs =
    {
        new("Kestrel", BodyStyle.Hatchback, new Vector3(1.8f, 0.75f, 3.9f), 0.34f, 2.5f, 1.55f,
            Color.FromBytes(226, 64, 52), Color.FromBytes(40, 40, 46), Color.FromBytes(150, 200, 230),
            Mass: 1150f, MotorTorque: 2500f, BrakeTorque: 5000f, MaxSpeed: 32f, MaxSteerAngle: 32f, Grip: 1.4f, Drive: DriveType.FrontWheel, NitroAcceleration: 7f),
        new("Bulldog", BodyStyle.Pickup, new Vector3(2.0f, 0.9f, 4.6f), 0.42f, 2.9f, 1.7f,
            Color.FromBytes(58, 110, 200), Color.FromBytes(210, 210, 215), Color.FromBytes(140, 190, 220),
            Mass: 1600f, MotorTorque: 3500f, BrakeTorque: 6500f, MaxSpeed: 30f, MaxSteerAngle: 30f, Grip: 1.45f, Drive: DriveType.AllWheel, NitroAcceleration: 6f),
        new("Vesper", BodyStyle.Coupe, new Vector3(1.9f, 0.6f, 4.3f), 0.35f, 2.7f, 1.6f,
            Color.FromBytes(245, 196, 40), Color.FromBytes(30, 30, 30), Color.FromBytes(90, 120, 150),
            Mass: 1250f, MotorTorque: 3200f, BrakeTorque: 5600f, MaxSpeed: 37f, MaxSteerAngle: 30f, Grip: 1.45f, Drive: DriveType.RearWheel, NitroAcceleration: 8f),
        new("Mako", BodyStyle.OpenWheeler, new Vector3(1.5f, 0.5f, 4.4f), 0.36f, 2.9f, 1.65f,
            Color.FromBytes(30, 170, 120), Color.FromBytes(240, 240, 240), Color.FromBytes(60, 60, 70),
            Mass: 900f, MotorTorque: 2500f, BrakeTorque: 4800f, MaxSpeed: 39f, MaxSteerAngle: 28f, Grip: 1.6f, Drive: DriveType.RearWheel, NitroAcceleration: 8f),
        new("Sandpiper", BodyStyle.Buggy, new Vector3(1.8f, 0.7f, 3.6f), 0.45f, 2.4f, 1.75f,
            Color.FromBytes(240, 120, 30), Color.FromBytes(50, 50, 50), Color.FromBytes(170, 210, 230),
            Mass: 1000f, MotorTorque: 2400f, BrakeTorque: 4600f, MaxSpeed: 33f, MaxSteerAngle: 34f, Grip: 1.4f, Drive: DriveType.AllWheel, NitroAcceleration: 7f),
    };

    private static readonly object s_gate = new();
    private static bool s_registered;

    /// <summary>Registers the model templates once per process (the resource folder keeps them).</summary>
    public static void EnsureRegistered()
    {
        lock (s_gate)
        {
            if (s_registered && Resources.Load<Template>("Vehicles/" + Designs[0].Name) != null) return;
            foreach (var design in Designs)
            {
                var d = design;
                Resources.Register("Vehicles/" + d.Name, new Template(d.Name, () => VehicleModelBuilder.Build(d)));
            }
            s_registered = true;
        }
    }

    /// <summary>The design of a template name, or the first design when the name is unknown.</summary>
    public static VehicleDesign DesignFor(string templateName)
    {
        foreach (var d in Designs) if (d.Name == templateName) return d;
        return Designs[0];
    }
}
