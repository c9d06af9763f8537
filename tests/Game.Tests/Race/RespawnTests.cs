/*
 * Steps small simulated races to check when a car is put back on the track and where it lands.
 * Race builds a one-car fixture, gives the car a body and wheels through AddCarBody and then adds
 * one of two respawn components, so the same scenario can run against the player's component and
 * the computer cars' one. The host advances in 0.02 s frames, and the automatic time limit is
 * expected to run only after EnableCars. ProgressWatchdogTests adds no body: it places two cars
 * directly and waits on the race clock begun by Globals.startRace.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scene;

public class RespawnTests
{
    private const float MaxTime = 1f;

    /// <summary>A 1.2 t car body with four ray-cast wheels, standing on its wheels when placed on the ground.</summary>
    private static WheelCollider[] AddCarBody(SceneObject car)
    {
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.CenterOfMass = new Vector3(0f, -0.2f, 0f);
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.6f, 4f);
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel " + i);
            w.Transform.SetParent(car.Transform, false);
            // Even indexes take negative x and odd ones positive x, with the first two in front.
            // In x and z, wheel 0 is at (-0.8, 1.4), 1 at (0.8, 1.4), 2 at (-0.8, -1.4) and 3 at
            // (0.8, -1.4).
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.4f : -1.4f);
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        return wheels;
    }

    private static void AddGround()
    {
        var ground = new SceneObject("Ground");
        var mesh = ground.AddComponent<MeshCollider>();
        mesh.Winding = MeshWinding.FaceUp;
        // Two triangles share the diagonal from corner 0 to corner 2 of a 400 m square at height
        // 0, so a car's y can be read directly as its height over the ground.
        mesh.SetMesh(new[] { new Vector3(-200, 0, -200), new Vector3(-200, 0, 200), new Vector3(200, 0, 200), new Vector3(200, 0, -200) },
            new[] { 0, 1, 2, 0, 2, 3 });
    }

    private static RaceFixture Race(bool player, bool ground, Vector3 start, Quaternion rotation)
    {
        return new RaceFixture(cars: 1, decorateCar: (car, _) =>
        {
            car.Transform.Position = start;
            car.Transform.Rotation = rotation;
            var wheels = AddCarBody(car);
            if (player)
            {
                var r = car.AddComponent<PlayerRespawn>();
                r._maxTimeBeforeRespawn = MaxTime;
                r.m_WheelColliders = wheels;
            }
            else
            {
                var r = car.AddComponent<RespawnController>();
                r._maxTimeBeforeRespawn = MaxTime;
                r._minMovement = 0.01f;
                r.m_playerData = car.GetComponent<PlayerData>();
                r.m_WheelColliders = wheels;
            }
        }, addScenery: ground ? AddGround : null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_upside_down_in_the_air_comes_back_above_its_last_waypoint_facing_along_the_track(bool player)
    {
        // High above the grid, on its roof: it falls for longer than the limit without touching anything.
        using var f = Race(player, ground: false, new Vector3(-10f, 200f, -20f), MathUtil.AngleAxis(180f, Vector3.UnitZ));
        var car = f.Cars[0];
        var body = car.GetComponent<Rigidbody>()!;

        // Two seconds is twice MaxTime. A timer already running here would have moved the car to
        // the waypoint, which the sideways distance check in the loop below would catch.
        f.Host.StepSeconds(2f, 0.02f);
        Assert.True(car.Transform.Position.Y < 190f, "before the cars are enabled nothing happens");

        f.Race.EnableCars();
        var waypoint = f.Circuit.Waypoints[RaceFixture.N - 1];
        // Height is left out because the car is falling from 200 m up; only the distance in x and
        // z tells a respawn from a fall.
        static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
        // Until the limit the car keeps falling where it is: it is not put back early.
        float fell = car.Transform.Position.Y;
        // (1 - 0.1) / 0.02 gives about 45 steps, which ends a tenth of a second short of the
        // limit.
        for (int i = 0; i < (int)((MaxTime - 0.1f) / 0.02f); i++)
        {
            f.Host.Step(0.02f);
            Assert.True(car.Transform.Position.Y < fell, "the car falls freely before the limit");
            fell = car.Transform.Position.Y;
            Assert.True(Horizontal(car.Transform.Position, waypoint.Position) > 5f, "the car is not put back before the limit");
        }
        Assert.True(car.Transform.Position.Y < 185f);

        // The respawn happens within the next few steps; catch the frame it does.
        Assert.True(f.Host.StepUntil(() => Horizontal(car.Transform.Position, waypoint.Position) < 0.1f, 0.3f, 0.02f));
        // Two metres up, less what one physics step of falling took since.
        Assert.InRange(car.Transform.Position.Y - waypoint.Position.Y, 1f, 2f);
        // The circuit is closed, so waypoint 0 follows waypoint N - 1. A dot product above 0.7
        // allows the heading to be about 45 degrees off, while 0.99 for the up vector allows only
        // about 8.
        var travel = Vector3.Normalize(f.Circuit.Waypoints[0].Position - waypoint.Position);
        Assert.True(Vector3.Dot(car.Transform.Forward, travel) > 0.7f, "the car faces the driving direction");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f, "the car is upright");
        // Landing on the waypoint just before waypoint 0 must not be counted as a lap.
        Assert.Equal(0, car.Lap);
        if (player) Assert.True(body.Velocity.Length() < 0.5f, "the player's car comes back motionless");
        else Assert.True(body.Velocity.Length() > 5f, "a computer car keeps its falling speed");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_car_standing_still_on_its_wheels_is_put_back_only_by_the_computer_cars_controller(bool player, bool respawned)
    {
        var start = RaceFixture.At(2.5f) + new Vector3(0, 0.8f, 0);
        using var f = Race(player, ground: true, start, Quaternion.Identity);
        var car = f.Cars[0];
        // The car starts 0.8 m up, so it needs this second to drop and settle before the limit
        // starts to matter.
        f.Host.StepSeconds(1f, 0.02f);
        f.Race.EnableCars();

        float lowest = float.MaxValue;
        float highest = float.MinValue;
        // Three limits of 1 s make about 150 steps. The extremes are recorded on the way because a
        // car that was put back drops to the ground again, so its final height alone would not
        // show it.
        for (int i = 0; i < (int)(MaxTime * 3 / 0.02f); i++)
        {
            f.Host.Step(0.02f);
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }
        Assert.True(lowest > 0.2f, "the car stands on its wheels");
        // The car began at 0.8 m and a respawn lifts it to about 2 m, so passing 1.5 m shows that
        // it was put back.
        Assert.Equal(respawned, highest > 1.5f);
        // A car that stays still can be put back more than once in three limits, hence at least 1
        // and not exactly 1.
        if (!player) Assert.True(car.GetComponent<RespawnController>()!.RespawnCount >= 1);
        else Assert.Equal(0f, car.GetComponent<PlayerRespawn>()!.WheelsOffGroundDuration);
    }

    [Fact]
    public void The_respawn_button_puts_the_player_back_at_once()
    {
        using var f = Race(true, ground: true, RaceFixture.At(-0.5f) + new Vector3(0, 0.8f, 0), Quaternion.Identity);
        var car = f.Cars[0];
        f.Host.StepSeconds(0.5f, 0.02f);
        car.GetComponent<PlayerRespawn>()!.SpawnAtClosestWaypoint();
        // No step runs between the call and this check, so the car has not begun to fall and the
        // position can be compared exactly.
        Assert.Equal(f.Circuit.Waypoints[RaceFixture.N - 1].Position + new Vector3(0, 2, 0), car.Transform.Position);
    }
}

public class ProgressWatchdogTests
{
    [Fact]
    public void A_car_that_passes_no_waypoint_for_too_long_is_put_back_beside_a_car_standing_on_its_waypoint()
    {
        using var f = new RaceFixture(cars: 2, playerIndex: -1, decorateCar: (car, i) =>
        {
            if (i != 0) return;
            var w = car.AddComponent<ProgressWatchdog>();
            w.progress = car.GetComponent<PlayerData>();
            w.maxSideways = 4f;
        });
        var stuck = f.Cars[0];
        var blocker = f.Cars[1];
        var watchdog = stuck.GetComponent<ProgressWatchdog>()!;
        // Driving from -0.5 to 2.4 takes the car past waypoints 0, 1 and 2, which leaves 3 as the
        // next one and 2 as the place to return to.
        f.Drive(stuck, -0.5f, 2.4f);
        var behind = f.Circuit.Waypoints[2];
        blocker.Transform.Position = behind.Position;
        f.Race.EnableCars();

        // Not before the race clock runs, then once the limit has passed.
        f.Host.StepSeconds(6f, 0.02f);
        Assert.Equal(0, watchdog.RespawnCount);
        Globals.startRace();
        // If the six seconds before startRace had counted, the limit would already be exceeded
        // here. This wait ends 0.2 s before the limit and the next one 0.2 s after it.
        f.Host.StepSeconds(watchdog.maxTimeWithoutProgress - 0.2f, 0.02f);
        Assert.Equal(0, watchdog.RespawnCount);
        f.Host.StepSeconds(0.4f, 0.02f);
        Assert.Equal(1, watchdog.RespawnCount);

        var offset = stuck.Transform.Position - behind.Position;
        Assert.Equal(2f, offset.Y, 3);
        // The blocker stands on the waypoint itself, so the car is set down the full maxSideways
        // of 4 m to the side, and 2 m up.
        Assert.Equal(4f, new System.Numerics.Vector2(offset.X, offset.Z).Length(), 3);
        Assert.Equal(3, stuck.CurrentWaypointIndex);
    }
}
