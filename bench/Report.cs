using static Bench.ResultTable;

namespace Bench;

/// <summary>Turns measurements into rows of the table.</summary>
public static class Report
{
    public static void ProfileThroughput(ResultTable table, ProfileThroughput.Result p)
    {
        const string figure = "profile races on all cores (--profile --jobs cores, 8 cars, busiest track)";
        const string budget = "at least 0.7 x cores x one race alone";
        if (p.Fault is { } fault)
        {
            table.Add(figure, "not measured: " + fault, budget, false);
            return;
        }
        table.Add(figure,
            $"{F(p.AllMedian, "0")} simulated s per wall s on {p.Cores} workers ({p.AllRaces} races a run) against {F(p.SingleMedian, "0")} alone ({p.SingleRaces} races in one process); "
            + $"{F(p.AllMedian / p.SingleMedian, "0.0")} x, {F(p.Ratio)} of 0.7 x {p.Cores} x alone (medians of {p.Single.Length} alternating runs: all cores {string.Join(", ", p.AllCores.Select(x => F(x, "0")))}; alone {string.Join(", ", p.Single.Select(x => F(x, "0")))}); per CPU second {F(Stats.Median(p.AllCoresCpu), "0")} in workers against {F(Stats.Median(p.SingleCpu), "0")} alone, {F(p.CpuEfficiency)} of it",
            budget, p.Ratio >= 1.0);
    }

    private static void AddFirstRace(ResultTable table, HeadlessBench.Result h, HeadlessBench.FirstRaces f, string figure, string settings)
    {
        if (f.WallSeconds.Count == 0) return;
        double first = Stats.Median(f.WallSeconds);
        double speed = h.SimSeconds / first;
        table.Add(figure,
            $"{F(speed, "0")} x real time ({F(first, "0.000")} s, median of {f.WallSeconds.Count} processes: {string.Join(", ", f.WallSeconds.Select(x => F(x, "0.000")))} s; "
            + $"the JIT compiled {string.Join(", ", f.JitMethods)} methods in {string.Join(", ", f.JitMs.Select(x => F(x, "0")))} ms during the race; the same process's second race {F(Stats.Median(f.SecondWallSeconds), "0.000")} s; {settings}, ahead-of-time code in {f.Code} of its assemblies)",
            "at least 500 x", speed >= 500);
    }

    private static void AddFrameBytes(ResultTable table, string figure, HeadlessBench.FrameBytes b) =>
        table.Add(figure,
            $"{F(b.Own, "0.0")} B/frame on the frames' thread ({F(b.AllThreads, "0.0")} B/frame on all threads), {b.Collections} collections over {b.Frames} frames",
            "0 B, no collection", b.Met);

    public static void Headless(ResultTable table, HeadlessBench.Result h)
    {
        double stepMedian = Stats.Median(h.StepMicros);
        double stepP99 = Stats.Percentile(h.StepMicros, 99);
        double stepMean = Stats.Mean(h.StepMicros);
        table.Add("physics step (8 cars, 4 wheels each, single-threaded)",
            $"median {F(stepMedian / 1000, "0.000")} ms, mean {F(stepMean / 1000, "0.000")} ms, p99 {F(stepP99 / 1000, "0.000")} ms over {h.StepMicros.Count:N0} race steps",
            "at most 0.1 ms", stepMedian <= 100);

        double race = Stats.Median(h.RaceWallSeconds);
        double bare = Stats.Median(h.BareWallSeconds);
        double speed = h.SimSeconds / race;
        table.Add("headless race speed, warmed (8 cars, busiest track)",
            $"{F(speed, "0")} x real time ({F(h.SimSeconds, "0.0")} s simulated in {F(race, "0.000")} s, median of {h.RaceWallSeconds.Count}: {string.Join(", ", h.RaceWallSeconds.Select(x => F(x, "0.000")))} s; {F(race / Math.Max(1, h.Steps) * 1e6, "0.0")} µs a step)",
            "at least 1,000 x", speed >= 1000);
        AddFirstRace(table, h, h.GameFirst, "headless race speed, first race in a fresh process", "the game's settings");
        AddFirstRace(table, h, h.WorkerFirst, "headless race speed, first race of a profile worker", "a profile worker's settings");
        double ratio = race / bare;
        table.Add("headless race / bare Jitter2 (same bodies, same ray queries by the engine's index, warmed)",
            $"{F(ratio)} ({F(race, "0.000")} s against {F(bare, "0.000")} s, medians of {h.BareWallSeconds.Count}: {h.BareBodies} bodies, {h.BareRays} rays a step)",
            "none (diagnostic)", null);

        AddFrameBytes(table, "allocation per frame, race (headless)", h.RaceAlloc);
        table.Add("allocation, race start (headless, once a race)",
            $"{h.RaceStartBytes:N0} B from the grid standing ready to a second into the race",
            "reported", null);
        foreach (var (screen, bytes) in h.Screens) AddFrameBytes(table, $"allocation per frame, {screen} (headless)", bytes);
        table.Note($"Headless race: {h.Track} with {RaceRig.Cars} computer cars, {h.Steps:N0} steps of {RaceRig.Step} s (one step a frame); the whole race allocated {h.RaceAllocatedBytes:N0} B with {h.RaceCollections} gen-0 collections; the bare Jitter2 replay of it allocated {h.BareAllocatedBytes:N0} B.");
        table.Note("Jitter2 step stages, mean per race step: " + string.Join(", ", h.StageMicros.Select(x => $"{x.stage} {F(x.micros, "0.0")} µs")) + ".");
        table.Note("Bare Jitter2: copies of the race's bodies and shapes in a plain world stepped by the library alone; each car follows the race's recorded poses by velocity and casts its four wheel rays a step through the engine's scenery index (built over the copies) and a sphere-then-box test of the other cars, the queries the engine makes. Both sides had one untimed round first.");
    }

    public static void Window(ResultTable table, WindowBench.Result w)
    {
        foreach (var line in w.Rows) table.Add(line.figure, line.measured, line.budget, line.met);
        foreach (var n in w.Notes) table.Note(n);
    }
}
