/*
 * Runs VehicleAIDriver on simulated circuits and checks lap times, line keeping, overtaking,
 * recovery from a block and the handover of the controls. Racer puts a car on the circuit with
 * controller and driver both off, and a test starts the drive by enabling the driver. The host
 * then advances physics in 0.02 s steps while the tests watch RouteProgress, the distance along
 * the route, which starts again at every lap.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scene;
using Platform.Tests.Physics;
using Platform.Vehicles;

namespace Platform.Tests.Vehicles;

public class VehicleAIDriverTests
{
    private static (VehicleController car, VehicleAIDriver driver) Racer(HeadlessHost host, WaypointCircuit circuit, float startDistance = 0f)
    {
        // The car starts 1 m above the route point and drops onto the ground. Yaw is measured from
        // +Z towards +X, so a route direction of (1, 0, 0) gives 90 degrees.
        var start = circuit.GetRoutePoint(startDistance);
        float yaw = MathF.Atan2(start.Direction.X, start.Direction.Z) * MathUtil.Rad2Deg;
        var car = VehicleFixture.Car(host, start.Position + new Vector3(0, 1f, 0), yaw);
        // Off until a test wants it; enabling the driver also switches the controller on.
        car.Enabled = false;
        var driver = car.SceneObject.AddComponent<VehicleAIDriver>();
        driver.Enabled = false;
        driver.Circuit = circuit;
        return (car, driver);
    }

    /// <summary>Runs until the driver has covered a lap; returns the time taken and the furthest it strayed from the line.</summary>
    private static (float seconds, float worst) Lap(HeadlessHost host, WaypointCircuit circuit, VehicleAIDriver driver, float limit)
    {
        // Distance is added up from the change per step, because RouteProgress itself cannot tell
        // a finished lap from one just begun.
        float covered = 0f, last = driver.RouteProgress, time = 0f, worst = 0f;
        while (covered < circuit.Length && time < limit)
        {
            host.Step(0.02f);
            time += 0.02f;
            float now = driver.RouteProgress;
            float delta = now - last;
            // A jump of more than half a lap means the start line was crossed. On a 400 m circuit,
            // going from 398 to 2 gives -396, corrected to 4; rolling back over the line gives
            // 396, corrected to -4.
            if (delta < -circuit.Length / 2) delta += circuit.Length;
            if (delta > circuit.Length / 2) delta -= circuit.Length;
            covered += delta;
            last = now;
            var pos = driver.Transform.Position;
            var line = circuit.GetRoutePosition(now);
            // Measured on the ground plane, so the height of the car above the line does not
            // count.
            worst = MathF.Max(worst, new Vector2(pos.X - line.X, pos.Z - line.Z).Length());
        }
        return (time, worst);
    }

    public static TheoryData<string> Circuits => new() { "ring", "square" };

    [Theory]
    [MemberData(nameof(Circuits))]
    public void LapsTheCircuitCloseToTheLine(string shape)
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(300f, cells: 8);
        var circuit = WaypointCircuitTests.Circuit(shape == "ring" ? WaypointCircuitTests.Ring(60f, 12) : WaypointCircuitTests.Square(60f));
        var (car, driver) = Racer(host, circuit);
        // A second with the driver off lets the car settle and shows that it does not set off by
        // itself.
        host.StepSeconds(1f, 0.02f);
        Assert.True(car.ForwardSpeed < 0.05f, "waits while disabled");

        driver.Enabled = true;
        Assert.True(car.Enabled, "enabling the driver switches the controller on");
        // The limit of 90 s lies above the 60 s allowed below, so a car that gets stuck ends the
        // loop and fails on time.
        var (seconds, worst) = Lap(host, circuit, driver, 90f);

        Assert.True(seconds < 60f, $"lap of {circuit.Length:0} m took {seconds:0.0} s");
        Assert.True(worst < 6f, $"strayed {worst:0.0} m from the line");
        // The car must end upright: a dot product of 0.9 is a tilt of about 26 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9f);
    }

    [Fact]
    public void VariationChangesPaceAndLine()
    {
        // Every run has its own host and world, disposed before the next begins, so the two
        // drivers never meet.
        float Run(float speedFactor, float offset, out float side)
        {
            using var host = new HeadlessHost();
            PhysicsFixture.Ground(300f, cells: 8);
            var circuit = WaypointCircuitTests.Circuit(WaypointCircuitTests.Ring(60f, 12));
            var (car, driver) = Racer(host, circuit);
            driver.SpeedFactor = speedFactor;
            driver.LateralOffset = offset;
            driver.Enabled = true;
            host.StepSeconds(15f, 0.02f);
            var p = car.Transform.Position;
            side = 60f - new Vector2(p.X, p.Z).Length(); // the ring turns left: its inside is to the left of travel
            // Comparing progress works only while both cars are on their first lap, as the value
            // starts again at the line. The ring is about 377 m round and the run lasts 15 s.
            return driver.RouteProgress;
        }
        float fast = Run(1f, 0f, out float sideFast);
        float slow = Run(0.6f, -3f, out float sideSlow);
        Assert.True(Math.Abs(sideFast) < 2.5f, $"keeps to the line ({sideFast:0.0})");
        // A negative offset is to the left. The expected 3 m is checked as more than 2 to leave
        // room for how closely a car holds its line.
        Assert.True(sideSlow - sideFast > 2f, $"keeps about 3 m further left ({sideSlow:0.0} against {sideFast:0.0})");
        Assert.True(slow < fast, $"slower driver covered {slow:0} m against {fast:0} m");
    }

    [Fact]
    public void PassesASlowerCarAheadWithoutRammingIt()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(300f, cells: 8);
        var circuit = WaypointCircuitTests.Circuit(WaypointCircuitTests.Ring(60f, 12));
        // The slower car starts 25 m ahead on the same line, so the other one has to go round it.
        var (slowCar, slow) = Racer(host, circuit, 25f);
        slow.SpeedFactor = 0.4f;
        var (fastCar, fast) = Racer(host, circuit, 0f);
        var hits = fastCar.SceneObject.AddComponent<HitCounter>();
        slow.Enabled = true;
        fast.Enabled = true;

        // Signed gap along the ring, between minus and plus half a lap. With a length of 400,
        // progress 0 against 25 gives 575 % 400 - 200 = -25, and 10 against 390 gives 220 - 200 =
        // 20. Adding one and a half laps keeps the left side of % positive.
        float Ahead() => (fast.RouteProgress - slow.RouteProgress + 3 * circuit.Length / 2) % circuit.Length - circuit.Length / 2;
        bool passed = host.StepUntil(() => Ahead() > 15f, 40f, 0.02f);

        Assert.True(passed, $"still {-Ahead():0} m behind");
        // One touch is tolerated, repeated ones are not.
        Assert.True(hits.Count <= 1, $"ran into the other car {hits.Count} times");
        Assert.True(Vector3.Dot(slowCar.Transform.Up, Vector3.UnitY) > 0.9f && Vector3.Dot(fastCar.Transform.Up, Vector3.UnitY) > 0.9f);
    }

    /// <summary>
    /// Counts contacts that begin with another vehicle. The ground has no VehicleController behind
    /// its collider, so driving on it adds nothing.
    /// </summary>
    private sealed class HitCounter : Behaviour
    {
        public int Count;
        protected internal override void OnCollisionEnter(Collider other)
        {
            if (other.AttachedRigidbody?.GetComponent<VehicleController>() is not null) Count++;
        }
    }

    [Fact]
    public void BacksOffAndGoesOnWhenBlocked()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(300f, cells: 8);
        var circuit = WaypointCircuitTests.Circuit(WaypointCircuitTests.Ring(60f, 12));
        var (car, driver) = Racer(host, circuit);
        // A block across the line just ahead of the grid.
        var block = circuit.GetRoutePoint(9f);
        var wall = PhysicsFixture.StaticBox("Block", block.Position + new Vector3(0, 1, 0), new Vector3(3f, 2f, 1f));
        // Turns the block to face along the route, so that it stands across the path.
        wall.Transform.Rotation = MathUtil.LookRotation(block.Direction, Vector3.UnitY);
        driver.Enabled = true;

        bool recovered = false;
        host.StepUntil(() =>
        {
            // Recovery is a passing state, so it is collected at every step; looking once at the
            // end would miss it.
            recovered |= driver.IsRecovering;
            // The upper bound matters because a car that reverses over the start line reads as
            // almost a full lap, about 370 m, and would otherwise count as past the block.
            return driver.RouteProgress > 40f && driver.RouteProgress < 200f;
        }, 40f, 0.02f);

        Assert.True(recovered, "it reversed at least once");
        Assert.InRange(driver.RouteProgress, 40f, 200f);
    }

    /// <summary>Stands in for the player's input behaviour: it holds the brake on every physics step.</summary>
    private sealed class BrakingPlayerInput : Behaviour
    {
        protected internal override void OnPhysicsStep()
        {
            var c = GetComponent<VehicleController>()!;
            c.Throttle = 0f;
            c.Steering = 0f;
            c.Brake = 1f;
        }
    }

    [Fact]
    public void AsAutopilotItOverridesThePlayersInput()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(300f, cells: 8);
        var circuit = WaypointCircuitTests.Circuit(WaypointCircuitTests.Ring(60f, 12));
        var (car, driver) = Racer(host, circuit);
        car.SceneObject.AddComponent<BrakingPlayerInput>();
        // The driver is still off, so the test switches the controller on itself to let the
        // braking input act.
        car.Enabled = true;
        host.StepSeconds(2f, 0.02f);
        Assert.True(car.Speed < 0.1f);

        // From here both behaviours write the same inputs during physics, and the driver's values
        // have to win although the brake is set again at every step.
        driver.Enabled = true;
        host.StepSeconds(5f, 0.02f);
        Assert.True(driver.RouteProgress > 30f, $"autopilot drove {driver.RouteProgress:0} m");

        driver.Enabled = false;
        // Time enough for the player's brake to bring the car from driving speed to rest.
        host.StepSeconds(6f, 0.02f);
        Assert.True(car.Speed < 0.1f, "the player's input is in charge again");
    }

    [Fact]
    public void DisablingTheDriverReleasesTheInputs()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(300f, cells: 8);
        var circuit = WaypointCircuitTests.Circuit(WaypointCircuitTests.Ring(60f, 12));
        var (car, driver) = Racer(host, circuit);
        driver.Enabled = true;
        host.StepSeconds(3f, 0.02f);
        Assert.True(car.Throttle > 0f);

        driver.Enabled = false;
        // Checked before any step runs: the inputs are cleared by the disabling itself, not by a
        // later update.
        Assert.Equal(0f, car.Throttle);
        Assert.Equal(0f, car.Steering);
        // Half a second more shows that nothing sets the throttle again once the driver is off.
        host.StepSeconds(0.5f, 0.02f);
        Assert.Equal(0f, car.Throttle);
        Assert.True(car.Enabled, "the controller stays on for the player's own input");
    }
}
