/*
 * Loads each track scene in a headless host with autopilot on and steps simulated time until the
 * cars are done, a time trial ends or a time limit passes. The constructor gives the static
 * settings, globals, input and builder hooks known values before the scene is loaded, and Dispose
 * puts the builder and globals back for later tests. The race loop only records waypoint progress;
 * the verdict on each car comes after the whole report is written.
 */
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Settings;
using Xunit.Abstractions;

/// <summary>Races every track with the computer driving every car, the player's included.</summary>
public sealed class TrackRaceTests : IDisposable
{
    private const float Step = 0.02f;
    private const float MaxStuck = 10f;

    private readonly ITestOutputHelper _output;
    private readonly ScratchFolder _dir = new("track-race");

    public TrackRaceTests(ITestOutputHelper output)
    {
        _output = output;
        SettingsStore.UseDirectory(_dir);
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        TrackSceneBuilder.Autopilot = true;
        TrackSceneBuilder.SceneHook = RaceStarter.After(0.5f);
    }

    public void Dispose()
    {
        TrackSceneBuilder.Autopilot = false;
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        _dir.Dispose();
    }

    /// <summary>
    /// Scene indices start at 1 because index 0 is not a track: three track files would give cases
    /// 1, 2 and 3.
    /// </summary>
    public static IEnumerable<object[]> Tracks() => Enumerable.Range(1, TrackSceneBuilder.TrackFiles.Length).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_car_completes_the_race_without_getting_stuck(int sceneIndex)
    {
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, sceneIndex);
        var scene = TrackSceneBuilder.Current!;
        var race = scene.Race;
        var cars = race.players;
        Assert.Equal(scene.Definition.cars, cars.Length);
        Assert.True(host.StepUntil(() => Globals.raceIsOn, 3f, Step), "the race starts");

        int n = cars.Length;
        var lastWaypoint = new int[n];
        var lastPass = new float[n];
        var worstStuck = new float[n];
        float lap = scene.Layout.Length;
        // 90 seconds plus the time to cover the race distance at 9 m/s: three laps of 900 m give
        // 90 + 300 = 390 s.
        float limit = 90f + Globals.numberOfLaps * lap / 9f;
        float t = 0f;
        bool timedOut = false;
        while (t < limit)
        {
            host.Step(Step);
            t += Step;
            bool allDone = true;
            for (int i = 0; i < n; i++)
            {
                var car = cars[i];
                if (car.HasFinished || car.IsDead) continue;
                allDone = false;
                // The arrays start at zero, so a car still at index 0 has been waiting since t =
                // 0, and each change of index restarts its wait.
                if (car.CurrentWaypointIndex != lastWaypoint[i])
                {
                    lastWaypoint[i] = car.CurrentWaypointIndex;
                    lastPass[i] = t;
                }
                worstStuck[i] = MathF.Max(worstStuck[i], t - lastPass[i]);
            }
            // A time trial that switches the race off ends the run for all cars at once; the flag
            // later excuses those that had not finished.
            if (race.raceType == RaceData.RaceType.TimeTrial && !Globals.raceIsOn)
            {
                timedOut = true;
                break;
            }
            if (allDone) break;
        }

        for (int i = 0; i < n; i++)
        {
            var car = cars[i];
            _output.WriteLine($"{car.Name}: finished {car.HasFinished}, out {car.IsDead}, lap {car.Lap}, time {car.raceTime:0.0} s, best lap {car.bestLap:0.0} s, longest without a waypoint {worstStuck[i]:0.0} s");
        }
        _output.WriteLine($"race time {t:0.0} s of {limit:0} s, time trial ran out: {timedOut}, cars left {Globals.numberOfPlayers}");
        for (int i = 0; i < n; i++)
        {
            Assert.True(worstStuck[i] <= MaxStuck, $"{cars[i].Name} went {worstStuck[i]:0.0} s without passing a waypoint");
            Assert.True(cars[i].HasFinished || cars[i].IsDead || timedOut, $"{cars[i].Name} did not finish (lap {cars[i].Lap})");
        }
    }
}
