using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scene;

namespace Platform.Tests.Scene;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_and_local_placement_compose_through_the_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0); // forward (+Z) turns to +X
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void World_values_read_before_a_change_above_follow_it()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        mid.SetParent(root, worldPositionStays: false);
        leaf.SetParent(mid, worldPositionStays: false);
        mid.LocalPosition = new Vector3(0, 0, 2);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        leaf.LocalEulerAngles = new Vector3(0, 30, 0);

        // Each change above is made after the leaf's world values were read (and kept).
        var changes = new Action[]
        {
            () => root.EulerAngles = new Vector3(0, 90, 0),
            () => mid.LocalEulerAngles = new Vector3(20, 0, 0),
            () => root.Position = new Vector3(-3, 4, 5),
            () => mid.LocalScale = new Vector3(2, 1, 1),
            () => leaf.LocalEulerAngles = new Vector3(0, -60, 10),
            () => mid.SetParent(null, worldPositionStays: false),
        };
        foreach (var change in changes)
        {
            _ = leaf.Rotation;
            _ = leaf.Position;
            _ = leaf.WorldToLocalMatrix;
            change();
            // Worked out from scratch through the chain of parents.
            var rot = Quaternion.Identity;
            var m = Matrix4x4.Identity;
            for (var t = leaf; t is not null; t = t.Parent)
            {
                rot = Quaternion.Normalize(t.LocalRotation * rot);
                m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            }
            Assert.True(MathF.Abs(Quaternion.Dot(rot, leaf.Rotation)) > 0.99999f, $"rotation {leaf.Rotation}, expected {rot}");
            Near(m.Translation, leaf.Position);
            Near(Vector3.Transform(Vector3.UnitZ, rot), leaf.Forward);
            Near(Vector3.Zero, leaf.InverseTransformPoint(leaf.Position));
        }
    }

    [Fact]
    public void A_position_read_alone_follows_each_change_above_and_matches_the_world_matrix()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root").Transform;
        var mid = new SceneObject("mid").Transform;
        var leaf = new SceneObject("leaf").Transform;
        mid.SetParent(root, worldPositionStays: false);
        leaf.SetParent(mid, worldPositionStays: false);
        mid.LocalPosition = new Vector3(0, 0, 2);
        mid.LocalScale = new Vector3(1.5f, 1, 0.5f);
        leaf.LocalPosition = new Vector3(1, 0.25f, -3);
        leaf.LocalEulerAngles = new Vector3(0, 30, 0);

        // Only the position is read before each change (as a wheel reads its mount), so the leaf's
        // own matrix is never worked out in between.
        var changes = new Action[]
        {
            () => root.EulerAngles = new Vector3(0, 90, 0),
            () => root.Position = new Vector3(-3, 4, 5),
            () => mid.LocalEulerAngles = new Vector3(20, 0, 0),
            () => root.SetPositionAndRotation(new Vector3(7, 1, -2), Quaternion.CreateFromYawPitchRoll(1, 0.2f, 0.1f)),
            () => leaf.LocalPosition = new Vector3(-1, 0, 0),
            () => mid.SetParent(null, worldPositionStays: false),
        };
        foreach (var change in changes)
        {
            _ = leaf.Position;
            change();
            var expected = Vector3.Transform(leaf.LocalPosition, leaf.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity);
            var read = leaf.Position;
            Assert.Equal(expected, read);
            // The same number as the full matrix's translation, once that is worked out.
            Assert.Equal(leaf.LocalToWorldMatrix.Translation, read);
        }
    }

    [Fact]
    public void Find_follows_a_path_of_names_without_allocating()
    {
        using var host = new HeadlessHost();
        var car = new SceneObject("Car").Transform;
        var model = new SceneObject("Model").Transform;
        var wheel = new SceneObject("WheelFL").Transform;
        model.SetParent(car, false);
        wheel.SetParent(model, false);

        Assert.Same(model, car.Find("Model"));
        Assert.Same(wheel, car.Find("Model/WheelFL"));
        Assert.Null(car.Find("WheelFL"));
        Assert.Null(car.Find("Model/WheelFR"));
        Assert.Null(car.Find("Model/"));
        Assert.Null(car.Find("Mod"));

        car.Find("Model/WheelFL");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) car.Find("Model/WheelFL");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement_on_request()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 1, 0);
        parent.EulerAngles = new Vector3(0, 45, 0);
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);

        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 2, 3);
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        Assert.Equal(2, parent.ChildCount);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Same(b, parent.GetChild(0));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(b));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(0, 0, 250)]
    [InlineData(10, 200, 30)]
    [InlineData(300, 45, 15)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(new Vector3(x, y, z));
        var back = MathUtil.FromEulerDegrees(MathUtil.ToEulerDegrees(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Non_finite_values_are_rejected()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.Position = new Vector3(float.NaN, 0, 0);
        t.LocalScale = new Vector3(float.PositiveInfinity, 1, 1);
        Near(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
