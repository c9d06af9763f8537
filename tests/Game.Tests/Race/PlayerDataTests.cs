/*
 * Tests how a car's progress, laps, clocks and finish follow from its position on the circuit.
 * RaceFixture places or drives cars by a position counted in segments, where 0 is the start line
 * and one lap is N = 8 segments, so -0.5 is on the grid just behind the line. Progress is the lap
 * times N plus the position within the lap: 7.5 on the grid, 10.25 at 2.25 in lap 1. Finishing is
 * observed through FinishedRace, Globals and the highest track stored in SettingsStore.
 */
using Platform.Loop;
using Platform.Settings;

public class PlayerDataTests
{
    [Fact]
    public void A_car_on_the_grid_has_lap_zero_progress_in_the_last_segment_and_no_lap_times()
    {
        using var f = new RaceFixture();
        var car = f.Cars[0];
        f.Place(car, RaceFixture.N - 0.5f);

        Assert.Equal(0, car.Lap);
        Assert.InRange(car.destination, RaceFixture.N - 1, RaceFixture.N);
        Assert.Equal(RaceFixture.N - 0.5f, car.destination, 3);
        // A value of -1 means that no lap has been started, or for bestLap, completed.
        Assert.Equal(-1f, car.lapTime);
        Assert.Equal(-1f, car.bestLap);
        Assert.Same(f.Circuit.Waypoints[RaceFixture.N - 1], car.PreviousWaypoint);
    }

    /// <summary>
    /// Progress lags by one frame. After the move from 2.25 to 2.75 the first step still gives
    /// 10.25 and only the second gives 10.75, so tests that move a car themselves need an extra
    /// step before reading it.
    /// </summary>
    [Fact]
    public void Progress_reports_the_position_measured_in_the_frame_before()
    {
        using var f = new RaceFixture();
        var car = f.Cars[0];
        f.Drive(car, -0.5f, 2.25f);
        float settled = car.destination;
        Assert.Equal(RaceFixture.N + 2.25f, settled, 3);

        // Half a segment on, within the same segment: the first frame still reports the old offset.
        car.Transform.Position = RaceFixture.At(2.75f);
        f.Host.Step(0.02f);
        Assert.Equal(settled, car.destination, 3);
        f.Host.Step(0.02f);
        Assert.Equal(RaceFixture.N + 2.75f, car.destination, 3);
    }

    [Fact]
    public void Passing_the_last_waypoint_wraps_without_a_lap_and_passing_waypoint_zero_starts_lap_one()
    {
        using var f = new RaceFixture();
        var car = f.Cars[0];
        Globals.startRace();

        // Passing waypoint 7 only turns the index over to 0. The lap is counted at waypoint 0, so
        // the half segment before the line still belongs to lap 0.
        f.Drive(car, RaceFixture.N - 1.5f, RaceFixture.N - 0.5f);
        Assert.Equal(0, car.CurrentWaypointIndex);
        Assert.Equal(0, car.Lap);
        Assert.Equal(-1f, car.lapTime);

        f.Drive(car, RaceFixture.N - 0.5f, RaceFixture.N + 0.5f);
        Assert.Equal(1, car.Lap);
        Assert.Equal(1, car.CurrentWaypointIndex);
        // The lap clock starts at the line, so it has run for only half a segment, while raceTime
        // has run since startRace.
        Assert.InRange(car.lapTime, 0f, 0.2f);
        Assert.Equal(-1f, car.bestLap);
        Assert.Equal(RaceFixture.N + 0.5f, car.destination, 3);
        Assert.True(car.raceTime > car.lapTime);
    }

