using System.Diagnostics;
using Platform.Backends.Headless;
using Platform.Physics;

namespace Bench;

/// <summary>Diagnostics of the race's physics world: proxies, pairs and where a step's time goes.</summary>
public static class PhysicsProbe
{
    public static int Run(int scene)
    {
        foreach (var name in new[] { "ExpandFactor", "ExpandEps" })
        {
            var f = typeof(Jitter2.Collision.DynamicTree).GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance)!;
            Console.WriteLine($"{name}: const {f.IsLiteral}, static {f.IsStatic}, readonly {f.IsInitOnly}, value {(f.IsLiteral ? f.GetRawConstantValue() : f.IsStatic ? f.GetValue(null) : "(instance)")}");
        }
        FrameBreakdown.Run(scene);
        using var host = new HeadlessHost();
        var track = RaceRig.Load(host, scene);
        RaceRig.StepToStart(host);
        host.StepFrames(600, RaceRig.Step);
        var world = PhysicsWorld.Current!.JitterWorld;
        var tree = world.DynamicTree;
        Console.WriteLine($"bodies {world.RigidBodies.Count}, proxies {tree.Proxies.Count}, contacts {world.RawData.ActiveContacts.Length}, updated proxies {tree.UpdatedProxyCount}, auto-optimise {tree.EnableAutomaticOptimization} budget {tree.AutomaticOptimizationBudget}, hash {tree.HashSetInfo}");
        Console.WriteLine($"pair table: {PhysicsWorld.Current!.PairTable.Slots} slots, peak {PhysicsWorld.Current!.PairTable.PeakPairs} pairs, {PhysicsWorld.Current!.PairTable.Shrinks} shrinks");
        foreach (var b in world.RigidBodies) Console.WriteLine($"  body {b.MotionType} active {b.IsActive} shapes {b.Shapes.Count} tag {b.Tag}" + (b.Shapes.Count > 0 ? $" proxy active {tree.IsActive(b.Shapes[0])}" : ""));
        Measure(host, tree, "as built");
        var inner = world.BroadPhaseFilter;
        var counter = new CountingFilter(inner);
        world.BroadPhaseFilter = counter;
        Measure(host, tree, "counting");
        Console.WriteLine($"filter calls a step {counter.Calls / 500.0:0.0}, passed {counter.Passed / 500.0:0.0}");
        world.BroadPhaseFilter = inner;
        foreach (var thr in new[] { 1f, 2.5f, 5f, 10f })
        {
            world.CcdVelocityThreshold = thr;
            Measure(host, tree, $"CCD threshold {thr} m/s");
        }
        world.CcdVelocityThreshold = 0.1f;
        world.NarrowPhaseFilter = null;
        Measure(host, tree, "no narrow-phase filter");
        foreach (var b in world.RigidBodies) if (b.MotionType == Jitter2.Dynamics.MotionType.Dynamic) b.EnableCcd = false;
        Measure(host, tree, "no CCD, no narrow-phase filter");

        return 0;
    }

    private sealed class CountingFilter(Jitter2.Collision.IBroadPhaseFilter? inner) : Jitter2.Collision.IBroadPhaseFilter
    {
        public long Calls, Passed;

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            Calls++;
            bool keep = inner?.Filter(a, b) ?? true;
            if (keep) Passed++;
            return keep;
        }
    }

    private static void Measure(HeadlessHost host, Jitter2.Collision.DynamicTree tree, string label)
    {
        var names = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
        var acc = new double[names.Length];
        var sw = Stopwatch.StartNew();
        const int n = 500;
        for (int i = 0; i < n; i++)
        {
            host.Step(RaceRig.Step);
            var t = tree.DebugTimings;
            for (int k = 0; k < acc.Length && k < t.Length; k++) acc[k] += t[k];
        }
        Console.WriteLine($"{label}: {sw.Elapsed.TotalMilliseconds / n:0.000} ms a frame; tree: " + string.Join(", ", names.Select((x, i) => $"{x} {acc[i] * 1000 / n:0.0} µs")) + $"; contacts {PhysicsWorld.Current!.JitterWorld.RawData.ActiveContacts.Length}; narrow phase {PhysicsWorld.Current!.JitterWorld.DebugTimings[(int)Jitter2.World.Timings.NarrowPhase] * 1000:0.0} µs last step");
    }
}
