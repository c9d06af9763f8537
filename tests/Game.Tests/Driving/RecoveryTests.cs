/*
 * Checks how a car is put back on the road, on a small race built over a flat ground mesh. Race
 * gives car 0 the respawn behaviour and leaves the others as plain bodies that stand where a test
 * puts them. The tests set poses by hand and read back the resulting transform, timer or grace
 * state. The wall test steps time until the tipped timer acts, while the two placement tests call
 * SpawnAtClosestWaypoint themselves after letting the other cars settle.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Putting cars back: a car lying tipped over, a free spot beside the last waypoint, and the grace after it.</summary>
public class RecoveryTests
{
    /// <summary>
    /// The returned order follows the index: even wheels sit at x -0.8 and odd ones at 0.8, with 0
    /// and 1 in front. Wheel 3, for example, is at (0.8, 0, -1.4).
    /// </summary>
    private static WheelCollider[] AddCarBody(SceneObject car)
    {
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.CenterOfMass = new Vector3(0f, -0.2f, 0f);
        // The clearance checks below repeat this width of 1.8 and length of 4, so a new size has
        // to be carried over to them.
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel " + i);
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0f, i < 2 ? 1.4f : -1.4f);
            wheels[i] = w.AddComponent<WheelCollider>();
        }
        // The renderer sits on a child with its own lit material, because the grace test searches
        // the children for it and reads whether it has turned transparent.
        var look = new SceneObject("Body");
        look.Transform.SetParent(car.Transform, false);
        look.AddComponent<MeshRenderer>().Material = Material.Lit(new Color(0.8f, 0.2f, 0.2f));
        return wheels;
    }

    private static void AddGround()
    {
        var ground = new SceneObject("Ground");
        var mesh = ground.AddComponent<MeshCollider>();
        // Both index triples run so that the cross product of their edges points along +Y, which
        // agrees with this winding and lets the wheels rest on top.
        mesh.Winding = MeshWinding.FaceUp;
        mesh.SetMesh(new[] { new Vector3(-200, 0, -200), new Vector3(-200, 0, 200), new Vector3(200, 0, 200), new Vector3(200, 0, -200) },
            new[] { 0, 1, 2, 0, 2, 3 });
    }

    /// <summary>Car 0 is the player's with the respawn behaviour (its off-ground limit far away); the others are plain bodies.</summary>
    private static RaceFixture Race(int cars, Action? scenery = null) => new(cars: cars, decorateCar: (car, i) =>
    {
        // Apart on the grid, the player's car furthest forward, short of waypoint 0.
        car.Transform.Position = RaceFixture.At(RaceFixture.N - 0.5f - 0.4f * i) + new Vector3(0f, 0.8f, 0f);
        var wheels = AddCarBody(car);
        // Only car 0 may move itself. A respawn behaviour on the others could shift the cars that
        // tests use as obstacles.
        if (i != 0) return;
        var r = car.AddComponent<PlayerRespawn>();
        r._maxTimeBeforeRespawn = 100f;
        r.m_WheelColliders = wheels;
    }, addScenery: () =>
    {
        AddGround();
        scenery?.Invoke();
    });

    [Fact]
    public void A_car_lying_on_its_side_with_its_wheels_against_a_wall_is_put_back_after_two_seconds()
    {
        // On its side in the middle of a straight, underside to a wall the wheels reach.
        var spot = RaceFixture.At(2.5f);
        // The wall is 2 wide and centred 1.9 from the spot, so its near face is at 0.9. The car's
        // centre is put at 0.3 and its half height is 0.3, leaving 0.3 between underside and wall.
        using var f = Race(1, () =>
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = spot + new Vector3(0.9f + 1f, 1.5f, 0f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 3f, 10f);
        });
        var car = f.Cars[0];
        var body = car.GetComponent<Rigidbody>()!;
        var respawn = car.GetComponent<PlayerRespawn>()!;
        f.Host.Engine.Batch(() => { });
        // On its side the car reaches half its width, 0.9, below its centre, so a height of 0.95
        // starts it just above the ground.
        body.Position = spot + new Vector3(0.3f, 0.95f, 0f);
        body.Rotation = MathUtil.AngleAxis(90f, Vector3.UnitZ);
        f.Drive(car, 1.5f, 2.5f, 1f);
        // The pose is set again after the drive, and its motion cleared, so that the timed part
        // starts with the car at rest on its side.
        body.Position = spot + new Vector3(0.3f, 0.95f, 0f);
        body.Rotation = MathUtil.AngleAxis(90f, Vector3.UnitZ);
        body.ResetMotion();
        f.Race.EnableCars();

        // Stops 0.2 s short of the limit. The 0.4 s stepped further down then ends 0.2 s past it,
        // so the car must be put back between the two checks.
        f.Host.StepSeconds(RespawnPlacement.TippedTime - 0.2f, 0.02f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) < 0.5f, "still on its side before the time is up");
        // Only 0.1 s of the stepped time may be missing from the count, which shows that wheels
        // touching the wall do not keep resetting it.
        Assert.True(respawn.TippedDuration > RespawnPlacement.TippedTime - 0.3f);
        f.Host.StepSeconds(0.4f, 0.02f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f, "put back upright");
        var waypoint = f.Circuit.Waypoints[2];
        // Height is left out of the distance, since the car is put back above the road and may
        // still be dropping.
        Assert.True(new Vector2(car.Transform.Position.X - waypoint.Position.X, car.Transform.Position.Z - waypoint.Position.Z).Length() < 5f,
            $"put back at {car.Transform.Position}, not beside waypoint 2 at {waypoint.Position}");
        Assert.Equal(0f, respawn.TippedDuration);
    }

    [Fact]
    public void A_car_tilted_less_than_60_degrees_is_left_alone()
    {
        using var f = Race(1);
        var car = f.Cars[0];
        var respawn = car.GetComponent<PlayerRespawn>()!;
        f.Race.EnableCars();
        // The angles lie 5 degrees either side of the 60 degree limit. The up vector's vertical
        // part is about 0.57 at 55 degrees and 0.42 at 65.
        car.Transform.Rotation = MathUtil.AngleAxis(55f, Vector3.UnitZ);
        Assert.False(RespawnPlacement.IsTipped(car.Transform));
        car.Transform.Rotation = MathUtil.AngleAxis(65f, Vector3.UnitZ);
        Assert.True(RespawnPlacement.IsTipped(car.Transform));
        // Turned about the other horizontal axis, so that lying on the roof counts as well as a
        // roll to the side.
        car.Transform.Rotation = MathUtil.AngleAxis(180f, Vector3.UnitX);
        Assert.True(RespawnPlacement.IsTipped(car.Transform));
        Assert.Equal(0f, respawn.TippedDuration);
    }

    [Fact]
    public void A_car_put_back_lands_on_a_free_spot_beside_the_waypoint_and_passes_through_others_for_a_while()
    {
        using var f = Race(2);
        var player = f.Cars[0];
        var other = f.Cars[1];
        var otherBody = other.GetComponent<Rigidbody>()!;
        var body = player.GetComponent<Rigidbody>()!;
        // The player has not passed waypoint 0, so it comes back at the last one, where the other car stands.
        var waypoint = f.Circuit.Waypoints[RaceFixture.N - 1];
        otherBody.Position = waypoint.Position + new Vector3(0f, 0.8f, 0f);
        otherBody.Rotation = waypoint.Rotation * MathUtil.AngleAxis(180f, Vector3.UnitY);
        // Lets the other car drop onto its wheels, so that otherAt holds a resting position that
        // can be reused later.
        f.Host.StepSeconds(1f, 0.02f);
        f.Race.EnableCars();
        var otherAt = other.Transform.Position;

        player.GetComponent<PlayerRespawn>()!.SpawnAtClosestWaypoint();
        // Read before any further step, so this is the exact placement. That is why the height can
        // be checked as 2 and the offset along the road as nearly 0.
        var p = player.Transform.Position;
        var across = p - waypoint.Position;
        // Beside it: the two 1.8 m wide bodies clear of each other.
        Assert.True(new Vector2(p.X - otherAt.X, p.Z - otherAt.Z).Length() >= 1.8f + RespawnPlacement.Margin, $"put back at {p}, on the other car at {otherAt}");
        // The centre spot is taken, so the car must be at least one spacing to either side, yet
        // still within the road's half width.
        Assert.InRange(MathF.Abs(Vector3.Dot(across, waypoint.Right)), RespawnPlacement.SpotSpacing - 0.01f, RespawnPlacement.DefaultRoadHalfWidth);
        Assert.InRange(MathF.Abs(Vector3.Dot(across, waypoint.Forward)), 0f, 0.01f);
        Assert.Equal(2f, across.Y, 3);

        // The grace: see-through, and the cars pass through each other.
        var grace = player.GetComponent<RespawnGrace>()!;
        Assert.True(grace.IsActive && body.PassesThroughBodies);
        var renderer = player.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(renderer.Material!.IsTransparent, "drawn see-through");
        f.Host.StepSeconds(0.3f, 0.02f);
        // Puts the other car right inside the player's. Solid bodies would be forced apart during
        // the next second, so staying within 1 m shows that they do not collide.
        otherBody.Position = player.Transform.Position;
        otherBody.ResetMotion();
        f.Host.StepSeconds(1f, 0.02f);
        Assert.True(Vector3.Distance(player.Transform.Position, other.Transform.Position) < 1f, "neither pushed the other away");
        // Past the grace time it stays a ghost while the two overlap, then turns solid once apart.
        f.Host.StepSeconds(1f, 0.02f);
        // By now 2.3 s have been stepped since the car was put back.
        Assert.True(grace.IsActive, "not solid while inside another car");
        otherBody.Position = otherAt;
        otherBody.ResetMotion();
        f.Host.StepSeconds(0.1f, 0.02f);
        Assert.False(grace.IsActive);
        Assert.False(body.PassesThroughBodies);
        Assert.False(renderer.Material!.IsTransparent);
    }

    [Fact]
    public void With_every_spot_beside_the_waypoint_taken_the_car_goes_back_a_waypoint()
    {
        using var f = Race(4);
        var waypoint = f.Circuit.Waypoints[RaceFixture.N - 1];
        for (int i = 1; i < 4; i++)
        {
            var b = f.Cars[i].GetComponent<Rigidbody>()!;
            // Cars 1, 2 and 3 get offsets of -1, 0 and 1 spacings, which fills the centre spot and
            // one on each side.
            b.Position = waypoint.Position + waypoint.Right * ((i - 2) * RespawnPlacement.SpotSpacing) + new Vector3(0f, 0.8f, 0f);
            b.Rotation = waypoint.Rotation * MathUtil.AngleAxis(180f, Vector3.UnitY);
        }
        f.Host.StepSeconds(1f, 0.02f);
        f.Race.EnableCars();

        f.Cars[0].GetComponent<PlayerRespawn>()!.SpawnAtClosestWaypoint();
        var p = f.Cars[0].Transform.Position;
        var before = f.Circuit.Waypoints[RaceFixture.N - 2];
        Assert.True(new Vector2(p.X - before.Position.X, p.Z - before.Position.Z).Length() < RespawnPlacement.DefaultRoadHalfWidth, $"at {p}, not beside waypoint {RaceFixture.N - 2}");
        for (int i = 1; i < 4; i++)
        {
            var o = f.Cars[i].Transform.Position;
            // The gap is measured with the 4 m length, not the width, because the car now stands a
            // waypoint behind the row.
            Assert.True(new Vector2(p.X - o.X, p.Z - o.Z).Length() >= 4f + RespawnPlacement.Margin, $"at {p}, next to the car at {o}");
        }
    }
}
