using System.Diagnostics;
using Platform.Settings;

/// <summary>
/// Profile races in worker processes: the same table as racing them one after another in this process,
/// results read back only when they hold together, and a worker that crashes, hangs or answers garbage
/// costing its race and nothing else.
/// </summary>
public sealed class ProfileWorkerTests : IDisposable
{
    // One car on a short time trial: a race takes well under a second.
    private static readonly ProfileSettings s_short = new() { Races = 3, Scenes = new[] { 3 }, Seed = 9, Difficulty = DifficultyLevel.Hard, Laps = 1, Grid = 1 };

    // Eight cars on the busiest track: within its first lap they bunch up and one car meets several
    // barrier pieces in the same step, whose contacts must be solved in an order no process changes.
    private static readonly ProfileSettings s_crowd = new() { Races = 1, Scenes = new[] { 2 }, Seed = 1, Difficulty = DifficultyLevel.Normal, Laps = 1, Grid = 8 };

    private readonly ScratchFolder _dir = new("profile-worker");

    public ProfileWorkerTests()
    {
        SettingsStore.UseDirectory(_dir);
    }

    public void Dispose()
    {
        QuickRace.Laps = null;
        QuickRace.Cars = null;
        TrackSceneBuilder.CarCountOverride = null;
        _dir.Dispose();
    }

    private static List<ProfileRace> InProcess(ProfileSettings settings)
    {
        QuickRace.Laps = settings.Laps;
        QuickRace.Cars = settings.Cars;
        TrackSceneBuilder.CarCountOverride = settings.Grid;
        return ProfileRunner.Run(settings);
    }

    [Fact]
    public void Races_on_two_workers_give_the_table_of_the_same_races_in_this_process_in_race_order()
    {
        var expected = ProfileTable.Format(s_short, InProcess(s_short));
        var reported = new List<int>();
        var races = new ProfileWorkers(s_short).Run(2, r => reported.Add(r.Number));

        Assert.Equal(expected, ProfileTable.Format(s_short, races));
        Assert.Equal(new[] { 1, 2, 3 }, races.Select(r => r.Number));
        Assert.Equal(new[] { 1, 2, 3 }, reported.Order());
        Assert.All(races, r => Assert.Null(r.Failure));
    }

    [Fact]
    public void A_race_of_eight_cars_that_touch_gives_a_worker_the_table_it_gives_this_process()
    {
        var expected = ProfileTable.Format(s_crowd, InProcess(s_crowd));
        var races = new ProfileWorkers(s_crowd).Run(1);
        Assert.All(races, r => Assert.Null(r.Failure));
        Assert.Equal(expected, ProfileTable.Format(s_crowd, races));
    }

