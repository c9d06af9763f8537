using System.Diagnostics;
using Platform.App;
using Platform.Backends.Raylib;
using Platform.Loop;
using Platform.Scene;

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

    /// <summary>Reads the allocation counter at a point of the frame; consecutive marks bracket the systems between them.</summary>
    private sealed class Mark(int order, string name, long[] bytes, int slot) : EngineSystem
    {
        public override int Order => order;
        public string Name => name;
        private void Stamp() => bytes[slot * 8 + (int)Phase] = GC.GetAllocatedBytesForCurrentThread();
        public SystemPhaseMark Phase;
        public override void EarlyFrame() { Phase = SystemPhaseMark.Early; Stamp(); }
        public override void Frame() { Phase = SystemPhaseMark.Frame; Stamp(); }
        public override void LateFrame() { Phase = SystemPhaseMark.Late; Stamp(); }
        public override void PreRender() { Phase = SystemPhaseMark.PreRender; Stamp(); }
        public override void EndOfFrame() { Phase = SystemPhaseMark.End; Stamp(); }
    }

    public enum SystemPhaseMark { Early, Frame, Late, PreRender, End }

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
        var frameBytes = new List<long>();
        long total = 0, ticks = 0;
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            engine.RunFrame();
            ticks += Stopwatch.GetTimestamp() - t;
            long d = GC.GetAllocatedBytesForCurrentThread() - b;
            total += d;
            frameBytes.Add(d);
        }
        Console.WriteLine($"{frames} frames: {total / (double)frames:0.0} B/frame, {ticks * 1000.0 / Stopwatch.Frequency / frames:0.00} ms/frame; frames that allocated: {frameBytes.Count(x => x > 0)}, largest {frameBytes.Max()} B");
        foreach (var p in passes) Console.WriteLine($"  pass {p.Name}: {p.Bytes / (double)frames:0.0} B/frame, {p.Ticks * 1000.0 / Stopwatch.Frequency / frames:0.00} ms/frame");
        return 0;
    }
}
