using System.Diagnostics;
using Platform.App;
using Platform.Loop;
using Platform.Raylib;
using Platform.Scene;
using Platform.UI;

namespace Bench;

/// <summary>
/// Diagnostics of the game in a window, in this process: managed bytes and time spent in each drawing
/// pass and between the engine's systems, per frame, to find what allocates or costs.
/// </summary>
public static class WindowProbe
{
    private sealed class MeasuredPass(IRenderPass inner) : IRenderPass
    {
        public long Bytes, Ticks;
        public int Order => inner.Order;
        public string Name => inner.GetType().Name;

        public void Render()
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            inner.Render();
            Ticks += Stopwatch.GetTimestamp() - t;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
    }

    /// <summary>
    /// Points of the frame where the allocation counter is read: each engine phase that has systems, once
    /// before its systems and once after them. The bytes between consecutive points read in a frame belong
    /// to what the engine runs between them (see <see cref="SegmentNames"/>).
    /// </summary>
    private enum Point { EarlyFirst, EarlyLast, StepFirst, StepLast, AfterStepsFirst, AfterStepsLast, FrameFirst, FrameLast, LateFirst, LateLast, PreRenderFirst, PreRenderLast, EndFirst, EndLast, Count }

    // What runs before each point, since the point before it that was read.
    private static readonly string[] SegmentNames =
    {
        "input poll", "early-frame systems", "starts, behaviours' physics steps (first step)", "physics systems, and behaviours' physics steps after the first",
        "the last step's fixed-step routines", "after-steps systems", "behaviours' OnFrame, frame routines, delayed destroys",
        "frame systems", "behaviours' OnLateFrame", "late-frame systems", "(nothing)", "pre-render systems",
        "render (host and passes), end-of-frame routines", "end-of-frame systems",
    };

    /// <summary>Bytes the physics systems allocated within their steps (behaviours' physics steps left out).</summary>
    private sealed class StepBytes
    {
        public long StepStart, Systems, LargestStep;
        public int StepsThatAllocated;
    }

    private sealed class Mark(bool first, long[] stamps, long[] times, StepBytes steps) : EngineSystem
    {
        public override int Order => first ? int.MinValue : int.MaxValue;
        private void Stamp(Point p)
        {
            if (stamps[(int)p] >= 0 && first) return;
            stamps[(int)p] = GC.GetAllocatedBytesForCurrentThread();
            times[(int)p] = Stopwatch.GetTimestamp();
        }
        public override void EarlyFrame() => Stamp(first ? Point.EarlyFirst : Point.EarlyLast);
        public override void PhysicsStep(float dt)
        {
            Stamp(first ? Point.StepFirst : Point.StepLast);
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (first) { steps.StepStart = now; return; }
            long d = now - steps.StepStart;
            steps.Systems += d;
            if (d > 0) steps.StepsThatAllocated++;
            steps.LargestStep = Math.Max(steps.LargestStep, d);
        }
        public override void AfterFixedSteps(float pending) => Stamp(first ? Point.AfterStepsFirst : Point.AfterStepsLast);
        public override void Frame() => Stamp(first ? Point.FrameFirst : Point.FrameLast);
        public override void LateFrame() => Stamp(first ? Point.LateFirst : Point.LateLast);
        public override void PreRender() => Stamp(first ? Point.PreRenderFirst : Point.PreRenderLast);
        public override void EndOfFrame() => Stamp(first ? Point.EndFirst : Point.EndLast);
    }

    /// <summary>
    /// Lays out every drawn text and builds every drawn mesh before the drawing pass does, one at a time, so
    /// that a graphic whose layout or mesh allocates (growing buffers) is named; the pass then reuses them.
    /// </summary>
    private sealed class LayoutProbe : EngineSystem
    {
        public readonly List<string> Events = new();
        public int FrameIndex = -1;
        public override int Order => int.MaxValue - 1;

        private struct Visitor : IGraphicVisitor
        {
            public LayoutProbe Probe;
            public void Visit(Graphic graphic, in GraphicDrawState state)
            {
                // What the drawing pass skips is left alone here too.
                if (!graphic.IsActiveAndEnabled || state.Alpha * graphic.CanvasRendererColor.A <= 0.001f) return;
                long b = GC.GetAllocatedBytesForCurrentThread();
                if (graphic is TextGraphic text) text.GetLayout();
                else if (graphic.DrawsSomething) graphic.GetMesh();
                long d = GC.GetAllocatedBytesForCurrentThread() - b;
                if (d <= 0 || Probe.FrameIndex < 0) return;
                Probe.Events.Add(graphic is TextGraphic t
                    ? $"frame {Probe.FrameIndex}: laying out {t.SceneObject.Name} (\"{t.Characters}\") allocated {d} B"
                    : $"frame {Probe.FrameIndex}: the mesh of {graphic.SceneObject.Name} ({graphic.GetType().Name}) allocated {d} B");
            }
        }

        public override void PreRender()
        {
            var ui = Engine.Current?.GetSystem<UiSystem>();
            if (ui is null) return;
            var canvases = ui.SortedRootCanvases;
            var v = new Visitor { Probe = this };
            for (int i = 0; i < canvases.Count; i++)
                if (!canvases[i].IsDestroyed && canvases[i].IsActiveAndEnabled) CanvasWalker.Walk(canvases[i], ref v);
        }
    }

