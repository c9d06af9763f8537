using System.Numerics;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Physics;

public class PassThroughTests
{
    private static Rigidbody Box(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        return rb;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_that_passes_through_others_neither_pushes_nor_is_pushed_nor_seen_by_their_rays_but_stands_on_the_ground(bool passes)
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground(100f, cells: 2);
        var a = Box("A", new Vector3(0f, 0.5f, 0f));
        var b = Box("B", new Vector3(0.8f, 0.5f, 0.5f));
        a.PassesThroughBodies = passes;
        host.StepSeconds(1f, 0.02f);

        float apart = Vector3.Distance(a.Position, b.Position);
        if (passes)
        {
            Assert.True(apart < 1f, $"pushed apart to {apart:0.00} m");
            Assert.InRange(a.Position.Y, 0.4f, 0.6f);
            var world = PhysicsWorld.Current!;
            Assert.False(world.Raycast(new Vector3(0.8f, 5f, 0.5f), -Vector3.UnitY, out var down, 10f, ignore: b) && down.Rigidbody == a, "others' rays miss it");
            Assert.False(world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var mine, 10f, ignore: a) && mine.Rigidbody == b, "its rays miss others");
            a.PassesThroughBodies = false;
            host.StepSeconds(1f, 0.02f);
        }
        // Solid again (or all along): the overlap is pushed out.
        float after = Vector3.Distance(a.Position, b.Position);
        Assert.True(after > 1.3f || a.Position.Y > 0.9f || b.Position.Y > 0.9f, $"still {after:0.00} m apart at {a.Position} and {b.Position}");
    }
}