    [Fact]
    public void Laps_record_the_best_lap_and_the_fourth_pass_of_waypoint_zero_finishes_a_three_lap_race()
    {
        // The player is car 1, so the finish of car 0 must leave playerFinished false.
        using var f = new RaceFixture(cars: 2, playerIndex: 1);
        var car = f.Cars[0];
        Globals.startRace();

        f.Drive(car, -0.5f, 0.5f);
        Assert.Equal(1, car.Lap);
        f.Drive(car, 0.5f, 8.5f);
        Assert.Equal(2, car.Lap);
        float firstLap = car.bestLap;
        Assert.True(firstLap > 0f);
        // Half a segment a frame covers the lap in 16 frames, which makes it the fastest of the
        // three.
        f.Drive(car, 8.5f, 16.5f, stepPerFrame: 0.5f);
        Assert.Equal(3, car.Lap);
        Assert.True(car.bestLap < firstLap, "the faster second lap becomes the best lap");
        float secondLap = car.bestLap;
        Assert.False(car.HasFinished);

        f.Drive(car, 16.5f, 24.5f);
        Assert.True(car.HasFinished);
        Assert.Equal(secondLap, car.bestLap); // the slower third lap does not replace it
        Assert.Equal(1, Globals.lastFinished);
        // From the finish on, Lap reads 15 instead of 4 and is no longer a count of laps driven.
        Assert.Equal(4 + 1 + 10, car.Lap);
        Assert.False(Globals.playerFinished);

        // A finished car keeps following the circuit and its clocks keep running.
        float raceTime = car.raceTime;
        f.Drive(car, 24.5f, 26.5f);
        // Position 26.5 is 2.5 into a lap of 8, so waypoint 3 is next.
        Assert.Equal(3, car.CurrentWaypointIndex);
        Assert.True(car.raceTime > raceTime);
    }

    /// <summary>
    /// Only a win on the highest unlocked track raises the stored value: level 3 with 3 stored
    /// gives 4. A win on level 2 with 3 stored, or a defeat on level 3, leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 3, 4)]
    [InlineData(true, 2, 3, 3)]
    [InlineData(false, 3, 3, 3)]
    public void The_player_finishing_raises_the_result_once_and_unlocks_the_next_track_only_on_a_win_of_the_highest(
        bool playerWins, int level, int storedMax, int expectedMax)
    {
        using var f = new RaceFixture(cars: 2, laps: 1, playerIndex: 0);
        Globals.level = level;
        SettingsStore.SetInt(PlayerData.MaxLevelKey, storedMax);
        // Puts the starting value on disk, so the check after the reload compares against a known
        // state.
        Assert.True(SettingsStore.Save());
        var player = f.Cars[0];
        var rival = f.Cars[1];
        var results = new List<bool>();
        player.FinishedRace += results.Add;
        Globals.startRace();

        var leader = playerWins ? player : rival;
        var follower = playerWins ? rival : player;
        // One car stands still while the other drives. The leader crosses the line at 8 while the
        // follower waits at 3, which fixes the order of finishing.
        f.Drive(leader, -0.5f, 4f);
        f.Drive(follower, -0.5f, 3f);
        f.Drive(leader, 4f, 8.5f);
        f.Drive(follower, 3f, 8.5f);

        Assert.Equal(new[] { playerWins }, results);
        Assert.True(Globals.playerFinished);
        Assert.False(player.IsPlayer);
        Assert.Equal(expectedMax, SettingsStore.GetInt(PlayerData.MaxLevelKey, 0));
        // The unlock is on disk at once, not only in memory: a crash or a kill after the win keeps it.
        SettingsStore.UseDirectory(SettingsStore.Directory);
        Assert.Equal(expectedMax, SettingsStore.GetInt(PlayerData.MaxLevelKey, 0));

        // Crosses the line once more, at 16; a second result must not be raised.
        f.Drive(player, 8.5f, 17.5f);
        Assert.Single(results);
    }

    [Fact]
    public void A_win_without_a_stored_highest_track_writes_nothing()
    {
        // A lone car wins, but no highest track is stored beforehand. The win is still reported,
        // and the key must not be created.
        using var f = new RaceFixture(cars: 1, laps: 1);
        Globals.level = 1;
        var results = new List<bool>();
        f.Cars[0].FinishedRace += results.Add;
        Globals.startRace();
        f.Drive(f.Cars[0], -0.5f, 8.5f);

        Assert.Equal(new[] { true }, results);
        Assert.False(SettingsStore.HasKey(PlayerData.MaxLevelKey));
    }

    [Fact]
    public void Crossing_the_line_after_a_time_trial_ran_out_is_no_win_and_unlocks_nothing()
    {
        // An allowance of 0.2 is used up on the way to position 4, well before the line at 8.
        using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 1, allowance: 0.2f);
        Globals.level = 2;
        SettingsStore.SetInt(PlayerData.MaxLevelKey, 2);
        var player = f.Cars[0];
        var results = new List<bool>();
        player.FinishedRace += results.Add;
        Globals.startRace();
        f.Drive(player, -0.5f, 4f);
        Assert.False(Globals.raceIsOn); // the allowance is out
        Assert.True(player.IsDead);

