using System.Diagnostics;
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Physics;
using Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bench;

/// <summary>
/// The figures that need no window: one physics step of the race, a whole race headless against the bare
/// physics of the same bodies and rays, and managed allocation per frame of a race and of the front end.
/// </summary>
public static class HeadlessBench
{
    private const float MaxRaceSeconds = 1200f;

    public sealed class Result
    {
        public int Scene;
        public string Track = "";
        public int Steps;
        public double SimSeconds;
        public List<double> RaceWallSeconds = new();
        public List<double> BareWallSeconds = new();
        public List<double> StepMicros = new();
        public List<(string stage, double micros)> StageMicros = new();
        public long RaceAllocatedBytes;
        public int RaceCollections;
        public int BareRays, BareHits, BareBodies;
        public long BareAllocatedBytes;
        public FrameBytes RaceAlloc;
        public List<(string screen, FrameBytes bytes)> Screens = new();
        /// <summary>Bytes allocated from the grid standing ready to a second into the race, once a race.</summary>
        public long RaceStartBytes;
        /// <summary>First races of fresh processes under the game's own runtime settings, as a player's first race after starting it.</summary>
        public FirstRaces GameFirst = new();
        /// <summary>The same under a profile worker's runtime settings, as each headless race of "--profile" on all cores starts.</summary>
        public FirstRaces WorkerFirst = new();
    }

    /// <summary>
    /// Managed bytes a frame: on the thread that runs the frames (the figure a frame is judged by, as the
    /// window's recorder counts it) and on all threads (with the promotion client's network work, which
    /// runs on the runtime's own threads whenever it fetches or retries), and the collections.
    /// </summary>
    public readonly record struct FrameBytes(double Own, double AllThreads, int Collections, int Frames)
    {
        public bool Met => Own == 0 && Collections == 0;
    }

    /// <summary>The first race of each of a few fresh processes, and what the JIT did in it.</summary>
    public sealed class FirstRaces
    {
        /// <summary>Wall seconds of the first race of a fresh process, scaled to the recorded race; empty when not measured.</summary>
        public List<double> WallSeconds = new();
        /// <summary>The same process's second race, right after its first.</summary>
        public List<double> SecondWallSeconds = new();
        /// <summary>Methods the JIT compiled during each first race (after the track's load and the countdown).</summary>
        public List<long> JitMethods = new();
        public List<double> JitMs = new();
        /// <summary>How many of the game's assemblies the first-race child found precompiled, "N of M".</summary>
        public string Code = "";
    }

    public static Result Run(int scene, int repeats, int allocFrames)
    {
        var result = new Result { Scene = scene };

        // A first race warms the code up and records the cars' poses for the bare physics to follow.
        var recording = RecordRace(scene, result, repeats + 1);
        result.SimSeconds = recording.Steps * RaceRig.Step;
        result.Steps = recording.Steps;
        Console.Error.WriteLine($"  race of {result.Track}: {recording.Steps} steps ({result.SimSeconds:0.0} s simulated)");

        // One untimed round of each side first, so that no timed repeat pays for compiling the code.
        TimeRace(scene, result, collectSteps: false);
        TimeBare(recording, recording.Bare[0], result);
        for (int r = 0; r < repeats; r++)
        {
            result.RaceWallSeconds.Add(TimeRace(scene, result, collectSteps: r == 0));
            result.BareWallSeconds.Add(TimeBare(recording, recording.Bare[r + 1], result));
            Console.Error.WriteLine($"  repeat {r + 1}: race {result.RaceWallSeconds[^1]:0.000} s, bare physics {result.BareWallSeconds[^1]:0.000} s");
        }
        foreach (var b in recording.Bare) b.Dispose();

        TimeFirstRaces(scene, Math.Max(1, Math.Min(3, repeats)), result.Steps, result.GameFirst, result.WorkerFirst);
        MeasureRaceAllocation(scene, allocFrames, result);
        MeasureScreens(allocFrames, result);
        return result;
    }

