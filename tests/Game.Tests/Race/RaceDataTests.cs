/*
 * Checks how RaceData ranks cars, freezes the ranking, runs the time-trial clock and knocks cars
 * out of an elimination race. Each test builds a RaceFixture, which sets up the scene and runs one
 * frame, then starts the race through Globals where the rule needs it, moves the cars, and reads
 * Race, Cars and Globals. Places on the circuit are counted in waypoint segments: 8 make a lap,
 * and -0.5 lies half a segment before waypoint 0. Globals is static, so the fixture resets it both
 * when built and when disposed.
 */
using Platform.Log;

public class RaceDataTests
{
    [Fact]
    public void An_elimination_race_races_one_lap_fewer_than_it_has_cars_and_publishes_its_size()
    {
        // Attached before the fixture is built, because the line is logged while the race starts
        // up inside the fixture's constructor.
        var sink = new CapturingSink();
        Log.AddSink(sink);
        try
        {
            using var f = new RaceFixture(cars: 4, type: RaceData.RaceType.Elimination, laps: 9);
            // The 9 laps asked for give way to the number of cars less one: 4 - 1 = 3.
            Assert.Equal(3, f.Race.numberOfLaps);
            Assert.Equal(3, Globals.numberOfLaps);
            Assert.Equal(4, Globals.numberOfPlayers);
            Assert.Contains(sink.Entries, e => e.Message == "Elimination: 3 laps, 4 cars.");
        }
        finally
        {
            // The log is static, so the sink is removed even when an assertion fails; otherwise it
            // would go on collecting from later tests.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Cars_with_equal_progress_share_the_better_position()
    {
        using var f = new RaceFixture(cars: 3);
        f.Cars[0].Transform.Position = RaceFixture.At(-0.3f);
        f.Cars[1].Transform.Position = RaceFixture.At(-0.3f);
        f.Cars[2].Transform.Position = RaceFixture.At(-0.8f);
        f.Host.StepFrames(3, 0.02f);

        // A place is one more than the number of cars ahead. Cars 0 and 1 have nobody ahead and
        // share 1; car 2 has two ahead and gets 3, leaving 2 unused. This holds before the race is
        // started, too.
        Assert.Equal(new[] { 1, 1, 3 }, f.Race.Positions);
        Assert.Equal(1, f.Race.PlayerPosition);
        Assert.Same(f.Cars[0], f.Race.PlayerData);
    }

    [Fact]
    public void Positions_freeze_once_the_player_has_finished()
    {
        using var f = new RaceFixture(cars: 2, laps: 1);
        Globals.startRace();
        f.Drive(f.Cars[1], -0.5f, 2f);
        // A car meets waypoint 0 twice on this stretch: at 0, which begins lap 1, and at 8, which
        // completes it and ends a one-lap race.
        f.Drive(f.Cars[0], -0.5f, 8.5f);
        Assert.True(Globals.playerFinished);
        // Copied, so that the later comparison is with the values of this moment even if Positions
        // exposes an array that is still being updated.
        var frozen = f.Race.Positions.ToArray();

        // Takes car 1 to 20, far beyond the player's 8.5, which would put it first if the ranking
        // were still live.
        f.Drive(f.Cars[1], 2f, 20f);
        Assert.Equal(frozen, f.Race.Positions);
    }

    [Fact]
    public void A_race_without_a_player_car_reports_a_negative_position_and_no_player()
    {
        using var f = new RaceFixture(cars: 2, playerIndex: -1);
        // The -1 means there is no player at all. It differs from the 0 a time trial reports,
        // where a player exists but no places are given.
        Assert.Equal(-1, f.Race.PlayerPosition);
        Assert.Null(f.Race.PlayerData);
    }

    [Fact]
    public void A_time_trial_that_runs_out_stops_the_clock_at_exactly_zero_and_kills_the_first_car()
    {
        using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, allowance: 0.05f);
        Globals.startRace();
        f.Host.Step(0.02f);
        // The frame run by the fixture cost nothing because the race had not started, so 0.05 -
        // 0.02 leaves 0.03. The next step of 0.1 overshoots by 0.07, and the clock must show 0,
        // not -0.07.
        Assert.Equal(0.03f, f.Race.raceTime, 4);
        f.Host.Step(0.1f);

        Assert.Equal(0f, f.Race.raceTime);
        Assert.False(Globals.raceIsOn);
        Assert.True(f.Cars[0].IsDead);
        Assert.Equal(new[] { 0 }, f.Race.Positions);
    }

    [Fact]
    public void A_time_trial_stops_counting_once_the_player_has_finished_and_that_counts_as_a_win()
    {
        using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 1, allowance: 100f);
        // Collects the win flag of each event, so the comparison below also proves that it was
        // raised just once.
        var results = new List<bool>();
        f.Cars[0].FinishedRace += results.Add;
        Globals.startRace();
        f.Drive(f.Cars[0], -0.5f, 8.5f);
        float left = f.Race.raceTime;
        // Twenty more frames would take 0.4 s off the clock if it were still running.
        f.Host.StepFrames(20, 0.02f);

        Assert.Equal(new[] { true }, results);
        Assert.Equal(left, f.Race.raceTime);
        Assert.Equal(0, f.Race.PlayerPosition);
        Assert.False(f.Cars[0].IsDead);
    }

