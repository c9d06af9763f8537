using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Platform.Backends.Headless;
using Platform.Physics;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Physics;

public class RayQueryTests
{
    /// <summary>
    /// Scenery of every kind the ray path handles (a hilly triangle mesh, turned boxes in a box list,
    /// a sphere, a box on a moving body, a trigger) against the physics library's own tree cast,
    /// over thousands of random rays: same piece, same distance, same normal.
    /// </summary>
    [Fact]
    public void RaysAgreeWithThePhysicsLibraryCast()
    {
        using var host = new HeadlessHost();
        var hills = new SceneObject("Hills").AddComponent<MeshCollider>();
        var verts = new List<Vector3>();
        var idx = new List<int>();
        const int n = 12;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts.Add(new Vector3(-60 + x * 10, MathF.Sin(x * 0.9f) * 2f + MathF.Cos(z * 0.7f) * 1.5f, -60 + z * 10));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        hills.Winding = MeshWinding.FaceUp;
        hills.SetMesh(verts.ToArray(), idx.ToArray());

        var walls = new SceneObject("Walls");
        walls.Transform.Position = new Vector3(3, 0, -4);
        walls.Transform.EulerAngles = new Vector3(0, 20, 0);
        var list = walls.AddComponent<BoxListCollider>();
        var boxes = new OrientedBox[30];
        for (int i = 0; i < boxes.Length; i++)
        {
            float a = i * 0.21f;
            boxes[i] = new OrientedBox(new Vector3(MathF.Cos(a) * 35, 1f, MathF.Sin(a) * 35), new Vector3(1.6f, 3f, 6f),
                Quaternion.CreateFromYawPitchRoll(a, i % 3 * 0.1f, 0));
        }
        list.SetBoxes(boxes);

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-10, 4, 12);
        ball.AddComponent<SphereCollider>().Radius = 3f;
        var trigger = PhysicsFixture.StaticBox("Trigger", new Vector3(5, 3, 5), new Vector3(4, 4, 4), trigger: true);
        var car = PhysicsFixture.DynamicBox("Car", new Vector3(0, 6, 0), new Vector3(1.8f, 0.6f, 4f));
        car.Transform.EulerAngles = new Vector3(5, 30, 10);
        car.IsKinematic = true;
        host.StepFrames(2);