    // ------------------------------------------------------------------ the race

    private sealed class Recording
    {
        /// <summary>One fresh copy of the grid per repeat.</summary>
        public required BareWorld[] Bare;
        public required List<BareWorld.Pose[]> Poses;
        public int Steps => Poses.Count;
    }

    /// <summary>After each physics step, notes every car's pose.</summary>
    private sealed class PoseRecorder(Rigidbody[] cars, List<BareWorld.Pose[]> into) : EngineSystem
    {
        public override int Order => -99;

        public override void PhysicsStep(float fixedDeltaTime)
        {
            var poses = new BareWorld.Pose[cars.Length];
            for (int i = 0; i < cars.Length; i++)
            {
                var body = cars[i].Body;
                if (body is null) continue;
                poses[i] = new BareWorld.Pose { Position = body.Position, Rotation = body.Orientation, Present = true };
            }
            into.Add(poses);
        }
    }

    /// <summary>Time stamps either side of the physics world's step (it runs at order −100).</summary>
    private sealed class StepProbe(bool after, long[] stamps, Jitter2.World? world = null) : EngineSystem
    {
        public int Count;
        public readonly double[] Stages = new double[16];

        public override int Order => after ? -99 : -101;

        public override void PhysicsStep(float fixedDeltaTime)
        {
            if (Count < stamps.Length) stamps[Count++] = Stopwatch.GetTimestamp();
            if (world is null) return;
            var t = world.DebugTimings;
            for (int i = 0; i < t.Length && i < Stages.Length; i++) Stages[i] += t[i];
        }
    }

    private static Rigidbody[] CarBodies(TrackScene scene) => Array.ConvertAll(scene.Cars, c => c.Controller.Rigidbody ?? throw new InvalidOperationException("A car has no rigidbody."));

    private static Recording RecordRace(int sceneIndex, Result result, int copies)
    {
        using var host = new HeadlessHost();
        var scene = RaceRig.Load(host, sceneIndex);
        result.Track = scene.Definition.name;
        RaceRig.StepToStart(host);
        var physics = PhysicsWorld.Current ?? throw new InvalidOperationException("The track has no physics.");
        var cars = CarBodies(scene);

        var bodies = new JBody[cars.Length];
        var mounts = new Vector3[cars.Length][];
        var reach = new float[cars.Length][];
        for (int i = 0; i < cars.Length; i++)
        {
            var body = cars[i].Body!;
            bodies[i] = body;
            var wheels = scene.Cars[i].Wheels;
            mounts[i] = new Vector3[wheels.Length];
            reach[i] = new float[wheels.Length];
            var inv = Quaternion.Inverse(body.Orientation);
            for (int w = 0; w < wheels.Length; w++)
            {
                mounts[i][w] = Vector3.Transform(wheels[w].Transform.Position - (Vector3)body.Position, inv);
                reach[i][w] = wheels[w].SuspensionDistance + wheels[w].Radius;
            }
        }
        var bare = new BareWorld[copies];
        for (int i = 0; i < copies; i++) bare[i] = new BareWorld(physics.JitterWorld, bodies, mounts, reach, s => physics.OwnerOf(s)?.IsTrigger ?? false, s => physics.OwnerOf(s));
        result.BareBodies = bare[0].BodyCount;

        var poses = new List<BareWorld.Pose[]>(60000);
        host.Engine.AddSystem(new PoseRecorder(cars, poses));
        float t = 0;
        while (!RaceRig.RaceOver(scene) && t < MaxRaceSeconds)
        {
            host.Step(RaceRig.Step);
            t += RaceRig.Step;
        }
        if (t >= MaxRaceSeconds) Console.Error.WriteLine("  the race did not end within the time limit; measuring the part raced");
        return new Recording { Bare = bare, Poses = poses };
    }