    /// <summary>
    /// The check compares the car in last place, whose number is numberOfPlayers, with the one a
    /// place ahead, and knocks it out if its lap is lower. Until every car has begun lap 1 it must
    /// hold back, or cars would go out on the run to the start line.
    /// </summary>
    [Fact]
    public void Elimination_knocks_out_the_last_car_only_when_it_is_a_lap_down_and_every_car_has_started()
    {
        using var f = new RaceFixture(cars: 3, type: RaceData.RaceType.Elimination);
        Globals.startRace();
        // The leader starts lap 1 while the others are still on lap 0: nobody goes out.
        f.Drive(f.Cars[0], -0.5f, 0.5f);
        Assert.DoesNotContain(f.Cars, c => c.IsDead);

        f.Drive(f.Cars[1], -0.5f, 0.3f);
        f.Drive(f.Cars[2], -0.5f, 0.2f);
        // Car 0 laps again while car 2, last, is on lap 1 and car 1 also on lap 1: same lap, no elimination.
        f.Drive(f.Cars[0], 0.5f, 8.5f);
        Assert.DoesNotContain(f.Cars, c => c.IsDead);
        Assert.Equal(3, Globals.numberOfPlayers);

        // Car 1 reaches lap 2; now the last car (2, lap 1) is behind the second-to-last (0 or 1, lap 2).
        f.Drive(f.Cars[1], 0.3f, 8.3f);
        Assert.True(f.Cars[2].IsDead);
        Assert.False(f.Cars[0].IsDead || f.Cars[1].IsDead);
        Assert.Equal(2, Globals.numberOfPlayers);
    }

    [Fact]
    public void Of_two_cars_tied_in_last_place_the_one_listed_later_goes_out()
    {
        using var f = new RaceFixture(cars: 4, type: RaceData.RaceType.Elimination, playerIndex: -1);
        Globals.startRace();
        // Cars 1 and 2 side by side on lap 1, car 3 on lap 2, car 0 on lap 3. Among four cars nobody
        // goes out: the tie for third leaves fourth place empty.
        f.Drive(f.Cars[1], -0.5f, 0.5f);
        f.Drive(f.Cars[2], -0.5f, 0.5f);
        f.Drive(f.Cars[3], -0.5f, RaceFixture.N + 0.5f);
        f.Drive(f.Cars[0], -0.5f, 2 * RaceFixture.N + 0.25f);
        Assert.DoesNotContain(f.Cars, c => c.IsDead);
        // Cars 1 and 2 each have two cars ahead and so both get 3. No car holds place 4, which is
        // the place looked for while the count is 4.
        Assert.Equal(new[] { 1, 3, 3, 2 }, f.Race.Positions);

        // After an earlier elimination three cars remain in the count: third place is shared.
        Globals.numberOfPlayers = 3;
        // Called by hand so that it works on the places just asserted. With the count at 3, cars 1
        // and 2 both match last place and are a lap behind car 3 in second; the later one in the
        // array is taken.
        f.Race.checkElimination();
        Assert.True(f.Cars[2].IsDead);
        Assert.False(f.Cars[0].IsDead || f.Cars[1].IsDead || f.Cars[3].IsDead);
        Assert.Equal(2, Globals.numberOfPlayers);
    }

    /// <summary>
    /// Swapping the two roles puts the lapped car both before and after the leader in the array, so
    /// the outcome cannot hang on that order.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void A_car_already_out_behind_a_tie_is_not_counted_out_again(int behind, int leader)
    {
        using var f = new RaceFixture(cars: 4, type: RaceData.RaceType.Elimination, playerIndex: -1);
        Globals.startRace();
        // Cars 2 and 3 side by side on lap 2, the car behind still on lap 1; the leader laps them all.
        f.Drive(f.Cars[behind], -0.5f, 0.5f);
        f.Drive(f.Cars[3], -0.5f, RaceFixture.N + 0.5f);
        f.Drive(f.Cars[2], -0.5f, RaceFixture.N + 0.5f);
        // The leader starting lap 2 leaves the car behind last and a lap down on it: that car goes out.
        f.Drive(f.Cars[leader], -0.5f, RaceFixture.N + 0.25f);
        Assert.True(f.Cars[behind].IsDead);
        Assert.Equal(3, Globals.numberOfPlayers);

        // On lap 3 the tie for second leaves third place empty: nobody else goes, the count stays.
        f.Drive(f.Cars[leader], RaceFixture.N + 0.25f, 2 * RaceFixture.N + 0.25f);
        // Among the cars still in, the places are 1, 2 and 2 while the count is 3, so no car is
        // found in last place and the count must not drop a second time.
        Assert.Equal(3, Globals.numberOfPlayers);
        Assert.False(f.Cars[leader].IsDead || f.Cars[2].IsDead || f.Cars[3].IsDead);
    }

