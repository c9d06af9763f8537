using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scene;

/// <summary>The wheel models follow their colliders in frames that are drawn, and are left alone while nothing draws.</summary>
public sealed class WheelVisualsTests
{
    private sealed class DrawPass : IRenderPass
    {
        public int Order => 0;
        public void Render() { }
    }

    [Fact]
    public void Wheel_models_are_placed_only_while_frames_are_drawn()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(3, 1, -2);
        var colliders = new WheelCollider[VehicleModels.WheelNames.Length];
        var model = new SceneObject("Model");
        model.Transform.SetParent(car.Transform, worldPositionStays: false);
        var wheels = new Transform[colliders.Length];
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = new SceneObject(VehicleModels.WheelNames[i] + " Collider");
            c.Transform.SetParent(car.Transform, worldPositionStays: false);
            c.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.3f, i < 2 ? 1.3f : -1.2f);
            colliders[i] = c.AddComponent<WheelCollider>();
            colliders[i].SteerAngle = i < 2 ? 15f : 0f;
            var w = new SceneObject(VehicleModels.WheelNames[i]);
            w.Transform.SetParent(model.Transform, worldPositionStays: false);
            wheels[i] = w.Transform;
        }
        var visuals = car.AddComponent<WheelVisuals>();
        visuals.wheels = colliders;

        host.StepFrames(3);
        Assert.False(host.Engine.Draws);
        foreach (var w in wheels) Assert.Equal(Vector3.Zero, w.LocalPosition);

        host.Engine.AddRenderPass(new DrawPass());
        Assert.True(host.Engine.Draws);
        host.StepFrames(1);
        for (int i = 0; i < wheels.Length; i++)
        {
            colliders[i].GetWorldPose(out var position, out var rotation);
            Assert.True(Vector3.Distance(position, wheels[i].Position) < 1e-4f, $"{wheels[i].SceneObject.Name} at {wheels[i].Position}, collider pose {position}");
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, wheels[i].Rotation)) > 0.9999f);
        }
    }
}
