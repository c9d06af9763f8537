/*
 * Measures a headless race from several sides and prints the results in microseconds. Run brings
 * the race to its start, lets two stamping systems split 3000 frames into phases, and removes them
 * again. It then times engine systems and behaviour types, and finally single ray casts and the
 * transform sync. These parts share one host and step the same race onwards, so their order
 * decides which stretch of the race each one sees. Private engine lists are reached by reflection,
 * which ties this code to their field names.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Physics;

namespace Bench;

/// <summary>Where a headless race frame's time goes, by the engine's phases, from stamps taken between them.</summary>
public static class FrameBreakdown
{
    /// <summary>
    /// The values index the At and Sum arrays, and Count, kept last, gives their length. Start only
    /// marks a time and gathers no sum.
    /// </summary>
    private enum Stage { Start, Behaviours, Physics, AfterSteps, Frame, Late, End, Count }

    /// <summary>
    /// Runs first in each phase, so a stamp closes the work done since the previous one. A sum
    /// therefore holds the ticks leading up to its stamp, not those after it.
    /// </summary>
    private sealed class Stamps : EngineSystem
    {
        public readonly long[] At = new long[(int)Stage.Count];
        public readonly double[] Sum = new double[(int)Stage.Count];
        public int Frames;
        public override int Order => int.MinValue;
        public override void EarlyFrame() => At[(int)Stage.Start] = Stopwatch.GetTimestamp();
        public override void PhysicsStep(float dt) => Add(Stage.Behaviours);
        public override void AfterFixedSteps(float pending) => Add(Stage.AfterSteps);
        public override void Frame() => Add(Stage.Frame);
        public override void LateFrame() => Add(Stage.Late);
        public override void EndOfFrame() { Add(Stage.End); Frames++; }

        /// <summary>
        /// Time of the latest stamp in this frame, or 0 when none has followed Start yet.
        /// </summary>
        public long Last;

        /// <summary>
        /// Charges the time since the previous stamp to s. With Start at 1000, a physics step at
        /// 1400 adds 400 to Behaviours, and AfterPhysics at 1900 adds 500 to Physics.
        /// </summary>
        private void Add(Stage s)
        {
            long now = Stopwatch.GetTimestamp();
            if (s == Stage.Behaviours && Last == 0) Last = At[(int)Stage.Start];
            // The fallback to Start also serves a frame without a physics step, where AfterSteps
            // is the first stamp.
            Sum[(int)s] += now - (Last == 0 ? At[(int)Stage.Start] : Last);
            Last = now;
            // Clearing Last keeps the time between two frames out of the next frame's first sum.
            if (s == Stage.End) Last = 0;
        }

        /// <summary>
        /// Relies on the PhysicsStep stamp of the same step having set Last, which the lower order
        /// of Stamps ensures.
        /// </summary>
        public void AfterPhysics()
        {
            long now = Stopwatch.GetTimestamp();
            Sum[(int)Stage.Physics] += now - Last;
            Last = now;
        }
    }

    private sealed class AfterPhysicsStamp(Stamps s) : EngineSystem
    {
        /// <summary>
        /// Together with the stamp at int.MinValue this brackets the physics. A system given an
        /// order between the two would be counted as physics as well.
        /// </summary>
        public override int Order => -99;
        public override void PhysicsStep(float dt) => s.AfterPhysics();
    }

    /// <summary>Calls each engine system's frame callbacks once more per frame, timed (diagnostics only).</summary>
    private static void PerSystem(HeadlessHost host)
    {
        var systems = (List<EngineSystem>)typeof(Platform.Scene.Engine).GetField("_systems", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(host.Engine)!;
        var sums = new Dictionary<string, double>();
        const int frames = 300;
        for (int i = 0; i < frames; i++)
        {
            // The normal step has already run these callbacks, so the calls below are a second
            // round on the live race and also change its state.
            host.Step(RaceRig.Step);
            // Works on a copy, so a callback that adds or removes a system does not break the
            // loop.
            foreach (var sys in systems.ToArray())
            {
                if (sys is PhysicsWorld) continue;
                // The delegates are created before the clock starts, so their allocation is not in
                // the measured time.
                foreach (var (name, call) in new (string, Action)[] { ("EarlyFrame", sys.EarlyFrame), ("Frame", sys.Frame), ("LateFrame", sys.LateFrame), ("PreRender", sys.PreRender), ("EndOfFrame", sys.EndOfFrame) })
                {
                    long t = Stopwatch.GetTimestamp();
                    call();
                    long d = Stopwatch.GetTimestamp() - t;
                    var key = sys.GetType().Name + "." + name;
                    sums[key] = sums.GetValueOrDefault(key) + d;
                }
            }
        }
        Console.WriteLine("  -- engine systems");
        foreach (var (k, v) in sums.OrderByDescending(x => x.Value).Take(10))
            Console.WriteLine($"  {k}: {v * 1e6 / Stopwatch.Frequency / frames:0.0} µs a frame");
    }

    private static void PerType(HeadlessHost host)
    {
        PerSystem(host);
        PerType(host, "OnPhysicsStep");
        PerType(host, "OnFrame");
        PerType(host, "OnLateFrame");
    }

    /// <summary>
    /// Each behaviour's <paramref name="callback"/> timed where the engine calls it, once a step: the
    /// engine's list of behaviours is swapped for an empty one while a system first in order calls the
    /// real list itself, timed, in the engine's order (behaviours added meanwhile are put back after).
    /// </summary>
    private static void PerType(HeadlessHost host, string callback)
    {
        Console.WriteLine($"  -- {callback}");
        // The engine's private list is replaced through reflection, so the field must keep this
        // name and element type.
        var field = typeof(Platform.Scene.Engine).GetField("_behaviours", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var list = (List<Platform.Scene.Behaviour>)field.GetValue(host.Engine)!;
        var caller = new TimedCaller(list, callback);
        // Catches behaviours that the engine registers while its real list is held by the caller.
        var stand = new List<Platform.Scene.Behaviour>();
        field.SetValue(host.Engine, stand);
        host.Engine.AddSystem(caller);
        const int frames = 300;
        try
        {
            for (int i = 0; i < frames; i++) host.Step(RaceRig.Step);
        }
        finally
        {
            // Restores the engine even if a step throws: the caller goes first, then the newcomers
            // join the real list, which is put back last.
            host.Engine.RemoveSystem(caller);
            list.AddRange(stand);
            field.SetValue(host.Engine, list);
        }
        // The count is calls divided by frames in whole numbers: eight behaviours called once in
        // each of 300 frames give 2400 / 300 = 8.
        foreach (var (k, v) in caller.Sums.OrderByDescending(x => x.Value.ticks).Take(6))
            Console.WriteLine($"  {k}: {v.ticks * 1e6 / Stopwatch.Frequency / frames:0.0} µs a step in all ({v.count / frames} active)");
    }

    /// <summary>Stands in for the engine's calls of every behaviour's physics step, frame and late frame; times those of one phase.</summary>
    private sealed class TimedCaller : EngineSystem
    {
        /// <summary>
        /// A name's position is the phase number given to CallAll, so this order must match the
        /// three overrides below.
        /// </summary>
        private static readonly string[] s_phases = { "OnPhysicsStep", "OnFrame", "OnLateFrame" };
        private readonly List<Platform.Scene.Behaviour> _list;
        /// <summary>
        /// One cache per phase, so a behaviour's delegate is bound on its first call and reused
        /// after that.
        /// </summary>
        private readonly Dictionary<Platform.Scene.Behaviour, Action>[] _calls = { new(), new(), new() };
        private readonly System.Reflection.MethodInfo[] _methods;
        private readonly int _timed;
        public readonly Dictionary<string, (double ticks, int count)> Sums = new();

        public TimedCaller(List<Platform.Scene.Behaviour> list, string timedPhase)
        {
            _list = list;
            _methods = Array.ConvertAll(s_phases, p => typeof(Platform.Scene.Behaviour).GetMethod(p, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!);
            // A name that is not in the list gives -1, and then the phases still run but nothing
            // is timed.
            _timed = Array.IndexOf(s_phases, timedPhase);
        }

        public override int Order => int.MinValue;

        public override void PhysicsStep(float dt) => CallAll(0);
        public override void Frame() => CallAll(1);
        public override void LateFrame() => CallAll(2);

        private void CallAll(int phase)
        {
            var calls = _calls[phase];
            // Reads the count afresh each time round, since a behaviour may change the list while
            // it runs; a foreach would throw then.
            for (int i = 0; i < _list.Count; i++)
            {
                var b = _list[i];
                if (!b.EnabledState || !b.Started) continue;
                if (!calls.TryGetValue(b, out var a)) calls[b] = a = _methods[phase].CreateDelegate<Action>(b);
                // The other two phases must still be called, because the engine's own list is
                // empty and the race would otherwise stand still.
                if (phase != _timed)
                {
                    a();
                    continue;
                }
                long t = Stopwatch.GetTimestamp();
                a();
                long d = Stopwatch.GetTimestamp() - t;
                var key = b.GetType().Name;
                // For a type not seen before this leaves v at zero ticks and zero calls, so the
                // sum below needs no special case.
                Sums.TryGetValue(key, out var v);
                Sums[key] = (v.ticks + d, v.count + 1);
            }
        }
    }

    private static void Rays()
    {
        var world = Platform.Physics.PhysicsWorld.Current!;
        var car = TrackSceneBuilder.Current!.Cars[0];
        var rb = car.Controller.Rigidbody!;
        var t = car.Root.Transform;
        const int n = 20000;
        var sw = Stopwatch.StartNew();
        // The ray starts a little above the car's origin and ignores the car's own body, so it
        // does not end on the car itself.
        for (int i = 0; i < n; i++) world.Raycast(t.Position + t.Up * 0.2f, t.Forward, out _, 30f, ignore: rb);
        Console.WriteLine($"  forward 30 m ray: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.00} µs");
        sw.Restart();
        var w = car.Wheels[0].Transform;
        for (int i = 0; i < n; i++) world.Raycast(w.Position, -t.Up, out _, 0.85f, ignore: rb);
        Console.WriteLine($"  wheel ray: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.00} µs");
        int calls = 0;
        // Accepts whatever the tree offers and counts it, which shows how many shapes reach the
        // filter for a single ray.
        Jitter2.Collision.DynamicTree.RayCastFilterPre count = _ => { calls++; return true; };
        var tree = world.JitterWorld.DynamicTree;
        tree.RayCast(w.Position, -t.Up, 0.85f, count, null, out _, out _, out _);
        Console.WriteLine($"  wheel ray candidates: {calls}");
        calls = 0;
        tree.RayCast(t.Position + t.Up * 0.2f, t.Forward, 30f, count, null, out _, out _, out _);
        Console.WriteLine($"  forward ray candidates: {calls}");
        sw.Restart();
        // A filter that does no counting, so the timed loop measures the tree's own work and
        // little else.
        Jitter2.Collision.DynamicTree.RayCastFilterPre none = _ => true;
        for (int i = 0; i < n; i++) tree.RayCast(w.Position, -t.Up, 0.85f, none, null, out _, out _, out _);
        Console.WriteLine($"  bare tree wheel ray: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.00} µs");
        sw.Restart();
        foreach (var c in TrackSceneBuilder.Current!.Cars)
            foreach (var wc in c.Wheels)
            {
                var wpos = wc.Transform.Position;
                // Each wheel casts 20000 / 32 = 625 rays, while the mean below divides by 20000.
                // The figure is therefore per ray when the scene has 32 wheels, such as eight cars
                // with four each.
                for (int i = 0; i < n / 32; i++) world.CastRay(wpos, -Vector3.UnitY, 0.85f, -5, false, c.Controller.Rigidbody!.Body, out _);
            }
        Console.WriteLine($"  every wheel's ray, engine path: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.000} µs");
        sw.Restart();
        for (int i = 0; i < n; i++) world.SyncTransforms();
        Console.WriteLine($"  sync transforms: {sw.Elapsed.TotalMilliseconds * 1000 / n:0.00} µs");
    }

    public static void Run(int scene)
    {
        using var host = new HeadlessHost();
        RaceRig.Load(host, scene);
        RaceRig.StepToStart(host);
        // Leaves the start behind before the stamps are added, so the first moments of the race
        // are not in the mean.
        host.StepFrames(300, RaceRig.Step);
        var stamps = new Stamps();
        host.Engine.AddSystem(stamps);
        var after = new AfterPhysicsStamp(stamps);
        host.Engine.AddSystem(after);
        for (int i = 0; i < 3000; i++) host.Step(RaceRig.Step);
        // Taken now and the stamps removed: the loops below step the race further and must not add to these sums.
        var sum = (double[])stamps.Sum.Clone();
        // Turns a tick sum into microseconds per frame: at 10 million ticks a second and 3000
        // frames, a sum of 30 million ticks is 1000 µs.
        double f = 1e6 / Stopwatch.Frequency / stamps.Frames;
        int frames = stamps.Frames;
        host.Engine.RemoveSystem(stamps);
        host.Engine.RemoveSystem(after);
        Console.WriteLine($"headless race frame (one step each, mean of {frames} frames), µs: input and starts to first step {sum[(int)Stage.Behaviours] * f:0.0} (behaviours' physics steps included), physics {sum[(int)Stage.Physics] * f:0.0}, to after-steps {sum[(int)Stage.AfterSteps] * f:0.0}, frame behaviours {sum[(int)Stage.Frame] * f:0.0}, late {sum[(int)Stage.Late] * f:0.0}, render and end {sum[(int)Stage.End] * f:0.0}");
        PerType(host);
        // Needs the host still open, as it reads the current physics world and track scene that
        // were loaded above.
        Rays();
    }
}