    [Fact]
    public void A_result_survives_the_line_to_the_table_character_for_character()
    {
        var race = new ProfileRace
        {
            Scene = 2,
            Track = "Pine \"Hollow\"\u00e9",
            RaceType = RaceData.RaceType.Elimination,
            Laps = 4,
            Number = 3,
            Seed = 77,
            Finished = true,
            Duration = 186.06667f,
            PlayerWon = false,
            Cars = new[]
            {
                new ProfileCar { Name = "* Player\\Car", IsPlayer = true, Place = 1, Finished = true, RaceTime = 166.23001f, BestLap = 54.440002f, TopSpeed = 35.111f, MeanSpeed = 23.3333f, OffRoadTime = 0.04f, NitroPickups = 2, Respawns = 1 },
                new ProfileCar { Name = "Car 2 (Kestrel)", Place = 2, KnockedOut = true, RaceTime = 99.9f, BestLap = -1f, TopSpeed = float.NaN, MeanSpeed = 0f, LongestWithoutWaypoint = 7.1f },
            },
        };
        var line = ProfileWire.Encode(race);
        Assert.DoesNotContain('\n', line);

        Assert.True(ProfileWire.TryDecode(line, 2, 3, 77, out var back, out var fault), fault);
        var settings = new ProfileSettings { WithPlayer = true };
        Assert.Equal(ProfileTable.Format(settings, new[] { race }), ProfileTable.Format(settings, new[] { back! }));
        Assert.Equal(race.Cars[0].RaceTime, back!.Cars[0].RaceTime);
        Assert.True(float.IsNaN(back.Cars[1].TopSpeed));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("garbage", "")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"version\":2}", "version 2")]
    [InlineData("{\"version\":1,\"scene\":1,\"number\":1,\"seed\":5}", "another race")]
    [InlineData("{\"version\":1,\"scene\":2,\"number\":3,\"seed\":77}", "\"raceType\" is missing")]
    [InlineData("RACETYPE=7", "not a race type")]
    [InlineData("LAPS=0", "\"laps\"")]
    [InlineData("DURATION=-1", "\"duration\"")]
    [InlineData("CARS=[]", "0 cars")]
    [InlineData("PLACE=2", "has place 2")]
    [InlineData("NAME=\"\"", "\"name\"")]
    [InlineData("NAME=\"a\\nb\"", "control character")]
    [InlineData("RESPAWNS=-1", "below zero")]
    [InlineData("RESPAWNS=1.5", "\"respawns\" is not a whole number")]
    [InlineData("TOP=\"fast\"", "\"topSpeed\" is not a number")]
    [InlineData("TOP=1e99", "\"topSpeed\" is not a number")]
    [InlineData("TRUNCATED", "")]
    public void A_result_that_does_not_hold_together_is_refused_with_its_reason(string change, string reason)
    {
        var good = ProfileWire.Encode(new ProfileRace
        {
            Scene = 2,
            Track = "Pine Hollow",
            RaceType = RaceData.RaceType.Race,
            Laps = 3,
            Number = 3,
            Seed = 77,
            Finished = true,
            Duration = 100f,
            Cars = new[] { new ProfileCar { Name = "Car 1", Place = 1, Finished = true, RaceTime = 99f, BestLap = 30f, TopSpeed = 30f, MeanSpeed = 20f } },
        });
        string text = change switch
        {
            "RACETYPE=7" => good.Replace("\"raceType\":\"Race\"", "\"raceType\":\"7\"", StringComparison.Ordinal),
            "LAPS=0" => good.Replace("\"laps\":3", "\"laps\":0", StringComparison.Ordinal),
            "DURATION=-1" => good.Replace("\"duration\":100", "\"duration\":-1", StringComparison.Ordinal),
            "CARS=[]" => good[..good.IndexOf("\"cars\":", StringComparison.Ordinal)] + "\"cars\":[]}",
            "PLACE=2" => good.Replace("\"place\":1", "\"place\":2", StringComparison.Ordinal),
            "NAME=\"\"" => good.Replace("\"name\":\"Car 1\"", "\"name\":\"\"", StringComparison.Ordinal),
            "NAME=\"a\\nb\"" => good.Replace("\"name\":\"Car 1\"", "\"name\":\"a\\nb\"", StringComparison.Ordinal),
            "RESPAWNS=-1" => good.Replace("\"respawns\":0", "\"respawns\":-1", StringComparison.Ordinal),
            "RESPAWNS=1.5" => good.Replace("\"respawns\":0", "\"respawns\":1.5", StringComparison.Ordinal),
            "TOP=\"fast\"" => good.Replace("\"topSpeed\":30", "\"topSpeed\":\"fast\"", StringComparison.Ordinal),
            "TOP=1e99" => good.Replace("\"topSpeed\":30", "\"topSpeed\":1e99", StringComparison.Ordinal),
            "TRUNCATED" => good[..(good.Length / 2)],
            _ => change,
        };
        Assert.NotEqual(good, text);
        Assert.True(ProfileWire.TryDecode(good, 2, 3, 77, out _, out var none), none);

        Assert.False(ProfileWire.TryDecode(text, 2, 3, 77, out var race, out var fault));
        Assert.Null(race);
        Assert.False(string.IsNullOrWhiteSpace(fault));
        Assert.Contains(reason, fault, StringComparison.Ordinal);
    }

    [Fact]
    public void A_worker_that_crashes_hangs_or_answers_garbage_costs_its_race_and_a_fresh_worker_races_on()
    {
        // A stand-in for the worker: it crashes on race 1, hangs on race 2, answers garbage on race 3,
        // and hands anything else to a real worker, so the races after a fault show a fresh one works.
        var real = ProfileWorkerCommand.Game();
        var script = """
            read line
            case "$line" in
              "race 3 1") exit 3 ;;
              "race 3 2") exec sleep 60 ;;
              "race 3 3") echo "result {not json"; cat > /dev/null; exit 0 ;;
            esac
            { echo "$line"; cat; } | exec "$0" "$@"
            """;
        var args = new List<string> { "-c", script, real.FileName };
        args.AddRange(real.Arguments);
        var settings = s_short with { Races = 5 };
        var pool = new ProfileWorkers(settings, new ProfileWorkerCommand("/bin/sh", args)) { RaceTimeout = TimeSpan.FromSeconds(3) };

        var clock = Stopwatch.StartNew();
        var races = pool.Run(1);
        clock.Stop();

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, races.Select(r => r.Number));
        Assert.Contains("ended without a result (exit code 3)", races[0].Failure, StringComparison.Ordinal);
        Assert.Contains("no result within 3 s", races[1].Failure, StringComparison.Ordinal);
        Assert.Contains("unreadable", races[2].Failure, StringComparison.Ordinal);
        Assert.All(races.Take(3), r => Assert.False(r.Finished));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"the run took {clock.Elapsed.TotalSeconds:0} s");

        var expected = InProcess(settings);
        for (int k = 3; k < 5; k++)
        {
            Assert.Null(races[k].Failure);
            Assert.Equal(ProfileTable.Format(settings, new[] { expected[k] }), ProfileTable.Format(settings, new[] { races[k] }));
        }

        var table = ProfileTable.Format(settings, races);
        Assert.Contains("== Dune Sprint (scene 3, TimeTrial, 1 lap, 1 car)", table, StringComparison.Ordinal);
        Assert.Contains("Race 2 (seed " + ProfileRunner.RaceSeed(9, 3, 2) + "): FAILED: no result within 3 s", table, StringComparison.Ordinal);
        Assert.Contains("Summary: not finished: none; failed: 3 (race 1, 2, 3)", table, StringComparison.Ordinal);
    }

    [Fact]
    public void Workers_start_with_their_runtime_settings_unless_the_caller_chose_otherwise()
    {
        // A stand-in that writes what it was started with and ends without racing.
        Directory.CreateDirectory(_dir);
        var seen = Path.Combine(_dir, "seen.txt");
        var script = """printf '%s %s' "${DOTNET_TC_QuickJit-unset}" "${DOTNET_TC_CallCountingDelayMs-unset}" > "$0"; exit 3""";
        var pool = new ProfileWorkers(s_short with { Races = 1 }, new ProfileWorkerCommand("/bin/sh", new[] { "-c", script, seen }));
        var failure = Assert.Single(pool.Run(1)).Failure;
        Assert.True(File.Exists(seen), failure);
        Assert.Equal("0 0", File.ReadAllText(seen));

        foreach (var chosen in new[] { "DOTNET_TC_QuickJit", "COMPlus_TC_QuickJit" })
        {
            var info = new ProcessStartInfo("/bin/true");
            info.Environment.Remove("DOTNET_TC_QuickJit");
            info.Environment.Remove("COMPlus_TC_QuickJit");
            info.Environment[chosen] = "1";
            ProfileWorkerCommand.ApplyWorkerRuntimeSettings(info);
            Assert.Equal("1", info.Environment[chosen]);
            Assert.Equal(chosen == "COMPlus_TC_QuickJit" ? null : "1", info.Environment.TryGetValue("DOTNET_TC_QuickJit", out var v) ? v : null);
        }
    }

    [Fact]
    public void A_worker_that_cannot_start_fails_every_race_with_the_reason()
    {
        var pool = new ProfileWorkers(s_short, new ProfileWorkerCommand(Path.Combine(_dir, "no-such-program"), Array.Empty<string>()));
        var races = pool.Run(2);
        Assert.Equal(3, races.Count);
        Assert.All(races, r => Assert.Contains("could not be started", r.Failure, StringComparison.Ordinal));
        Assert.Contains("== Dune Sprint (scene 3, TimeTrial, 1 lap)", ProfileTable.Format(s_short, races), StringComparison.Ordinal);
    }

    [Fact]
    public void Workers_get_every_option_that_shapes_a_race_and_never_the_settings_folder()
    {
        var settings = new ProfileSettings { Seed = -4, Difficulty = DifficultyLevel.Easy, WithPlayer = true, Laps = 2, Cars = 5, Grid = 6, Jobs = 4 };
        var args = ProfileWorkers.WorkerArguments(settings);
        Assert.Equal(new[] { "--profile-worker", "--seed", "-4", "--difficulty", "easy", "--with-player", "--laps", "2", "--cars", "5", "--grid", "6" }, args);

        // What a worker reads back from them is the run it was started for.
        var cmd = Program.ReadCommandLine(args.ToArray(), out var faults);
        Assert.Empty(faults);
        Assert.True(ProfileCommand.TryRead(cmd, out var read, out _));
        Assert.Equal((settings.Seed, settings.Difficulty, settings.WithPlayer, settings.Laps, settings.Cars, settings.Grid), (read.Seed, read.Difficulty, read.WithPlayer, read.Laps, read.Cars, read.Grid));
    }
}
