/*
 * Drives a RaceFixture car through time trials and checks that its best lap is recorded, saved and
 * replayed as a ghost. Attach puts a GhostRecorder and a GhostPlayback on the race's object and
 * links them; it is called before Globals.startRace. Drive then moves the car along Pose, one
 * physics step a frame, and logs car and ghost poses by lap, which AssertReplays compares frame by
 * frame. The first test needs no race and checks GhostLap.Sample alone, the pose lookup by time.
 * The others cover a faster lap, the setting that hides the ghost, a lap too long to hold and a
 * lap in which the clock ran out.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Settings;

public sealed class GhostReplayTests
{
    private const float Step = 0.02f;
    /// <summary>
    /// In metres, as the tolerance for replayed positions.
    /// </summary>
    private const float Centimetre = 0.01f;
    private const string Track = "Test Ring";
    /// <summary>
    /// The recorder gets this fingerprint and GhostFile.Load is asked for the same one; if they
    /// differed, the saved lap would be refused.
    /// </summary>
    private const ulong Layout = 42;

    [Fact]
    public void A_lap_replays_its_samples_exactly_at_the_sample_times_and_blends_between_them()
    {
        var lap = GhostFileTests.CircleLap();
        for (int i = 0; i < lap.SampleCount; i++)
        {
            // The product i * Interval can round to just beside the sample's time, so the pose is
            // compared within a tolerance instead of exactly.
            lap.Sample(i * lap.Interval, out var p, out var q);
            Assert.True(Vector3.Distance(lap.Positions[i], p) < Centimetre, $"sample {i}");
            Assert.True(Quaternion.Dot(lap.Rotations[i], q) > 0.99999f, $"sample {i}");
        }

        // A time of 10.25 intervals lies a quarter of the way from sample 10 to sample 11:
        // positions blend linearly, rotations by Slerp.
        lap.Sample(10.25f * lap.Interval, out var between, out var turned);
        Assert.True(Vector3.Distance(Vector3.Lerp(lap.Positions[10], lap.Positions[11], 0.25f), between) < 1e-4f);
        Assert.True(Quaternion.Dot(Quaternion.Slerp(lap.Rotations[10], lap.Rotations[11], 0.25f), turned) > 0.99999f);
        // CircleLap's samples are about 1.58 m apart, so a quarter of the way is about 0.39 m,
        // well over the limit. Snapping to the nearest sample would fail here.
        Assert.True(Vector3.Distance(lap.Positions[10], between) > 0.1f, "a pose between samples is not either sample");

        // Times outside the lap are clamped: before 0 gives the first pose, past the duration the
        // last.
        lap.Sample(-1f, out var before, out _);
        lap.Sample(lap.Duration + 5f, out var after, out _);
        Assert.Equal(lap.Positions[0], before);
        Assert.Equal(lap.Positions[^1], after);
    }

    /// <summary>The race fixture's car, driven by the test round the square at a speed that changes along the lap, turning as it goes.</summary>
    private static (Vector3 Position, Quaternion Rotation) Pose(float t)
    {
        var p = RaceFixture.At(t);
        // The heading comes from the direction to a point a tenth of a segment ahead. Atan2 of X
        // over Z gives 0 for +Z and a quarter turn for +X.
        var ahead = RaceFixture.At(t + 0.1f) - p;
        float yaw = MathF.Atan2(ahead.X, ahead.Z) + 0.1f * MathF.Sin(t);
        // The rise and fall of up to 0.3 m is far above the centimetre tolerance, so a replay that
        // lost the height would be noticed.
        return (p + new Vector3(0, 0.3f * MathF.Sin(2 * t), 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    private sealed record Ghosting(GhostRecorder Recorder, GhostPlayback Playback);

    /// <summary>
    /// Adds recorder and playback to the race's object and steps once, so both are in place when
    /// the test starts the race. With best null there is no ghost until the recorder keeps a lap;
    /// otherwise the given lap is replayed from lap 1.
    /// </summary>
    private static Ghosting Attach(RaceFixture f, GhostLap? best)
    {
        // Assigned inside the Batch delegate and read after it, so the delegate has to have run by
        // the time Batch returns.
        Ghosting g = null!;
        f.Host.Engine.Batch(() =>
        {
            var host = f.Race.SceneObject;
            var recorder = host.AddComponent<GhostRecorder>();
            recorder.Race = f.Race;
            recorder.Car = f.Cars[0].Transform;
            recorder.Track = Track;
            recorder.TrackFingerprint = Layout;
            recorder.Vehicle = "Vesper";
            recorder.Best = best;
            var playback = host.AddComponent<GhostPlayback>();
            playback.Race = f.Race;
            playback.Recorder = recorder;
            g = new Ghosting(recorder, playback);
        });
        f.Host.Step(Step);
        return g;
    }

    /// <summary>
    /// The three lists run in parallel: index i is frame i of one lap. A null in Ghost means that
    /// the ghost was hidden in that frame.
    /// </summary>
    private sealed class LapLog
    {
        public readonly List<Vector3> Car = new();
        public readonly List<Quaternion> CarTurn = new();
        public readonly List<Vector3?> Ghost = new();
    }

    /// <summary>
    /// Drives from <paramref name="from"/> to <paramref name="to"/> circuit segments at <paramref name="speed"/>(t) segments a
    /// frame, one physics step a frame. Logs, per lap and frame from the one the lap began in, the car's pose and where the ghost is.
    /// </summary>
    private static Dictionary<int, LapLog> Drive(RaceFixture f, Ghosting g, float from, float to, Func<float, float> speed)
    {
        var car = f.Cars[0];
        var laps = new Dictionary<int, LapLog>();
        for (float t = from; t < to; t += speed(t))
        {
            var (p, q) = Pose(t);
            // The pose is set before the step, so the race, the recorder and the log below all
            // deal with the same pose in this frame.
            car.Transform.SetPositionAndRotation(p, q);
            f.Host.Step(Step);
            // Lap is read after the step. The frame whose step counts a new lap is therefore frame
            // 0 of that lap, not the last frame of the old one.
            if (!laps.TryGetValue(car.Lap, out var log)) laps[car.Lap] = log = new LapLog();
            log.Car.Add(p);
            log.CarTurn.Add(q);
            log.Ghost.Add(g.Playback.IsShown ? g.Playback.Ghost!.Transform.Position : null);
        }
        return laps;
    }

    /// <summary>
    /// The ghost is drawn by the clock the interpolated cars are drawn by, one step behind the newest
    /// pose: in frame i of a lap it stands where the recorded car was in frame i − 1 (here, with one step
    /// a frame and nothing banked).
    /// </summary>
    private static void AssertReplays(LapLog recorded, LapLog replay, string what)
    {
        Assert.True(replay.Ghost[0].HasValue, "the ghost starts with the lap");
        // With a recorded lap of 3 frames, the ghost stands at Car[0] in frames 0 and 1, at Car[1]
        // in frame 2 and at Car[2] in frame 3. Frame 4 still shows it, and from frame 5 on it is
        // null.
        Assert.True(Vector3.Distance(recorded.Car[0], replay.Ghost[0]!.Value) < Centimetre, what + ": frame 0");
        for (int i = 1; i < replay.Ghost.Count; i++)
        {
            if (i <= recorded.Car.Count) Assert.True(Vector3.Distance(recorded.Car[i - 1], replay.Ghost[i]!.Value) < Centimetre, $"{what}: frame {i}");
            // One frame more at the pose the lap ended at (on the line), then the ghost is gone.
            else if (i == recorded.Car.Count + 1) Assert.True(replay.Ghost[i].HasValue, what + ": the lap's last pose");
            else Assert.Null(replay.Ghost[i]);
        }
    }

    /// <summary>
    /// Gives between 0.05 and 0.11 segments a frame. As the speed changes along the lap, a ghost
    /// running on the wrong clock drifts away from the recorded poses.
    /// </summary>
    private static float Uneven(float t) => 0.05f + 0.03f * (1 + MathF.Sin(t * 1.7f));

    [Fact]
    public void The_best_lap_is_kept_on_file_and_replayed_from_the_next_lap_start_to_the_centimetre_in_this_race_and_the_next()
    {
        int n = RaceFixture.N;
        LapLog firstLap;
        // The ghost folder is carried from the first fixture to the second through this directory,
        // which belongs to neither.
        string kept = Path.Combine(Path.GetTempPath(), "ghost-kept-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 3, allowance: 500f))
            {
                var g = Attach(f, best: null);
                Globals.startRace();
                // Lap 2 is driven slower: the ghost of lap 1 pulls ahead and is gone once its lap is over.
                var laps = Drive(f, g, -0.5f, n, Uneven);
                // Both drives can hold frames of the same lap around the line, so the logs are
                // joined by lap number. GroupBy keeps the source order, which puts the earlier
                // drive's frames first.
                laps = laps.Concat(Drive(f, g, n, 2 * n + 0.5f, t => 0.7f * Uneven(t))).GroupBy(kv => kv.Key)
                    .ToDictionary(grp => grp.Key, grp => Merge(grp.Select(kv => kv.Value)));
                firstLap = laps[1];
                Assert.All(firstLap.Ghost, Assert.Null);
                // The kept lap has one sample for each logged frame and a closing one for the pose
                // on the line.
                Assert.Equal(firstLap.Car.Count + 1, g.Recorder.Best!.SampleCount);
                // Lap 2 has to outlast the ghost by some frames, or AssertReplays would not reach
                // its checks for the last pose and for the ghost being gone.
                Assert.True(laps[2].Ghost.Count > firstLap.Car.Count + 5);
                AssertReplays(firstLap, laps[2], "lap 2");
                Assert.True(g.Recorder.LastLapDuration > g.Recorder.Best.Duration, "the slower lap 2 does not replace lap 1");

                var ghost = g.Playback.Ghost!;
                // The ghost is for show only: without colliders and bodies it cannot push the cars
                // or trip a trigger.
                Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
                Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(true));
                var renderers = ghost.GetComponentsInChildren<MeshRenderer>(true);
                // Needed because Assert.All passes on an empty list.
                Assert.NotEmpty(renderers);
                Assert.All(renderers, r => Assert.True(r.Material!.IsTransparent));
                // Copied while the first fixture is still alive, since SettingsStore.Directory is
                // this race's directory only until then.
                CopyTree(Path.Combine(SettingsStore.Directory, GhostFile.FolderName), kept);
            }

            // The next race reads the lap from its file and replays it from the first lap's start.
            using (var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 3, allowance: 500f))
            {
                // Has to come before Attach, whose argument loads the lap from this folder.
                CopyTree(kept, Path.Combine(SettingsStore.Directory, GhostFile.FolderName));
                var g = Attach(f, GhostFile.Load(Track, Layout));
                Globals.startRace();
                // At 0.9 of the speed this lap is the slower one, so Best is still the loaded lap
                // after the line is crossed.
                var laps = Drive(f, g, -0.5f, n + 0.5f, t => 0.9f * Uneven(t));
                AssertReplays(firstLap, laps[1], "the next race");
                // The kept lap has one sample more than the log has frames, so its last but one
                // rotation belongs to the last logged frame.
                Assert.True(Quaternion.Dot(firstLap.CarTurn[^1], g.Recorder.Best!.Rotations[^2]) > 0.9999f);
            }
        }
        finally
        {
            // An exception from this cleanup would hide the failure of the test itself, so a
            // missing or locked directory is let pass.
            try { Directory.Delete(kept, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Appends the parts in the order given. The three lists have to grow together, or their
    /// indices would no longer mean the same frame.
    /// </summary>
    private static LapLog Merge(IEnumerable<LapLog> parts)
    {
        var all = new LapLog();
        foreach (var p in parts)
        {
            all.Car.AddRange(p.Car);
            all.CarTurn.AddRange(p.CarTurn);
            all.Ghost.AddRange(p.Ghost);
        }
        return all;
    }

    /// <summary>
    /// Copies the files directly in the folder and does not descend into subfolders; files of the
    /// same name are overwritten.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    [Fact]
    public void A_faster_lap_replaces_the_ghost_and_the_setting_off_hides_it()
    {
        int n = RaceFixture.N;
        using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 4, allowance: 500f);
        var g = Attach(f, best: null);
        Globals.startRace();
        // Ends half a segment past the line, because lap 1 is complete, and can become the best,
        // only once the line is crossed.
        Drive(f, g, -0.5f, n + 0.5f, Uneven);
        var first = g.Recorder.Best;
        var lap2 = Drive(f, g, n + 0.5f, 2 * n + 0.5f, t => 1.5f * Uneven(t));
        Assert.NotSame(first, g.Recorder.Best);
        Assert.True(g.Recorder.Best!.Duration < first!.Duration);
        // The faster lap has to be on file already, while the race is still running.
        Assert.Equal(g.Recorder.Best.Duration, GhostFile.Load(Track, Layout)!.Duration);
        Assert.Contains(lap2[2].Ghost, p => p.HasValue);

        // Switched off while a best lap exists, so the missing ghost in lap 3 is due to the
        // setting alone.
        SettingsStore.SetInt(GhostSetting.Key, 0);
        var lap3 = Drive(f, g, 2 * n + 0.5f, 3 * n - 0.5f, Uneven);
        Assert.All(lap3[3].Ghost, Assert.Null);
    }

    [Fact]
    public void A_lap_longer_than_a_ghost_holds_is_not_kept_and_the_next_one_is()
    {
        int n = RaceFixture.N;
        using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 3, allowance: 5000f);
        var log = new Platform.Log.CapturingSink();
        Platform.Log.Log.AddSink(log);
        try
        {
            var g = Attach(f, best: null);
            Globals.startRace();
            // The first part brings the car over the line quickly. The rest of the lap, n - 0.5
            // segments, is then spread over 1.1 times MaxSamples frames, a tenth more than a ghost
            // can hold. The allowance of 5000 keeps the clock from ending the race first.
            Drive(f, g, -0.5f, n + 0.5f, t => t < 0.5f ? 0.1f : (n - 0.5f) / (GhostLap.MaxSamples * 1.1f));
            Assert.Null(g.Recorder.Best);
            Assert.True(log.Contains(Platform.Log.LogLevel.Warning, "it is not kept as a ghost"));
            // A normal lap afterwards shows that the recorder starts afresh at the line and is not
            // stuck after the overlong one.
            Drive(f, g, n + 0.5f, 2 * n + 0.5f, Uneven);
            Assert.NotNull(g.Recorder.Best);
        }
        finally
        {
            // The log's sinks are shared by the whole process, so this one is taken out even when
            // an assertion fails.
            Platform.Log.Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_lap_the_clock_ran_out_in_is_not_kept()
    {
        int n = RaceFixture.N;
        using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 3, allowance: 3f);
        var g = Attach(f, best: null);
        Globals.startRace();
        // Eight segments at 0.03 a frame take about 267 frames, or 5.3 s, against an allowance of
        // 3. The test sets the car's pose itself, so the car still crosses the line after the race
        // is off.
        Drive(f, g, -0.5f, n + 0.5f, t => 0.03f);
        Assert.False(Globals.raceIsOn);
        Assert.Null(g.Recorder.Best);
        Assert.False(File.Exists(GhostFile.PathFor(Track)));
    }
}
