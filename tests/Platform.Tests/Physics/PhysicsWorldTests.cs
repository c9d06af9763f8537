using System.Numerics;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

public class PhysicsWorldTests
{
    [Theory]
    [InlineData(MeshWinding.Clockwise)]
    [InlineData(MeshWinding.CounterClockwise)]
    [InlineData(MeshWinding.FaceUp)]
    public void BoxFallsAndRestsOnMeshGround(MeshWinding winding)
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(50f, winding);
        var rb = PhysicsFixture.DynamicBox("Box", new Vector3(0.3f, 5f, -0.7f), new Vector3(1f));

        host.StepSeconds(0.5f, 0.02f);
        Assert.True(rb.Transform.Position.Y < 4.5f, "the box falls under gravity");
        host.StepSeconds(3f, 0.02f);

        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"at rest, got {rb.Velocity}");
        Assert.InRange(rb.Transform.Position.X, 0.2f, 0.4f);
    }

    [Fact]
    public void SphereRestsAtItsRadiusAndBoundsFollowTheBody()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(50f);
        var go = new SceneObject("Ball");
        go.Transform.Position = new Vector3(2, 3, 2);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();

        host.StepSeconds(3f, 0.02f);

        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Same(rb, sphere.AttachedRigidbody);
        var b = sphere.Bounds;
        Assert.True(Vector3.Distance(b.Center, go.Transform.Position) < 0.05f);
        Assert.InRange(b.Size.X, 0.99f, 1.2f);
    }

    [Fact]
    public void RaycastHitsNearestAndHonoursDistanceLayersAndTriggers()
    {
        using var host = new HeadlessHost();
        var ground = PhysicsFixture.Ground(20f);
        var wall = PhysicsFixture.StaticBox("Wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1));
        var zone = PhysicsFixture.StaticBox("Zone", new Vector3(0, 1, 5), new Vector3(4, 2, 1), trigger: true);
        host.Step(0.02f);

        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 100f));
        Assert.Same(wall, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, 9.5f), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.99f);
        Assert.Null(hit.Rigidbody);

        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 100f, hitTriggers: true));
        Assert.Same(zone, hit.Collider);

        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 9f), "beyond max distance");
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out _, 100f), "nothing behind");

        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out hit, 10f));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(3, -5, 3), Vector3.UnitY, out _, 10f), "triangles are one-sided");

        wall.SceneObject.Layer = 8;
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 100f, LayerMask.Of(0)));
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 100f, LayerMask.Of(8)));

        wall.Enabled = false;
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 100f));

        // The object's scale scales the box.
        var scaled = PhysicsFixture.StaticBox("Scaled", new Vector3(0, 1, -10), Vector3.One);
        scaled.Transform.LocalScale = new Vector3(4, 2, 2);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, out hit, 100f));
        Assert.Same(scaled, hit.Collider);
        Assert.Equal(9f, hit.Distance, 3);

        // A transform moved by code is seen by the next query, without waiting for a step.
        wall.Enabled = true;
        wall.Transform.Position = new Vector3(0, 1, 20);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 100f, LayerMask.All));
        Assert.Equal(19.5f, hit.Distance, 3);
    }

    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
        protected internal override void OnCollisionEnter(Collider other) => Events.Add("hit " + other.Name);
    }

    [Fact]
    public void TriggerReportsEnterStayExitToBothSides()
    {
        using var host = new HeadlessHost();
        var zone = PhysicsFixture.StaticBox("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var rb = PhysicsFixture.DynamicBox("Car", new Vector3(0, 0, 0), new Vector3(1f));
        rb.UseGravity = false;
        var carLog = rb.SceneObject.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0, 0, 5f);

        // 0.02 s steps at 5 m/s: 0.1 m a step; the box overlaps the zone from z 3.5 to 6.5.
        for (int i = 0; i < 200; i++) host.Step(0.02f);

        Assert.Equal("enter Car", zoneLog.Events[0]);
        Assert.Equal("enter Zone", carLog.Events[0]);
        int stays = zoneLog.Events.Count(e => e == "stay Car");
        Assert.InRange(stays, 25, 35);
        Assert.Equal("exit Car", zoneLog.Events[^1]);
        Assert.Equal("exit Zone", carLog.Events[^1]);
        Assert.Equal(1, zoneLog.Events.Count(e => e.StartsWith("enter")));
        Assert.Equal(1, zoneLog.Events.Count(e => e.StartsWith("exit")));
        Assert.DoesNotContain(zoneLog.Events, e => e.StartsWith("hit"));
        Assert.True(rb.Velocity.Z > 4.9f, "a trigger never pushes");
    }

    [Fact]
    public void DisabledTriggerReportsNothingUntilEnabledAgain()
    {
        using var host = new HeadlessHost();
        var zone = PhysicsFixture.StaticBox("Zone", Vector3.Zero, new Vector3(4f), trigger: true);
        var log = zone.SceneObject.AddComponent<ContactLog>();
        var rb = PhysicsFixture.DynamicBox("Car", Vector3.Zero, new Vector3(1f));
        rb.UseGravity = false;
        host.StepFrames(3, 0.02f);
        Assert.Equal(new[] { "enter Car", "stay Car", "stay Car" }, log.Events);

        zone.Enabled = false;
        host.StepFrames(5, 0.02f);
        Assert.Equal(3, log.Events.Count);

        zone.Enabled = true;
        host.Step(0.02f);
        Assert.Equal("enter Car", log.Events[^1]);
    }

    [Fact]
    public void TriggerOnChildOfBodyAndMovedStaticTriggerReportExit()
    {
        using var host = new HeadlessHost();
        var pickup = PhysicsFixture.StaticBox("Pickup", new Vector3(0, 0.5f, 0), new Vector3(1f), trigger: true);
        var car = PhysicsFixture.DynamicBox("Car", new Vector3(0, 0.5f, 0), new Vector3(1f));
        car.UseGravity = false;
        var sensor = new SceneObject("Sensor");
        sensor.Transform.SetParent(car.Transform, false);
        var sensorBox = sensor.AddComponent<BoxCollider>();
        sensorBox.IsTrigger = true;
        sensorBox.Size = new Vector3(2f);
        var carLog = car.SceneObject.AddComponent<ContactLog>();

        host.Step(0.02f);
        Assert.Same(car, sensorBox.AttachedRigidbody);
        Assert.Contains("enter Pickup", carLog.Events);

        pickup.Transform.Position = new Vector3(0, -1000, 0);
        host.Step(0.02f);
        Assert.Contains("exit Pickup", carLog.Events);
    }

    [Fact]
    public void CollisionEnterReachesBothBodiesOnce()
    {
        using var host = new HeadlessHost();
        var wall = PhysicsFixture.StaticBox("Barrier", new Vector3(0, 0, 6), new Vector3(10, 4, 1));
        var wallLog = wall.SceneObject.AddComponent<ContactLog>();
        var rb = PhysicsFixture.DynamicBox("Car", Vector3.Zero, new Vector3(1f));
        rb.UseGravity = false;
        var carLog = rb.SceneObject.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0, 0, 8f);

        host.StepSeconds(2f, 0.02f);

        Assert.Equal(new[] { "hit Barrier" }, carLog.Events);
        Assert.Equal(new[] { "hit Car" }, wallLog.Events);
        Assert.True(rb.Transform.Position.Z < 5.6f, "the barrier stops the body");
    }

    [Fact]
    public void TimeScaleZeroFreezesBodies()
    {
        using var host = new HeadlessHost();
        var rb = PhysicsFixture.DynamicBox("Box", new Vector3(0, 10, 0), new Vector3(1f));
        rb.Velocity = new Vector3(3, 0, 0);
        host.StepSeconds(0.2f, 0.02f);
        var before = rb.Transform.Position;
        var v = rb.Velocity;

        Time.TimeScale = 0f;
        host.StepSeconds(1f, 0.02f);
        Assert.Equal(before, rb.Transform.Position);
        Assert.Equal(v, rb.Velocity);

        Time.TimeScale = 1f;
        host.StepSeconds(0.2f, 0.02f);
        Assert.NotEqual(before, rb.Transform.Position);
    }

    [Fact]
    public void SceneryLeavesTheBroadPhaseWhileBodiesAtRestStayAwake()
    {
        using var host = new HeadlessHost();
        var ground = PhysicsFixture.Ground(40f, cells: 16);
        var rb = PhysicsFixture.DynamicBox("Box", new Vector3(0, 0.5f, 0), new Vector3(1f));
        var ledge = PhysicsFixture.StaticBox("Ledge", new Vector3(20, 0.5f, 0), new Vector3(2f, 1f, 2f));

        // Well past the time a resting body would be put to sleep.
        host.StepSeconds(5f, 0.02f);
        var world = PhysicsWorld.Current!.JitterWorld;
        Assert.All(ground.Shapes, s => Assert.False(world.DynamicTree.IsActive(s), "a static triangle is refitted and paired every step"));
        Assert.True(rb.Body!.IsActive, "a resting body went to sleep");

        rb.AddForce(new Vector3(50, 0, 0), ForceMode.Impulse);
        host.Step(0.02f);
        Assert.True(rb.Velocity.X > 1f, $"a rested body answers a push at once (got {rb.Velocity})");

        // Static scenery moved by code still blocks bodies where it now stands.
        ledge.Transform.Position = new Vector3(-20, 0.5f, 0);
        var faller = PhysicsFixture.DynamicBox("Faller", new Vector3(-20, 4f, 0), new Vector3(1f));
        host.StepSeconds(3f, 0.02f);
        Assert.InRange(faller.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(40f)]
    public void FastBodyIsStoppedByAThinWallAndSpinningBodyByTheGround(float speed)
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(60f);
        // A one-triangle-thick wall across the path at x = 10, as barriers are built.
        var wall = new SceneObject("Wall").AddComponent<MeshCollider>();
        wall.SetMesh(new[] { new Vector3(10, 0, -20), new Vector3(10, 6, -20), new Vector3(10, 6, 20), new Vector3(10, 0, 20) }, new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 });
        var rb = PhysicsFixture.DynamicBox("Racer", new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.6f, 4f), mass: 1200f);
        rb.ContinuousCollision = true;
        rb.UseGravity = false;
        host.Step(0.02f);
        rb.Velocity = new Vector3(speed, 0, 0);
        host.StepSeconds(1.5f, 0.02f);
        Assert.True(rb.Transform.Position.X < 10f, $"the body went through the wall at {speed} m/s (x = {rb.Transform.Position.X})");

        var spinner = PhysicsFixture.DynamicBox("Spinner", new Vector3(-30, 1.5f, 0), new Vector3(0.4f, 0.4f, 6f), mass: 50f);
        host.Step(0.02f);
        spinner.AngularVelocity = new Vector3(speed, 0, 0);
        host.StepSeconds(2f, 0.02f);
        Assert.True(spinner.Transform.Position.Y > 0.1f, $"the spinning body sank through the ground (y = {spinner.Transform.Position.Y})");
    }

    [Fact]
    public void ForcesTeleportsAndRemoval()
    {
        using var host = new HeadlessHost();
        var rb = PhysicsFixture.DynamicBox("Box", Vector3.Zero, new Vector3(1f), mass: 2f);
        rb.UseGravity = false;
        host.Step(0.02f);

        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        host.Step(0.02f);
        Assert.Equal(2f, rb.Velocity.X, 3);

        rb.AddForce(new Vector3(0, 0, 10), ForceMode.Force); // 10 N on 2 kg for one 0.02 s step
        host.Step(0.02f);
        Assert.Equal(0.1f, rb.Velocity.Z, 3);

        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.Transform.Position + Vector3.UnitX, ForceMode.Impulse);
        host.Step(0.02f);
        Assert.True(rb.AngularVelocity.Y < -0.1f, $"an off-centre push spins the body (got {rb.AngularVelocity})");

        // A teleport by code keeps the velocity.
        rb.Transform.Position = new Vector3(100, 0, 0);
        host.Step(0.02f);
        Assert.InRange(rb.Transform.Position.X, 100f, 100.1f);
        Assert.Equal(2f, rb.Velocity.X, 2);

        var world = PhysicsWorld.Current!;
        Assert.Equal(1, world.RigidbodyCount);
        rb.SceneObject.SetActive(false);
        Assert.Equal(0, world.RigidbodyCount);
        rb.SceneObject.SetActive(true);
        Assert.Equal(1, world.RigidbodyCount);
        EngineObject.Destroy(rb.SceneObject);
        host.Step(0.02f);
        Assert.Equal(0, world.RigidbodyCount);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(100, 5, 0), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void BodiesFollowTheirComponentsObjectsAndSceneLoads()
    {
        using var host = new HeadlessHost();
        Rigidbody kept = null!;
        host.LoadScenes(new[]
        {
            new SceneDefinition("A", _ =>
            {
                PhysicsFixture.Ground(20f);
                PhysicsFixture.DynamicBox("Crate", new Vector3(0, 3, 0), new Vector3(1f));
                kept = PhysicsFixture.DynamicBox("Kept", new Vector3(5, 3, 0), new Vector3(1f));
                EngineObject.DontDestroyOnLoad(kept.SceneObject);
            }),
            new SceneDefinition("B", _ => { }),
        });
        host.Step(0.02f);
        var world = PhysicsWorld.Current!;
        Assert.Equal(2, world.RigidbodyCount);

        // Only the rigidbody goes: its collider stays behind as static scenery.
        var crate = SceneObject.Find("Crate")!;
        EngineObject.DestroyImmediate(crate.GetComponent<Rigidbody>());
        var box = crate.GetComponent<BoxCollider>()!;
        Assert.Null(box.AttachedRigidbody);
        Assert.True(Platform.Physics.Physics.Raycast(crate.Transform.Position + Vector3.UnitY * 5, -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);

        SceneManager.LoadScene(1);
        host.Step(0.02f);
        Assert.Equal(1, world.RigidbodyCount);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f), "the old scene's ground and crate are gone");
        host.StepSeconds(2f, 0.02f);
        Assert.True(kept.Transform.Position.Y < -5f, "the kept body lives on, and falls with no ground under it");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InterpolationEvensOutMotionBetweenSteps(bool interpolate)
    {
        using var host = new HeadlessHost();
        var rb = PhysicsFixture.DynamicBox("Box", Vector3.Zero, new Vector3(1f));
        rb.UseGravity = false;
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector3(6f, 0, 0);
        host.StepFrames(10, 1f / 60f);

        float last = rb.Transform.Position.X, smallest = float.MaxValue, largest = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step(1f / 60f);
            float x = rb.Transform.Position.X;
            smallest = MathF.Min(smallest, x - last);
            largest = MathF.Max(largest, x - last);
            last = x;
            // The body itself is always at its true, stepped place.
            Assert.Equal(MathF.Round(rb.Position.X / 0.12f), rb.Position.X / 0.12f, 2);
        }
        if (interpolate)
        {
            Assert.InRange(smallest, 0.09f, 0.11f);
            Assert.InRange(largest, 0.09f, 0.11f);
        }
        else
        {
            Assert.Equal(0f, smallest, 4);
            Assert.Equal(0.12f, largest, 3);
        }
    }

    [Fact]
    public void KinematicBodyPushesDynamicBody()
    {
        using var host = new HeadlessHost();
        var pusher = PhysicsFixture.DynamicBox("Pusher", new Vector3(0, 0, 0), new Vector3(1f));
        pusher.IsKinematic = true;
        var box = PhysicsFixture.DynamicBox("Box", new Vector3(0, 0, 1.6f), new Vector3(1f));
        box.UseGravity = false;
        host.Step(0.02f);
        for (int i = 1; i <= 50; i++)
        {
            pusher.MovePosition(new Vector3(0, 0, i * 0.05f));
            host.Step(0.02f);
        }
        Assert.Equal(2.5f, pusher.Transform.Position.Z, 3);
        Assert.True(box.Transform.Position.Z > 3f, $"the kinematic body pushed the box (z {box.Transform.Position.Z})");
    }
}