    public static int Run(int scene, int frames)
    {
        RaceRig.UseScratchSettings();
        var args = new[] { "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--grid", "8", "--autopilot", "--offline" };
        var cmd = new CommandLine(args, new[] { "autopilot", "offline" });
        Environment.SetEnvironmentVariable("KERBLINE_OFFLINE", "1");
        using var host = new RaylibHost(new WindowOptions { VSync = false, Width = 1280, Height = 720 });
        host.Open();
        GameSetup.Install(host, cmd);
        var engine = host.Engine;
        for (int i = 0; i < 300; i++) engine.RunFrame();

        var passes = new List<MeasuredPass>();
        foreach (var p in engine.RenderPasses.ToArray())
        {
            engine.RemoveRenderPass(p);
            var m = new MeasuredPass(p);
            passes.Add(m);
            engine.AddRenderPass(m);
        }
        var layouts = engine.AddSystem(new LayoutProbe());
        var stamps = new long[(int)Point.Count];
        var times = new long[(int)Point.Count];
        var segmentTicks = new long[(int)Point.Count + 1];
        var events = new List<string>();
        var stepBytes = new StepBytes();
        engine.AddSystem(new Mark(true, stamps, times, stepBytes));
        engine.AddSystem(new Mark(false, stamps, times, stepBytes));
        // One frame to bring the probes' own code in, so that its first run is not counted against the game.
        engine.RunFrame();
        stepBytes.Systems = stepBytes.LargestStep = stepBytes.StepsThatAllocated = 0;
        // What each text showed after the last frame, to say which texts changed in a frame that allocated.
        var texts = new List<TextGraphic>();
        EngineObject.FindObjectsByType(texts, includeInactive: true);
        var shown = new string[texts.Count];
        for (int k = 0; k < texts.Count; k++) shown[k] = texts[k].Characters.ToString();
        var segmentBytes = new long[(int)Point.Count + 1];
        var segmentFrames = new int[(int)Point.Count + 1];
        var frameBytes = new List<long>();
        long total = 0, ticks = 0;
        for (int i = 0; i < frames; i++)
        {
            Array.Fill(stamps, -1L);
            layouts.FrameIndex = i;
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            engine.RunFrame();
            long tEnd = Stopwatch.GetTimestamp();
            ticks += tEnd - t;
            long end = GC.GetAllocatedBytesForCurrentThread();
            long d = end - b;
            total += d;
            frameBytes.Add(d);
            // Stamping itself allocates nothing, so consecutive read points split the frame's bytes exactly.
            long previous = b;
            long previousTime = t;
            for (int p = 0; p < (int)Point.Count; p++)
            {
                if (stamps[p] < 0) continue;
                segmentTicks[p] += times[p] - previousTime;
                previousTime = times[p];
                long bytes = stamps[p] - previous;
                // A skipped point (no physics step this frame) folds its segment into the next one read.
                segmentBytes[p] += bytes;
                if (bytes > 0) segmentFrames[p]++;
                if (bytes > 0 && p != (int)Point.StepLast) events.Add($"frame {i}: {SegmentNames[p]} allocated {bytes} B");
                previous = stamps[p];
            }
            segmentBytes[(int)Point.Count] += end - previous;
            segmentTicks[(int)Point.Count] += tEnd - previousTime;
            bool allocatedOutsidePhysics = d - (stamps[(int)Point.StepLast] >= 0 && stamps[(int)Point.StepFirst] >= 0 ? stamps[(int)Point.StepLast] - stamps[(int)Point.StepFirst] : 0) > 0;
            for (int k = 0; k < texts.Count; k++)
            {
                if (EngineObject.IsMissing(texts[k]) || texts[k].Characters.SequenceEqual(shown[k])) continue;
                if (allocatedOutsidePhysics) events.Add($"frame {i}: text {texts[k].SceneObject.Name} changed from \"{shown[k]}\" to \"{texts[k].Characters}\"");
                shown[k] = texts[k].Characters.ToString();
            }
            if (end - previous > 0) segmentFrames[(int)Point.Count]++;
        }
        Console.WriteLine($"{frames} frames: {total / (double)frames:0.0} B/frame, {ticks * 1000.0 / Stopwatch.Frequency / frames:0.00} ms/frame; frames that allocated: {frameBytes.Count(x => x > 0)}, largest {frameBytes.Max()} B");
        foreach (var p in passes) Console.WriteLine($"  pass {p.Name}: {p.Bytes / (double)frames:0.0} B/frame, {p.Ticks * 1000.0 / Stopwatch.Frequency / frames:0.00} ms/frame");
        Console.WriteLine($"  physics systems within their steps: {stepBytes.Systems / (double)frames:0.00} B/frame, in {stepBytes.StepsThatAllocated} steps, largest {stepBytes.LargestStep} B");
        Console.WriteLine("  by part of the frame:");
        for (int p = 0; p <= (int)Point.Count; p++)
        {
            if (segmentBytes[p] == 0 && segmentTicks[p] == 0) continue;
            string name = p < SegmentNames.Length ? SegmentNames[p] : "destroy queue, scene loads";
            Console.WriteLine($"    {name}: {segmentBytes[p] / (double)frames:0.00} B/frame, in {segmentFrames[p]} frames; {segmentTicks[p] * 1000.0 / Stopwatch.Frequency / frames:0.000} ms/frame");
        }
        // Physics steps are left out of the list: they are reported as a whole above.
        foreach (var e in events) Console.WriteLine("  " + e);
        foreach (var e in layouts.Events) Console.WriteLine("  " + e);
        return 0;
    }
}