        // The fixture moves the car whatever its state, so a dead car does cross the line here.
        f.Drive(player, 4f, 8.5f);
        Assert.Empty(results);
        Assert.False(player.HasFinished);
        Assert.False(Globals.playerFinished);
        Assert.Equal(2, SettingsStore.GetInt(PlayerData.MaxLevelKey, 0));
    }

    [Fact]
    public void A_segment_between_coincident_waypoints_adds_no_fraction_and_progress_stays_finite()
    {
        using var f = new RaceFixture();
        var car = f.Cars[0];
        // Waypoint 3 moved onto waypoint 2: the segment from 2 to 3 has no length.
        f.Circuit.Waypoints[3].Position = f.Circuit.Waypoints[2].Position;
        f.Circuit.Waypoints[3].Forward = f.Circuit.Waypoints[2].Forward;
        for (float t = -0.5f; t < 4.5f; t += 0.25f)
        {
            car.Transform.Position = RaceFixture.At(t);
            f.Host.Step(0.02f);
            // Checked in each frame, because dividing by the zero length would give NaN or
            // infinity only while the car is in that segment.
            Assert.True(float.IsFinite(car.destination), $"progress {car.destination} at {t}");
        }
        car.Transform.Position = RaceFixture.At(4.5f);
        f.Host.StepFrames(3, 0.02f);
        // Beyond the collapsed segment, progress is back at the exact value, 8 + 4.5 = 12.5.
        Assert.Equal(RaceFixture.N + 4.5f, car.destination, 3);
    }

    [Fact]
    public void Driving_backwards_never_unpasses_a_waypoint()
    {
        using var f = new RaceFixture();
        var car = f.Cars[0];
        f.Drive(car, -0.5f, 2.5f);
        Assert.Equal(3, car.CurrentWaypointIndex);

        // Three frames let the lagging progress settle. It drops below 10, the value at waypoint
        // 2, while the next waypoint stays 3.
        f.Place(car, 1.5f, frames: 3);
        Assert.Equal(3, car.CurrentWaypointIndex);
        Assert.True(car.destination < RaceFixture.N + 2f, "progress falls below the index of the last passed waypoint");
        Assert.Same(f.Circuit.Waypoints[2], car.PreviousWaypoint);
    }

    [Fact]
    public void A_car_that_skipped_several_waypoints_advances_one_per_frame()
    {
        using var f = new RaceFixture();
        var car = f.Cars[0];
        f.Place(car, -0.5f);
        car.Transform.Position = RaceFixture.At(3.5f);
        // At 3.5 the car has waypoints 0 to 3 behind it, so four steps bring the index from 0 to
        // 4, one at a time. A fifth step changes nothing, as waypoint 4 is still ahead.
        for (int expected = 1; expected <= 4; expected++)
        {
            f.Host.Step(0.02f);
            Assert.Equal(expected % RaceFixture.N, car.CurrentWaypointIndex);
        }
        f.Host.Step(0.02f);
        Assert.Equal(4, car.CurrentWaypointIndex);
    }

    [Fact]
    public void Clocks_run_only_while_the_race_is_on_and_not_while_paused()
    {
        using var f = new RaceFixture();
        var car = f.Cars[0];
        // Ten steps before startRace must leave the race clock at zero.
        f.Host.StepFrames(10, 0.02f);
        Assert.Equal(0f, car.raceTime);

        Globals.startRace();
        f.Drive(car, -0.5f, 0.5f);
        f.Host.StepFrames(10, 0.02f);
        float race = car.raceTime;
        float lap = car.lapTime;
        Assert.True(race > 0f && lap > 0f);

        Time.TimeScale = 0f;
        f.Host.StepFrames(20, 0.02f);
        Assert.Equal(race, car.raceTime);
        Assert.Equal(lap, car.lapTime);
        Time.TimeScale = 1f;
        f.Host.StepFrames(10, 0.02f);
        // Ten steps of 0.02 s after the pause add 0.2 s; the twenty paused ones add nothing.
        Assert.Equal(race + 0.2f, car.raceTime, 3);
    }
}
