using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

public class PairTableSizerTests
{
    private static RigidBody Box(World world, JVector position, bool isStatic = false)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(1f));
        body.Position = position;
        if (isStatic) body.MotionType = MotionType.Static;
        return body;
    }

    [Fact]
    public void A_small_table_keeps_every_pair_and_regrows_with_a_raised_floor()
    {
        using var world = new World();
        var sizer = new PairTableSizer(world);
        Assert.True(sizer.Available);
        Box(world, new JVector(0, -0.5f, 0), isStatic: true);
        var faller = Box(world, new JVector(0, 3f, 0));
        sizer.Update();
        Assert.Equal(PairTableSizer.MinimumSlots, sizer.Slots);

        // Collisions still happen through the shrunk table: the box lands on the floor and stays.
        for (int i = 0; i < 150; i++)
        {
            sizer.Update();
            world.Step(1f / 50f, multiThread: false);
        }
        Assert.InRange(faller.Position.Y, 0.4f, 0.6f);

        // A crowd of overlapping boxes needs more pairs than the small table holds at half load: the
        // library grows the table itself and every touching pair still collides (they push apart).
        var crowd = new List<RigidBody>();
        for (int i = 0; i < 40; i++) crowd.Add(Box(world, new JVector(10 + (i % 5) * 0.5f, 0.5f + (i / 5) * 0.5f, 0)));
        world.Step(1f / 50f, multiThread: false);
        Assert.True(world.DynamicTree.HashSetInfo.Item2 > PairTableSizer.MinimumSlots / 2, "the crowd makes enough pairs to outgrow the small table");
        Assert.True(sizer.Slots > PairTableSizer.MinimumSlots);
        sizer.Update();
        Assert.Equal(PairTableSizer.MinimumSlots * 4, sizer.FloorSlots);

        // Once the crowd is gone the table shrinks again, but not below the raised floor.
        foreach (var b in crowd) world.Remove(b);
        world.Step(1f / 50f, multiThread: false);
        sizer.Update();
        Assert.Equal(PairTableSizer.MinimumSlots * 4, sizer.Slots);
        world.Step(1f / 50f, multiThread: false);
        Assert.InRange(faller.Position.Y, 0.4f, 0.6f);
    }
}

public class PhysicsAllocationTests
{
    private sealed class BumpCounter : Behaviour
    {
        public int Bumps;
        protected internal override void OnCollisionEnter(Collider other) => Bumps++;
    }

    [Fact]
    public void Bodies_meeting_and_parting_allocate_nothing_from_the_first_bump()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(60f);
        PhysicsFixture.StaticBox("Wall", new Vector3(0, 1, 12), new Vector3(30, 2, 1));
        var boxes = new List<Rigidbody>();
        var counters = new List<BumpCounter>();
        for (int i = 0; i < 8; i++)
        {
            var rb = PhysicsFixture.DynamicBox($"Box {i}", new Vector3(-7 + i * 2f, 0.5f, 0), new Vector3(1.2f, 1f, 2f), 100f);
            boxes.Add(rb);
            counters.Add(rb.SceneObject.AddComponent<BumpCounter>());
        }
        // Settled on the ground, apart: the world has stepped, but nothing has met anything else yet.
        host.StepFrames(30, 0.02f);
        int before = 0;
        foreach (var c in counters) before += c.Bumps;

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 600; frame++)
        {
            // Every second the boxes are thrown at the wall and at each other, then called back.
            if (frame % 50 == 0)
            {
                for (int i = 0; i < boxes.Count; i++)
                {
                    float toward = frame % 100 == 0 ? 1f : -1f;
                    boxes[i].Velocity = new Vector3((i % 2 == 0 ? 3f : -3f) * toward, 0, 9f * toward);
                }
            }
            host.Step(0.02f);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        int bumps = -before;
        foreach (var c in counters) bumps += c.Bumps;
        Assert.True(bumps > 20, $"the boxes met each other and the wall ({bumps} bumps)");
        Assert.True(allocated == 0, $"600 steps with {bumps} bumps allocated {allocated} bytes");
    }
}
