using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scene;
using Platform.Tests.Physics;
using Platform.Vehicles;

namespace Platform.Tests.Vehicles;

/// <summary>A 1.8 × 0.6 × 4 m car with four wheels, built the way car templates build one.</summary>
internal static class VehicleFixture
{
    public static VehicleController Car(HeadlessHost host, Vector3 position, float yawDegrees = 0f, string name = "Car", VehicleSettings? settings = null)
    {
        VehicleController controller = null!;
        host.Engine.Batch(() =>
        {
            var root = new SceneObject(name);
            root.Transform.SetPositionAndRotation(position, MathUtil.FromEulerDegrees(new Vector3(0, yawDegrees, 0)));
            var body = root.AddComponent<BoxCollider>();
            body.Size = new Vector3(1.8f, 0.6f, 4f);
            root.AddComponent<Rigidbody>();
            controller = root.AddComponent<VehicleController>();
            if (settings is not null) controller.Settings = settings;
            foreach (var (wx, wz, wname) in new[] { (-0.8f, 1.3f, "FL"), (0.8f, 1.3f, "FR"), (-0.8f, -1.3f, "RL"), (0.8f, -1.3f, "RR") })
            {
                var w = new SceneObject(wname);
                w.Transform.SetParent(root.Transform, false);
                w.Transform.LocalPosition = new Vector3(wx, -0.1f, wz);
                w.AddComponent<WheelCollider>().Radius = 0.35f;
            }
        });
        return controller;
    }

    /// <summary>Ground, then a car dropped just above it and left to settle.</summary>
    public static VehicleController SettledCar(HeadlessHost host, float yawDegrees = 0f)
    {
        PhysicsFixture.Ground(400f, cells: 8);
        var car = Car(host, new Vector3(0, 1.0f, 0), yawDegrees);
        car.Enabled = true;
        host.StepSeconds(2f, 0.02f);
        return car;
    }
}