        var world = PhysicsWorld.Current!;
        var tree = world.JitterWorld.DynamicTree;
        bool triggers = false;
        DynamicTree.RayCastFilterPre pre = p => p is RigidBodyShape s && world.OwnerOf(s) is { } c && (!c.IsTrigger || triggers);
        var rng = new Random(7);
        int hits = 0;
        for (int i = 0; i < 4000; i++)
        {
            triggers = i % 2 == 0;
            var origin = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 12 - 1, rng.NextSingle() * 120 - 60);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1.3f, rng.NextSingle() * 2 - 1));
            if (i % 4 == 1) dir = -Vector3.UnitY;
            float range = i % 3 == 0 ? float.PositiveInfinity : rng.NextSingle() * 80f;
            bool ours = world.Raycast(origin, dir, out var hit, range, hitTriggers: triggers);
            bool theirs = float.IsPositiveInfinity(range)
                ? tree.RayCast(origin, dir, pre, null, out var proxy, out var normal, out float lambda)
                : tree.RayCast(origin, dir, range, pre, null, out proxy, out normal, out lambda);
            Assert.True(ours == theirs, $"ray {i} from {origin} along {dir}: ours {ours}, library {theirs}");
            if (!ours) continue;
            hits++;
            Assert.Equal(lambda, hit.Distance, 0.01f);
            if (lambda > 0) Assert.True(Vector3.Distance(normal, hit.Normal) < 0.01f, $"ray {i}: normal {hit.Normal}, library {(Vector3)normal}");
            var theirCollider = world.OwnerOf((RigidBodyShape)proxy!);
            // Where two pieces meet at the same distance either may be reported.
            if (!ReferenceEquals(theirCollider, hit.Collider)) Assert.True(MathF.Abs(lambda - hit.Distance) < 1e-3f);
        }
        Assert.True(hits > 1500, $"only {hits} of the rays hit anything");
        Assert.NotNull(trigger);
    }

    /// <summary>
    /// Wheel rays that carry the piece they stood on from one ray to the next find exactly what rays
    /// without it find: over hills, across flat ground where rays pass down shared edges (pieces at the
    /// same distance), onto a kerb laid over the ground after the hint was taken, and after the scenery
    /// is renumbered.
    /// </summary>
    [Fact]
    public void RaysTryingTheLastPieceFirstFindWhatPlainRaysFind()
    {
        using var host = new HeadlessHost();
        // Two flat pieces of ground meeting along x = 0 (rays down the seam meet both at the same
        // distance) and hills beyond.
        const int n = 10;
        foreach (var (name, from, to) in new[] { ("Ground West", 0, 5), ("Ground East", 5, 8), ("Hills", 8, n) })
        {
            var verts = new List<Vector3>();
            var idx = new List<int>();
            int w = to - from;
            for (int z = 0; z <= n; z++)
                for (int x = from; x <= to; x++)
                    verts.Add(new Vector3(-20 + x * 4, x > 8 ? MathF.Sin(x * 0.9f) + MathF.Cos(z * 0.7f) * 0.5f : 0f, -20 + z * 4));
            for (int z = 0; z < n; z++)
                for (int x = 0; x < w; x++)
                {
                    int a = z * (w + 1) + x, b = a + 1, c = a + w + 1, d = c + 1;
                    idx.AddRange(new[] { a, c, b, b, c, d });
                }
            var mesh = new SceneObject(name).AddComponent<MeshCollider>();
            mesh.Winding = MeshWinding.FaceUp;
            mesh.SetMesh(verts.ToArray(), idx.ToArray());
        }
        host.StepFrames(1);
        var world = PhysicsWorld.Current!;

        var hint = RayIndex.Hint.None;
        var rng = new Random(3);
        int hits = 0;
        for (int i = 0; i < 3000; i++)
        {
            if (i == 1000)
            {
                // A kerb over ground the last rays stood on, so the scenery is numbered anew.
                PhysicsFixture.StaticBox("Kerb", new Vector3(-4, 0.1f, 0), new Vector3(30, 0.2f, 3));
                host.StepFrames(1);
            }
            // As a wheel goes: a little further each ray, across the ground, on and off the kerb, down
            // the seam for a stretch, and over the hills.
            float z = -19 + i % 380 * 0.1f;
            float x = i / 380 % 3 == 0 ? 0f : -10 + 25 * MathF.Sin(i * 0.0013f);
            var origin = new Vector3(x, 0.5f + rng.NextSingle() * 0.2f, z);
            var dir = i % 3 == 0 ? -Vector3.UnitY : Vector3.Normalize(new Vector3(rng.NextSingle() * 0.2f - 0.1f, -1, rng.NextSingle() * 0.2f - 0.1f));
            bool plain = world.CastRay(origin, dir, 1.5f, LayerMask.DefaultRaycastLayers, false, null, out var a);
            bool hinted = world.CastRay(origin, dir, 1.5f, LayerMask.DefaultRaycastLayers, false, null, out var b, ref hint);
            Assert.Equal(plain, hinted);
            if (!plain) continue;
            hits++;
            Assert.Equal(a.Distance, b.Distance);
            Assert.Equal(a.Normal, b.Normal);
            Assert.Same(a.Collider, b.Collider);
        }
        Assert.True(hits > 2000, $"only {hits} of the rays hit anything");
    }

    [Fact]
    public void MovedAndRemovedSceneryIsFoundWhereItIsNow()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground();
        var block = PhysicsFixture.StaticBox("Block", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        host.StepFrames(1);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(block, hit.Collider);
        Assert.Equal(8f, hit.Distance, 0.001f);

        // Moved every frame by code: always found at its new place.
        for (int i = 1; i <= 3; i++)
        {
            block.Transform.Position = new Vector3(10 * i, 1, 0);
            host.StepFrames(1);
            Assert.True(Platform.Physics.Physics.Raycast(new Vector3(10 * i, 10, 0), -Vector3.UnitY, out hit));
            Assert.Same(block, hit.Collider);
            Assert.False(Platform.Physics.Physics.Raycast(new Vector3(10 * (i - 1), 10, 0), -Vector3.UnitY, out hit, 9.5f));
        }

        block.Enabled = false;
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out hit));
        Assert.IsType<MeshCollider>(hit.Collider);
        EngineObject.Destroy(hit.Collider!.SceneObject);
        host.StepFrames(1);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void OnlyRaysPassingNearABodyMayHitOne()
    {
        using var host = new HeadlessHost();
        PhysicsFixture.Ground();
        var me = PhysicsFixture.DynamicBox("Me", new Vector3(0, 1, 0), new Vector3(2, 1, 4));
        var other = PhysicsFixture.DynamicBox("Other", new Vector3(0, 1, 30), new Vector3(2, 1, 4));
        host.StepFrames(1);
        var world = PhysicsWorld.Current!;
        var from = new Vector3(0, 1, 0);
        Assert.True(world.MayHitRigidbody(from, Vector3.UnitZ, 40f, me));
        Assert.True(world.Raycast(from, Vector3.UnitZ, out var hit, 40f, ignore: me) && hit.Rigidbody == other);
        Assert.False(world.MayHitRigidbody(from, Vector3.UnitZ, 20f, me));
        Assert.False(world.MayHitRigidbody(from, -Vector3.UnitZ, 40f, me));
        Assert.False(world.MayHitRigidbody(from, Vector3.UnitX, 40f, me));
        Assert.True(world.MayHitRigidbody(from, Vector3.UnitX, 40f), "the body the ray starts in");
        // Moved by code since the last step: found where it is now.
        other.Transform.Position = new Vector3(25, 1, 0);
        Assert.True(world.MayHitRigidbody(from, Vector3.UnitX, 40f, me));
    }
}
