using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Physics;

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