    private static double TimeRace(int sceneIndex, Result result, bool collectSteps)
    {
        using var host = new HeadlessHost();
        var scene = RaceRig.Load(host, sceneIndex);
        RaceRig.StepToStart(host);
        var before = new long[result.Steps + 16];
        var after = new long[result.Steps + 16];
        var start = new StepProbe(false, before);
        var end = new StepProbe(true, after, collectSteps ? PhysicsWorld.Current!.JitterWorld : null);
        host.Engine.AddSystem(start);
        host.Engine.AddSystem(end);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocated = GC.GetTotalAllocatedBytes(true);
        int collections = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        int steps = 0;
        while (!RaceRig.RaceOver(scene) && steps < result.Steps)
        {
            host.Step(RaceRig.Step);
            steps++;
        }
        sw.Stop();
        if (collectSteps)
        {
            result.RaceAllocatedBytes = GC.GetTotalAllocatedBytes(true) - allocated;
            result.RaceCollections = GC.CollectionCount(0) - collections;
            int n = Math.Min(start.Count, end.Count);
            for (int i = 0; i < n; i++) result.StepMicros.Add((after[i] - before[i]) * 1e6 / Stopwatch.Frequency);
            var names = Enum.GetNames<Jitter2.World.Timings>();
            for (int i = 0; i < names.Length && i < end.Stages.Length; i++)
                result.StageMicros.Add((names[i], end.Stages[i] * 1000.0 / Math.Max(1, end.Count)));
        }
        // Per-step wall time scaled to the recorded race, should a repeat end a step early or late.
        return sw.Elapsed.TotalSeconds * result.Steps / Math.Max(1, steps);
    }

