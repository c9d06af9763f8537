using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scene;
using Platform.Tests.Physics;
using Platform.Vehicles;

namespace Platform.Tests.Vehicles;

public class VehicleControllerTests
{
    private static void Drive(HeadlessHost host, VehicleController car, float seconds, float throttle = 0, float steering = 0, float brake = 0, float handbrake = 0)
    {
        car.Throttle = throttle;
        car.Steering = steering;
        car.Brake = brake;
        car.Handbrake = handbrake;
        host.StepSeconds(seconds, 0.02f);
    }

    [Fact]
    public void SettledCarRestsOnItsWheelsWithoutCreeping()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.SettledCar(host);
        Assert.Equal(4, car.GroundedWheelCount);
        var start = car.Transform.Position;

        host.StepSeconds(10f, 0.02f);

        var moved = car.Transform.Position - start;
        Assert.True(moved.Length() < 0.01f, $"crept {moved}");
        Assert.True(car.Rigidbody!.Velocity.Length() < 0.01f, $"jitters at {car.Rigidbody.Velocity}");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f);
        // Ride height: the suspension sits at its rest position under the car's weight.
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.IsType<MeshCollider>(hit.Collider);
        Assert.InRange(hit.Force, 2500f, 3400f);
        Assert.InRange(car.Wheels[0].Compression, 0.15f, 0.25f);
    }

    [Fact]
    public void AcceleratesThenBrakesToAStop()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.SettledCar(host);

        Drive(host, car, 4f, throttle: 1);
        float speed = car.ForwardSpeed;
        Assert.InRange(speed, 14f, 31f);
        Assert.True(car.Transform.Position.Z > 20f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.5f);
        float rolling = speed / (2 * MathF.PI * 0.35f) * 60f;
        Assert.All(car.Wheels, w => Assert.InRange(w.Rpm, rolling * 0.9f, rolling * 1.2f));

        Drive(host, car, 8f, throttle: 1);
        Assert.InRange(car.ForwardSpeed, 25f, 30.5f);

        Drive(host, car, 5f, brake: 1);
        Assert.InRange(car.ForwardSpeed, -0.05f, 0.05f);
        Assert.All(car.Wheels, w => Assert.InRange(w.Rpm, -2f, 2f));
        var stopped = car.Transform.Position;
        Drive(host, car, 3f);
        Assert.True((car.Transform.Position - stopped).Length() < 0.02f, "stays where it stopped");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.995f);
    }

    [Fact]
    public void NegativeThrottleReversesUpToReverseSpeed()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.SettledCar(host);

        Drive(host, car, 5f, throttle: -1);

        Assert.InRange(car.ForwardSpeed, -car.Settings.MaxReverseSpeed - 0.5f, -5f);
        Assert.True(car.Transform.Position.Z < -10f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 90f)]
    public void SteeringTurnsTheWayAsked(float steering, float yaw)
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.SettledCar(host, yaw);
        var start = car.Transform.Position;
        var right = car.Transform.Right;

        Drive(host, car, 3f, throttle: 1, steering: steering);

        float sideways = Vector3.Dot(car.Transform.Position - start, right);
        Assert.True(sideways * steering > 3f, $"moved {sideways} m to the right");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.97f, "stays on its wheels");
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Fact]
    public void StaysStableInAFullLockTurnAtSpeedAndWithHandbrake()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.SettledCar(host);
        Drive(host, car, 6f, throttle: 1);

        float minUp = 1f;
        car.Steering = 1f;
        for (int i = 0; i < 200; i++)
        {
            host.Step(0.02f);
            minUp = MathF.Min(minUp, Vector3.Dot(car.Transform.Up, Vector3.UnitY));
        }
        car.Handbrake = 1f;
        for (int i = 0; i < 50; i++)
        {
            host.Step(0.02f);
            minUp = MathF.Min(minUp, Vector3.Dot(car.Transform.Up, Vector3.UnitY));
        }
        Assert.True(minUp > 0.9f, $"leaned to {minUp}");
        Assert.Equal(4, car.GroundedWheelCount);
    }

    [Fact]
    public void HandbrakeLetsTheTailStepOut()
    {
        float YawRate(float handbrake)
        {
            using var host = new HeadlessHost();
            var car = VehicleFixture.SettledCar(host);
            Drive(host, car, 4f, throttle: 1);
            Drive(host, car, 0.6f, steering: 1, handbrake: handbrake);
            return car.Rigidbody!.AngularVelocity.Y;
        }
        float plain = YawRate(0f);
        float drift = YawRate(1f);
        Assert.True(drift > plain * 1.2f, $"yaw rate {drift:0.00} with the handbrake against {plain:0.00}");
    }

    [Fact]
    public void ParkedOnASlopeItDoesNotCreep()
    {
        using var host = new HeadlessHost();
        var ground = PhysicsFixture.Ground(100f);
        ground.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(-10f, 0, 0)); // rises towards +Z
        var car = VehicleFixture.Car(host, new Vector3(0, 2.5f, 0));
        host.StepSeconds(3f, 0.02f);
        Assert.Equal(4, car.GroundedWheelCount);
        var start = car.Transform.Position;

        host.StepSeconds(10f, 0.02f);

        Assert.True((car.Transform.Position - start).Length() < 0.02f, $"crept {car.Transform.Position - start}");
    }

    [Fact]
    public void DisabledControllerHoldsTheCar()
    {
        using var host = new HeadlessHost();
        var car = VehicleFixture.SettledCar(host);
        car.Enabled = false;
        var start = car.Transform.Position;

        Drive(host, car, 3f, throttle: 1);

        Assert.True((car.Transform.Position - start).Length() < 0.02f);
    }

    [Fact]
    public void NitroRaisesPushAndTopSpeed()
    {
        float Run(bool nitro)
        {
            using var host = new HeadlessHost();
            var car = VehicleFixture.SettledCar(host);
            var add = car.SceneObject.AddComponent<VehicleNitro>();
            add.applyNitro = nitro;
            Drive(host, car, 14f, throttle: 1);
            return car.ForwardSpeed;
        }
        float plain = Run(false);
        float boosted = Run(true);
        Assert.True(boosted > plain + 4f, $"boosted {boosted} against {plain}");
    }

    [Fact]
    public void WheelsReportNoGroundInTheAirAndGroundAfterLanding()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(100f);
        var car = VehicleFixture.Car(host, new Vector3(0, 8f, 0));
        host.Step(0.02f);
        host.Step(0.02f);

        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.False(car.Wheels[0].GetGroundHit(out var none));
        Assert.Null(none.Collider);
        car.Wheels[0].GetWorldPose(out var pose, out _);
        Assert.Equal(car.Wheels[0].Transform.Position.Y - 0.5f, pose.Y, 3);

        host.StepSeconds(3f, 0.02f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        car.Wheels[0].GetWorldPose(out pose, out _);
        Assert.InRange(pose.Y, 0.3f, 0.4f);
    }

    [Fact]
    public void ResetVehicleUprightsAFlippedCarWhereItIs()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(100f);
        var car = VehicleFixture.Car(host, new Vector3(5, 1.5f, 5), yawDegrees: 30f);
        car.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 30, 180));
        host.StepSeconds(3f, 0.02f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) < -0.9f, "lies on its roof");
        Assert.Equal(0, car.GroundedWheelCount);

        car.ResetVehicle();
        Assert.Equal(Vector3.Zero, car.Rigidbody!.Velocity);
        host.StepSeconds(2f, 0.02f);

        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.Equal(4, car.GroundedWheelCount);
        Assert.True(car.Rigidbody.Velocity.Length() < 0.05f);
        var p = car.Transform.Position;
        Assert.InRange(new Vector2(p.X - 5, p.Z - 5).Length(), 0f, 0.5f);
        // Heading is kept: the nose still points 30 degrees right of +Z.
        Assert.InRange(car.Transform.EulerAngles.Y, 28f, 32f);
    }

    [Fact]
    public void CarsMeetingHeadOnDoNotFlyApart()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(200f, cells: 8);
        var a = VehicleFixture.Car(host, new Vector3(0, 1, -20), 0f, "A");
        var b = VehicleFixture.Car(host, new Vector3(0.5f, 1, 20), 180f, "B");
        host.StepSeconds(1f, 0.02f);

        float maxSpeed = 0f, maxHeight = 0f;
        a.Throttle = 1;
        b.Throttle = 1;
        for (int i = 0; i < 300; i++)
        {
            host.Step(0.02f);
            maxSpeed = MathF.Max(maxSpeed, MathF.Max(a.Speed, b.Speed));
            maxHeight = MathF.Max(maxHeight, MathF.Max(a.Transform.Position.Y, b.Transform.Position.Y));
        }
        Assert.True(maxSpeed < 20f, $"a car reached {maxSpeed} m/s");
        Assert.True(maxHeight < 2.5f, $"a car rose to {maxHeight} m");
        Assert.True(Vector3.Dot(a.Transform.Up, Vector3.UnitY) > 0.5f && Vector3.Dot(b.Transform.Up, Vector3.UnitY) > 0.5f);
    }
}
