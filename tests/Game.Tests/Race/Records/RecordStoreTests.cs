/*
 * Tests RecordStore, which keeps the best race time, best lap and finishing place per track in a
 * JSON file in the settings folder. The constructor points the settings at a new folder, reloads
 * the store and attaches a log sink; Dispose undoes this. Tests submit results or write the file
 * by hand before the first Get, then examine the records, the folder and the log. Reload plays the
 * part of a restart, as it makes the store go back to the file. In a record, -1 means no time and
 * 0 means no place.
 */
using Platform.Log;
using Platform.Settings;

public sealed class RecordStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingSink _log = new();

    public RecordStoreTests()
    {
        Directory.CreateDirectory(_dir);
        SettingsStore.UseDirectory(_dir);
        // The store is static, so this comes after the folder change and clears out what an
        // earlier test may have left in memory.
        RecordStore.Reload();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        RecordStore.Reload();
        // A folder that cannot be deleted is left behind in the temp directory and does not fail
        // the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string RecordsFile => Path.Combine(_dir, RecordStore.FileName);

    [Fact]
    public void Better_results_replace_the_records_and_survive_a_restart_worse_ones_change_nothing()
    {
        // Submit takes race time, best lap and place, treats lower as better, and returns flags
        // for the records that fell. Each value is judged alone: later, 96 loses to 95.5 while
        // place 1 beats 3 in the same call.
        Assert.Equal(RecordKinds.RaceTime | RecordKinds.BestLap | RecordKinds.Position, RecordStore.Submit("Dune Sprint", 95.5f, 44.25f, 3));
        Assert.Equal(RecordKinds.None, RecordStore.Submit("Dune Sprint", 99f, 45f, 4));
        Assert.Equal(RecordKinds.BestLap, RecordStore.Submit("Dune Sprint", -1f, 43.5f, 0));
        Assert.Equal(RecordKinds.Position, RecordStore.Submit("Dune Sprint", 96f, -1f, 1));
        // Not-a-number, infinity and a negative place count as no result; none of them may replace
        // a record or throw.
        Assert.Equal(RecordKinds.None, RecordStore.Submit("Dune Sprint", float.NaN, float.PositiveInfinity, -2));
        Assert.Equal(RecordKinds.None, RecordStore.Submit("Dune Sprint", 95.5f, 43.5f, 1));

        RecordStore.Reload();
        Assert.Equal(new TrackRecord(95.5f, 43.5f, 1), RecordStore.Get("Dune Sprint"));
        Assert.Equal(TrackRecord.None, RecordStore.Get("Pine Hollow"));
        Assert.False(File.Exists(RecordsFile + ".tmp"));
        // The pattern would also match a file set aside as damaged, so a single hit means that
        // only the records file exists.
        Assert.Single(Directory.GetFiles(_dir, "records*"));
    }

    [Fact]
    public void The_records_follow_the_settings_folder()
    {
        RecordStore.Submit("Frost Bend", 120f, 40f, 0);
        var other = Path.Combine(_dir, "other");
        // There is no Reload here: the store must notice the changed folder by itself, on the way
        // out and on the way back.
        SettingsStore.UseDirectory(other);
        Assert.Equal(TrackRecord.None, RecordStore.Get("Frost Bend"));
        SettingsStore.UseDirectory(_dir);
        Assert.Equal(40f, RecordStore.Get("Frost Bend").BestLap);
    }

    /// <summary>
    /// The first two rows and the last, which lacks its final brace, are not valid JSON. The others
    /// parse but break the format: wrong root, version missing or given as text, version other than
    /// 1, or tracks that are not an object. Nothing is salvaged, not even the readable lap of 40.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("not json at all {", "")]
    [InlineData("[1, 2, 3]", "not hold a JSON object")]
    [InlineData("{\"tracks\": {}}", "no version")]
    [InlineData("{\"version\": \"1\", \"tracks\": {}}", "no version")]
    [InlineData("{\"version\": 2, \"tracks\": {\"Dune Sprint\": {\"bestLap\": 40}}}", "version 2")]
    [InlineData("{\"version\": 1, \"tracks\": [40, 41]}", "'tracks' is not an object")]
    [InlineData("{\"version\": 1, \"tracks\": {\"Dune Sprint\": {\"bestLap\": 40}}", "")]
    public void A_damaged_file_is_logged_kept_aside_whole_and_the_records_start_empty(string content, string reason)
    {
        File.WriteAllText(RecordsFile, content);

        // The file is read on this first Get after the constructor's Reload, so the damage is
        // found and logged here.
        Assert.Equal(TrackRecord.None, RecordStore.Get("Dune Sprint"));

        var aside = Directory.GetFiles(_dir, "records.corrupt-*.json");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(_log.Contains(LogLevel.Error, "is damaged ("));
        Assert.True(_log.Contains(LogLevel.Error, reason));

        // The next record starts a fresh file; the damaged one stays where it was put.
        Assert.Equal(RecordKinds.BestLap, RecordStore.Submit("Dune Sprint", -1f, 50f, 0));
        RecordStore.Reload();
        Assert.Equal(50f, RecordStore.Get("Dune Sprint").BestLap);
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    /// <summary>
    /// Each row spoils one field. Zero is refused for a time as well as for a place, 1e400 is
    /// well-formed JSON but too large for a float, and 1.5 is not a whole place.
    /// </summary>
    [Theory]
    [InlineData("\"bestRaceTime\": -5", "bestRaceTime")]
    [InlineData("\"bestRaceTime\": 0", "bestRaceTime")]
    [InlineData("\"bestRaceTime\": 1e400", "bestRaceTime")]
    [InlineData("\"bestRaceTime\": \"1:30\"", "bestRaceTime")]
    [InlineData("\"bestRaceTime\": true", "bestRaceTime")]
    [InlineData("\"bestPosition\": 0", "bestPosition")]
    [InlineData("\"bestPosition\": -1", "bestPosition")]
    [InlineData("\"bestPosition\": 1.5", "bestPosition")]
    [InlineData("\"bestLap\": -0.5", "bestLap")]
    public void An_unusable_value_is_dropped_with_a_log_line_and_the_rest_is_kept(string bad, string key)
    {
        var good = new Dictionary<string, string> { ["bestRaceTime"] = "\"bestRaceTime\": 90.5", ["bestLap"] = "\"bestLap\": 44.5", ["bestPosition"] = "\"bestPosition\": 2" };
        // Replaces one of three good entries, so the file holds a single bad value beside two that
        // must survive.
        good[key] = bad;
        File.WriteAllText(RecordsFile, "{\"version\": 1, \"tracks\": {\"Harbour Ring\": {" + string.Join(", ", good.Values) + "}, \"Pine Hollow\": {\"bestLap\": 31.25}}}");

        var record = RecordStore.Get("Harbour Ring");

        // A dropped value reads as if never set: for a bestLap of -0.5 the record becomes 90.5, -1
        // and 2.
        Assert.Equal(key == "bestRaceTime" ? -1f : 90.5f, record.BestRaceTime);
        Assert.Equal(key == "bestLap" ? -1f : 44.5f, record.BestLap);
        Assert.Equal(key == "bestPosition" ? 0 : 2, record.BestPosition);
        Assert.Equal(new TrackRecord(-1f, 31.25f, 0), RecordStore.Get("Pine Hollow"));
        Assert.True(_log.Contains(LogLevel.Warning, "'Harbour Ring." + key + "'"));
        // One bad value is only a warning; the file is not treated as damaged and stays in place.
        Assert.Empty(Directory.GetFiles(_dir, "records.corrupt-*"));
    }

    [Fact]
    public void A_track_entry_that_is_not_an_object_is_dropped_alone()
    {
        // The number 12 stands where an object belongs, which costs this track its entry but must
        // not touch its neighbour.
        File.WriteAllText(RecordsFile, "{\"version\": 1, \"tracks\": {\"Harbour Ring\": 12, \"Pine Hollow\": {\"bestLap\": 31.25}}}");
        Assert.Equal(TrackRecord.None, RecordStore.Get("Harbour Ring"));
        Assert.Equal(31.25f, RecordStore.Get("Pine Hollow").BestLap);
        Assert.True(_log.Contains(LogLevel.Warning, "track 'Harbour Ring' is not an object"));
    }

    [Fact]
    public void A_refused_save_keeps_the_records_and_writes_them_with_the_next_one()
    {
        // A folder where the records file should be: nothing can be renamed onto it.
        Directory.CreateDirectory(RecordsFile);
        // The record counts as fallen although the save fails. The error reaches the log, not the
        // caller, and the next Get answers from memory.
        Assert.Equal(RecordKinds.BestLap, RecordStore.Submit("Meadow Knot", -1f, 60f, 0));
        Assert.True(_log.Contains(LogLevel.Error, "Records could not be saved"));
        Assert.Equal(60f, RecordStore.Get("Meadow Knot").BestLap);

        Directory.Delete(RecordsFile);
        // A save writes the whole set and not only the new track, so the 60 that was refused
        // earlier reaches the disk along with the 70. The Reload then proves that both came from
        // the file.
        RecordStore.Submit("Canyon Cut", -1f, 70f, 0);
        RecordStore.Reload();
        Assert.Equal(60f, RecordStore.Get("Meadow Knot").BestLap);
        Assert.Equal(70f, RecordStore.Get("Canyon Cut").BestLap);
    }
}