    private static double TimeBare(Recording recording, BareWorld bare, Result result)
    {
        var sw = new Stopwatch();
        int rays0 = bare.RaysCast, hits0 = bare.RayHits;
        long allocated = GC.GetTotalAllocatedBytes(true);
        sw.Start();
        for (int k = 0; k < recording.Steps; k++) bare.Step(RaceRig.Step, recording.Poses[k]);
        sw.Stop();
        result.BareAllocatedBytes = GC.GetTotalAllocatedBytes(true) - allocated;
        result.BareRays = (bare.RaysCast - rays0) / Math.Max(1, recording.Steps);
        result.BareHits = (bare.RayHits - hits0) / Math.Max(1, recording.Steps);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The first race of a process: this bench run again as a child that loads the track and times one
    /// race with nothing compiled beforehand, <paramref name="count"/> times under the game's own runtime
    /// settings (its runtimeconfig, as the play command reads it: a player's first race) into
    /// <paramref name="game"/>, and as often, alternating, with a profile worker's settings on top into
    /// <paramref name="worker"/>. Each child reports how much of the code the JIT still compiled during the race.
    /// </summary>
    public static void TimeFirstRaces(int scene, int count, int steps, FirstRaces game, FirstRaces worker)
    {
        var baseDir = AppContext.BaseDirectory;
        var gameConfig = Path.Combine(baseDir, "KerblineRally.runtimeconfig.json");
        if (!File.Exists(gameConfig)) throw new InvalidOperationException("The game's runtime settings are not beside the bench: " + gameConfig);
        // Alternating, so that a change in the machine's load falls on both sides.
        for (int i = 0; i < count; i++)
        {
            TimeFirstRace(scene, steps, gameConfig, asWorker: false, game, "a fresh process");
            TimeFirstRace(scene, steps, gameConfig, asWorker: true, worker, "a profile worker's settings");
        }
    }

    private static void TimeFirstRace(int scene, int steps, string gameConfig, bool asWorker, FirstRaces into, string what)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The muxer, not the bench's own launcher: only "dotnet exec" takes another program's settings.
        var self = Environment.ProcessPath;
        var muxer = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var psi = new ProcessStartInfo(muxer) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", "--runtimeconfig", gameConfig, Path.Combine(AppContext.BaseDirectory, "Bench.dll"),
            "--first-race", "--scene", scene.ToString(inv), "--steps", steps.ToString(inv) })
            psi.ArgumentList.Add(a);
        if (asWorker) ProfileWorkerCommand.ApplyWorkerRuntimeSettings(psi);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the first-race run.");
        _ = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var fields = new Dictionary<string, string>();
        foreach (var l in output.Split('\n'))
        {
            int sp = l.IndexOf(' ', StringComparison.Ordinal);
            if (sp > 0) fields[l[..sp]] = l[(sp + 1)..].Trim();
        }
        if (p.ExitCode != 0 || !fields.TryGetValue("first_race_seconds", out var seconds)) throw new InvalidOperationException("The first-race run failed: " + output);
        into.WallSeconds.Add(double.Parse(seconds, inv));
        into.SecondWallSeconds.Add(fields.TryGetValue("second_race_seconds", out var again) ? double.Parse(again, inv) : double.NaN);
        into.JitMethods.Add(fields.TryGetValue("race_jit_methods", out var m) ? long.Parse(m, inv) : -1);
        into.JitMs.Add(fields.TryGetValue("race_jit_ms", out var ms) ? double.Parse(ms, inv) : -1);
        into.Code = fields.TryGetValue("precompiled", out var code) ? code : "";
        Console.Error.WriteLine($"  first race, {what} {into.WallSeconds.Count}: {into.WallSeconds[^1]:0.000} s (its second race {into.SecondWallSeconds[^1]:0.000} s), {into.JitMethods[^1]} methods compiled in it ({into.JitMs[^1]:0} ms)");
    }

    /// <summary>
    /// The child's side of <see cref="TimeFirstRaces"/>: prints the race's wall seconds, scaled to
    /// <paramref name="steps"/>, the methods the JIT compiled during the race and the time it took, and
    /// which of the game's assemblies carry ahead-of-time code.
    /// </summary>
    public static int RunFirstRace(int scene, int steps)
    {
        long methods0 = 0;
        TimeSpan jit0 = default, cpu0 = default, thread0 = default;
        double first = ChildRace(scene, steps, () =>
        {
            methods0 = System.Runtime.JitInfo.GetCompiledMethodCount();
            jit0 = System.Runtime.JitInfo.GetCompilationTime();
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            thread0 = ThreadCpuTime();
        });
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount() - methods0;
        var jit = System.Runtime.JitInfo.GetCompilationTime() - jit0;
        // Processor time is less at the mercy of other work on the machine than wall time.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        var thread = ThreadCpuTime() - thread0;
        // The same race again in the same process: a player's later races, under the same settings.
        double second = ChildRace(scene, steps, null);
        RaceRig.DeleteScratchSettings();
        Console.WriteLine(FormattableString.Invariant($"first_race_seconds {first:0.000000}"));
        Console.WriteLine(FormattableString.Invariant($"second_race_seconds {second:0.000000}"));
        Console.WriteLine(FormattableString.Invariant($"race_jit_methods {methods}"));
        Console.WriteLine(FormattableString.Invariant($"race_jit_ms {jit.TotalMilliseconds:0.0}"));
        Console.WriteLine(FormattableString.Invariant($"race_cpu_ms {cpu.TotalMilliseconds:0.0}"));
        Console.WriteLine(FormattableString.Invariant($"race_thread_cpu_ms {thread.TotalMilliseconds:0.0}"));
        Console.WriteLine("precompiled " + PrecompiledAssemblies());
        return 0;
    }

    /// <summary>Wall seconds of one race from the start, scaled to <paramref name="steps"/>; <paramref name="started"/> runs as the race starts.</summary>
    private static double ChildRace(int scene, int steps, Action? started)
    {
        using var host = new HeadlessHost();
        var track = RaceRig.Load(host, scene);
        RaceRig.StepToStart(host);
        started?.Invoke();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (!RaceRig.RaceOver(track) && n < steps)
        {
            host.Step(RaceRig.Step);
            n++;
        }
        sw.Stop();
        return sw.Elapsed.TotalSeconds * steps / Math.Max(1, n);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of the calling thread (zero where the system has no such clock).</summary>
    private static TimeSpan ThreadCpuTime()
    {
        const int ThreadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return TimeSpan.Zero;
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }

    /// <summary>"N of M": how many of the game's loaded assemblies (its own, the libraries', the packages') hold ReadyToRun code.</summary>
    private static string PrecompiledAssemblies()
    {
        int all = 0, precompiled = 0;
        var names = new List<string>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic || string.IsNullOrEmpty(a.Location)) continue;
            // The runtime's own assemblies are precompiled by their makers; the bench's own code is not the game's.
            if (a.Location.StartsWith(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), StringComparison.Ordinal)) continue;
            if (a == typeof(HeadlessBench).Assembly) continue;
            all++;
            using var stream = File.OpenRead(a.Location);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            if (pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 }) precompiled++;
            else names.Add(a.GetName().Name ?? "?");
        }
        return names.Count == 0 ? $"{precompiled} of {all}" : $"{precompiled} of {all} (IL only: {string.Join(", ", names)})";
    }

    // ------------------------------------------------------------------ allocation

    /// <summary>
    /// Steps frames until the promotion client's request (sent as the screen came up) has its answer,
    /// for at most 5 s of wall time: its answer arrives over the network at wall-clock pace, while these
    /// frames run many times faster than a player's, so it would otherwise land in frames that stand for
    /// steady ones. A player's screen has it within its first second.
    /// </summary>
    private static void SettlePromotions(HeadlessHost host)
    {
        var wall = Stopwatch.StartNew();
        // Looked up, not asked for: asking would make a manager in a scene that has none (a race).
        var manager = Platform.Scene.EngineObject.FindFirstObjectByType<Tarvello.Common.Ads.InHouse.Runtime.InHouseAdsManager>();
        while (manager is { IsAlive: true, IsRequestBeingProcessed: true } && wall.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step(1f / 60f);
            Thread.Sleep(1);
        }
        // The answer's handling reaches the frames' thread through the dispatcher a frame or two later.
        host.StepFrames(30);
    }

    /// <summary>Bytes a frame allocated on the frames' own thread and on all threads, and the collections, over <paramref name="frames"/> frames.</summary>
    private static FrameBytes MeasureFrames(HeadlessHost host, int frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocated = GC.GetTotalAllocatedBytes(true);
        long own = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        for (int i = 0; i < frames; i++) host.Step(1f / 60f);
        long ownBytes = GC.GetAllocatedBytesForCurrentThread() - own;
        long bytes = GC.GetTotalAllocatedBytes(true) - allocated;
        int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - collections;
        return new FrameBytes((double)ownBytes / frames, (double)bytes / frames, gcs, frames);
    }

    private static void MeasureRaceAllocation(int sceneIndex, int frames, Result result)
    {
        using var host = new HeadlessHost();
        RaceRig.Load(host, sceneIndex);
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(true);
        RaceRig.StepToStart(host);
        host.StepFrames(50, RaceRig.Step);
        result.RaceStartBytes = GC.GetTotalAllocatedBytes(true) - before;
        host.StepFrames(300);
        SettlePromotions(host);
        result.RaceAlloc = MeasureFrames(host, frames);
    }

    private static void MeasureScreens(int frames, Result result)
    {
        foreach (var (name, setup) in MenuScreens.All())
        {
            using var host = new HeadlessHost();
            RaceRig.UseScratchSettings();
            Globals.ResetAllForTests();
            host.LoadScenes(BuildList.Scenes, 0);
            host.StepFrames(120);
            if (!setup(host))
            {
                Console.Error.WriteLine($"  screen '{name}' could not be reached; skipped");
                continue;
            }
            host.StepFrames(120);
            SettlePromotions(host);
            result.Screens.Add((name, MeasureFrames(host, frames)));
        }
    }
}
