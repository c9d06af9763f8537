/*
 * Tests the way from a driven race to stored records: RecordKeeper sits on the race object, passes
 * the player's results to RecordStore, and shows in Fallen which records were beaten. A test calls
 * Keep to add the keeper to a fixture's race, then drives the player, then reads Fallen and
 * RecordStore.Get. Keep has to come first so that the keeper is in place before the race starts.
 * Records live in the settings folder, and each RaceFixture switches to a new one, so a race
 * starts without records unless a file is copied in.
 */
using Platform.Scene;
using Tarvello.Common.Data.Runtime;

public sealed class RecordKeeperTests
{
    private const string Track = "Test Ring";

    /// <summary>
    /// With asAuthored false the keeper accepts only the best lap; with playerDrives false it
    /// accepts nothing. The step at the end gives the new component a frame before the race begins.
    /// </summary>
    private static RecordKeeper Keep(RaceFixture f, bool asAuthored = true, bool playerDrives = true)
    {
        RecordKeeper keeper = null!;
        f.Host.Engine.Batch(() =>
        {
            keeper = f.Race.SceneObject.AddComponent<RecordKeeper>();
            keeper.Race = f.Race;
            keeper.Track = Track;
            keeper.AsAuthored = asAuthored;
            keeper.PlayerDrives = playerDrives;
        });
        f.Host.Step(0.02f);
        return keeper;
    }

    /// <summary>Drives the player two laps and returns its race time in the frame it finished (its clock runs on after).</summary>
    private static float Race(RaceFixture f, float stepPerFrame)
    {
        Globals.startRace();
        var car = f.Cars[0];
        float finish = -1f;
        // Two laps end at 16, and the loop runs on to almost 17 so that no step size stops short
        // of the line.
        for (float t = -0.5f; t < 2 * RaceFixture.N + 1f; t += stepPerFrame)
        {
            car.Transform.Position = RaceFixture.At(t);
            f.Host.Step(0.02f);
            // The negative start value means no finish yet, so only the first frame with
            // HasFinished is kept.
            if (car.HasFinished && finish < 0f) finish = car.raceTime;
        }
        f.Host.StepFrames(2, 0.02f);
        Assert.True(car.HasFinished);
        return finish;
    }

    [Fact]
    public void A_first_finish_sets_every_record_a_slower_one_none_and_the_result_line_says_which_fell()
    {
        // Declared outside the blocks because it is needed after the first fixture is gone. The
        // braces dispose that fixture before the next is built, as both use the same static state.
        string dir;
        {
            using var f = new RaceFixture(cars: 2, laps: 2);
            dir = Platform.Settings.SettingsStore.Directory;
            var keeper = Keep(f);
            float finish = Race(f, 0.25f);
            var player = f.Cars[0];

            Assert.Equal(RecordKinds.RaceTime | RecordKinds.BestLap | RecordKinds.Position, keeper.Fallen);
            // The place is 1 because the other car never leaves its starting point.
            Assert.Equal(new TrackRecord(finish, player.bestLap, 1), RecordStore.Get(Track));
            Assert.Equal("NEW RECORDS: race time, best lap, finishing place", RecordKeeper.Describe(keeper.Fallen));

            // Keep the folder for the second race: the fixture deletes its own at the end.
            CopyRecords(dir, dir + "-kept");
        }
        {
            using var f = new RaceFixture(cars: 2, laps: 2);
            CopyRecords(dir + "-kept", Platform.Settings.SettingsStore.Directory);
            // Makes the store read the file just copied in, not whatever it may already hold for
            // this folder.
            RecordStore.Reload();
            var before = RecordStore.Get(Track);
            var keeper = Keep(f);
            var line = new SceneObject("Line").AddComponent<Platform.UI.Text>();
            // Old text shows that FillText empties the line when no record fell, instead of
            // leaving it alone.
            line.Value = "stale";
            // At 0.2 a frame a lap takes 40 frames against 32 at 0.25, so both times are worse.
            // The place is 1 again, and equalling a record does not break it.
            Race(f, 0.2f);

            Assert.Equal(RecordKinds.None, keeper.Fallen);
            Assert.Equal(before, RecordStore.Get(Track));
            RecordKeeper.FillText(new TextField(line));
            Assert.Equal("", line.Value);
        }
        Directory.Delete(dir + "-kept", true);
    }

    private static void CopyRecords(string from, string to)
    {
        Directory.CreateDirectory(to);
        File.Copy(Path.Combine(from, RecordStore.FileName), Path.Combine(to, RecordStore.FileName), overwrite: true);
    }

    [Fact]
    public void A_time_trial_has_no_place_and_a_shortened_race_keeps_only_the_best_lap()
    {
        {
            using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 2, allowance: 100f);
            var keeper = Keep(f);
            Race(f, 0.25f);
            Assert.Equal(RecordKinds.RaceTime | RecordKinds.BestLap, keeper.Fallen);
            // A time trial reports place 0, which is not stored as a result.
            Assert.False(RecordStore.Get(Track).HasPosition);
        }
        {
            using var f = new RaceFixture(cars: 2, laps: 2);
            var keeper = Keep(f, asAuthored: false);
            Race(f, 0.25f);
            Assert.Equal(RecordKinds.BestLap, keeper.Fallen);
            Assert.Equal("NEW RECORD: best lap", RecordKeeper.Describe(keeper.Fallen));
            Assert.False(RecordStore.Get(Track).HasRaceTime);
        }
    }

    [Fact]
    public void A_lap_record_falls_as_soon_as_the_lap_is_driven_even_when_the_race_is_not_finished()
    {
        using var f = new RaceFixture(cars: 1, type: RaceData.RaceType.TimeTrial, laps: 3, allowance: 100f);
        var keeper = Keep(f);
        Globals.startRace();
        // Reaching 8.5 completes the first of three laps, so a lap time exists but neither a race
        // time nor a place.
        f.Drive(f.Cars[0], -0.5f, RaceFixture.N + 0.5f);
        Assert.Equal(RecordKinds.BestLap, keeper.Fallen);
        Assert.Equal(f.Cars[0].bestLap, RecordStore.Get(Track).BestLap);
    }

    [Fact]
    public void A_race_the_computer_drove_for_the_player_sets_no_record()
    {
        using var f = new RaceFixture(cars: 2, laps: 2);
        var keeper = Keep(f, playerDrives: false);
        Race(f, 0.25f);
        Assert.Equal(RecordKinds.None, keeper.Fallen);
        // The flags alone could be empty while something was stored, so the store is checked as
        // well.
        Assert.True(RecordStore.Get(Track).IsEmpty);
    }
}