    [Fact]
    public void A_car_a_lap_down_behind_two_cars_tied_ahead_stays_in_as_nobody_is_second_to_last()
    {
        using var f = new RaceFixture(cars: 3, type: RaceData.RaceType.Elimination, playerIndex: -1);
        Globals.startRace();
        f.Drive(f.Cars[2], -0.5f, RaceFixture.N + 0.5f);
        f.Drive(f.Cars[1], -0.5f, RaceFixture.N + 0.5f);
        // Car 0 starts lap 1 last: places 1, 1 and 3, so second place is empty and there is no pair to compare.
        f.Drive(f.Cars[0], -0.5f, 0.25f);
        Assert.Equal(new[] { 3, 1, 1 }, f.Race.Positions);
        Assert.DoesNotContain(f.Cars, c => c.IsDead);
        Assert.Equal(3, Globals.numberOfPlayers);
    }

    [Fact]
    public void With_two_cars_the_one_a_lap_down_goes_out()
    {
        // The smallest field that still has a pair to compare. When car 0 passes 8 and starts lap
        // 2, car 1 in second place is on lap 1, goes out, and the count falls to 1.
        using var f = new RaceFixture(cars: 2, type: RaceData.RaceType.Elimination, playerIndex: -1);
        Globals.startRace();
        f.Drive(f.Cars[1], -0.5f, 0.5f);
        f.Drive(f.Cars[0], -0.5f, RaceFixture.N + 0.25f);
        Assert.True(f.Cars[1].IsDead);
        Assert.False(f.Cars[0].IsDead);
        Assert.Equal(1, Globals.numberOfPlayers);
    }

    [Fact]
    public void A_time_trial_ends_in_the_frame_its_time_reaches_exactly_zero()
    {
        using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, allowance: 0.05f);
        Globals.startRace();
        // One step as long as the whole allowance lands the clock on 0 itself. A test for less
        // than zero would let the race run on for another frame.
        f.Host.Step(0.05f);
        Assert.Equal(0f, f.Race.raceTime);
        Assert.False(Globals.raceIsOn);
        Assert.True(f.Cars[0].IsDead);
    }

    [Fact]
    public void A_race_without_cars_or_without_waypoints_runs_without_failing()
    {
        // With no cars the clock must still run out, here after two frames, and end the race
        // although there is no first car to kill.
        using (var empty = new RaceFixture(cars: 0, type: RaceData.RaceType.TimeTrial, allowance: 0.1f, playerIndex: -1))
        {
            Globals.startRace();
            empty.Host.StepFrames(5, 0.05f);
            Assert.Equal(0f, empty.Race.raceTime);
            Assert.False(Globals.raceIsOn);
        }

        // Covers both ways of having no route: no circuit at all, and a circuit whose waypoint
        // list is empty.
        foreach (bool noCircuit in new[] { true, false })
        {
            using var f = new RaceFixture(cars: 1);
            f.Host.Engine.Batch(() =>
            {
                if (noCircuit) f.Race.WaypointCircuit = null;
                else f.Circuit.Waypoints.Clear();
                // A car joining now looks the circuit up afresh.
                var late = new Platform.Scene.SceneObject("Late car").AddComponent<PlayerData>();
                // At works from the fixture's fixed points, so it gives a position even when the
                // circuit has been emptied.
                late.Transform.Position = RaceFixture.At(1.5f);
            });
            Globals.startRace();
            f.Host.StepFrames(5, 0.05f);
            var late = Platform.Scene.SceneObject.Find("Late car")!.GetComponent<PlayerData>()!;
            // Without waypoints the car makes no progress and has none behind it, yet its own race
            // clock keeps running.
            Assert.Equal(0f, late.destination);
            Assert.Null(late.PreviousWaypoint);
            Assert.True(late.raceTime > 0f);
        }
    }

    [Fact]
    public void Elimination_checks_do_nothing_in_other_race_types()
    {
        using var f = new RaceFixture(cars: 2, type: RaceData.RaceType.Race);
        Globals.startRace();
        f.Drive(f.Cars[0], -0.5f, 0.5f);
        f.Drive(f.Cars[1], -0.5f, 0.2f);
        // Puts car 1 a lap down, as car 0 starts lap 2 at 8 while car 1 is still on lap 1. In an
        // elimination race that would knock it out.
        f.Drive(f.Cars[0], 0.5f, 8.5f);
        Assert.DoesNotContain(f.Cars, c => c.IsDead);
        Assert.Equal(2, Globals.numberOfPlayers);
    }
}
