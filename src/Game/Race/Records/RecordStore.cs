using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Settings;

/// <summary>
/// The player's records per track, kept in "records.json" in the settings folder, apart from the
/// settings: a versioned JSON file written atomically. A file that cannot be read is logged, kept aside
/// as "records.corrupt-&lt;time&gt;.json" and the records start empty; a single unusable value (negative,
/// not finite, not a number) is dropped with a log line and the rest of the file is kept. Tracks are
/// known by their name. A save the disk refuses keeps the records in memory and is tried again at the
/// next record.
/// </summary>
public static class RecordStore
{
    public const string FileName = "records.json";
    public const int Version = 1;

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, TrackRecord> s_records = new(StringComparer.Ordinal);
    private static string? s_loadedFrom;
    private static bool s_dirty;
    private static bool s_writeBlocked;

    public static string FilePath => Path.Combine(SettingsStore.Directory, FileName);

    /// <summary>The records of a track; <see cref="TrackRecord.None"/> when it has none.</summary>
    public static TrackRecord Get(string track)
    {
        ArgumentNullException.ThrowIfNull(track);
        lock (s_gate)
        {
            EnsureLoaded();
            return s_records.TryGetValue(track, out var r) ? r : TrackRecord.None;
        }
    }

    /// <summary>
    /// Offers a result: a race time and a lap (seconds, negative for none) and a finishing place (0 for
    /// none). Whatever beats the track's record replaces it and is saved; returns which records fell.
    /// Unusable values are ignored.
    /// </summary>
    public static RecordKinds Submit(string track, float raceTime, float lap, int position)
    {
        ArgumentNullException.ThrowIfNull(track);
        lock (s_gate)
        {
            EnsureLoaded();
            var old = s_records.TryGetValue(track, out var r) ? r : TrackRecord.None;
            var kinds = RecordKinds.None;
            float bestRace = old.BestRaceTime, bestLap = old.BestLap;
            int bestPosition = old.BestPosition;
            if (IsTime(raceTime) && (!old.HasRaceTime || raceTime < old.BestRaceTime))
            {
                bestRace = raceTime;
                kinds |= RecordKinds.RaceTime;
            }
            if (IsTime(lap) && (!old.HasBestLap || lap < old.BestLap))
            {
                bestLap = lap;
                kinds |= RecordKinds.BestLap;
            }
            if (position > 0 && (!old.HasPosition || position < old.BestPosition))
            {
                bestPosition = position;
                kinds |= RecordKinds.Position;
            }
            if (kinds != RecordKinds.None)
            {
                s_records[track] = new TrackRecord(bestRace, bestLap, bestPosition);
                s_dirty = true;
            }
            if (s_dirty) Save();
            return kinds;
        }
    }

    /// <summary>Forgets what was read, so the next use reads the file again. For tests.</summary>
    internal static void Reload()
    {
        lock (s_gate)
        {
            s_loadedFrom = null;
            s_records.Clear();
            s_dirty = false;
        }
    }

    private static bool IsTime(float seconds) => float.IsFinite(seconds) && seconds > 0f;

    private static void EnsureLoaded()
    {
        string file = FilePath;
        // The settings folder can change (a test, another profile): the records follow it.
        if (string.Equals(s_loadedFrom, file, StringComparison.Ordinal)) return;
        s_loadedFrom = file;
        s_records.Clear();
        s_dirty = false;
        s_writeBlocked = false;
        if (!File.Exists(file)) return;
        try
        {
            Read(file, File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            s_records.Clear();
            KeepAside(file, ex.Message);
        }
    }

    private static void Read(string file, string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
            throw new JsonException("the file has no version");
        if (v != Version) throw new JsonException("version " + version.GetRawText() + " is not one this game reads (" + Version.ToString(CultureInfo.InvariantCulture) + ")");
        if (!root.TryGetProperty("tracks", out var tracks)) return;
        if (tracks.ValueKind != JsonValueKind.Object) throw new JsonException("'tracks' is not an object");
        foreach (var track in tracks.EnumerateObject())
        {
            if (track.Value.ValueKind != JsonValueKind.Object)
            {
                Platform.Log.Log.WarningFormat("Records file '{0}': the entry of track '{1}' is not an object; it is dropped.", file, track.Name);
                continue;
            }
            var record = new TrackRecord(
                ReadTime(file, track, "bestRaceTime"),
                ReadTime(file, track, "bestLap"),
                ReadPosition(file, track));
            if (!record.IsEmpty) s_records[track.Name] = record;
        }
    }

    private static float ReadTime(string file, JsonProperty track, string name)
    {
        if (!track.Value.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return -1f;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) && d > 0 && d < float.MaxValue) return (float)d;
        Platform.Log.Log.WarningFormat("Records file '{0}': '{1}.{2}' = {3} is not a time; the value is dropped.", file, track.Name, name, e.GetRawText());
        return -1f;
    }

    private static int ReadPosition(string file, JsonProperty track)
    {
        if (!track.Value.TryGetProperty("bestPosition", out var e) || e.ValueKind == JsonValueKind.Null) return 0;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int p) && p >= 1) return p;
        Platform.Log.Log.WarningFormat("Records file '{0}': '{1}.bestPosition' = {2} is not a finishing place; the value is dropped.", file, track.Name, e.GetRawText());
        return 0;
    }

    private static void Save()
    {
        string file = FilePath;
        if (s_writeBlocked)
        {
            Platform.Log.Log.WarningFormat("Records are not saved: the damaged '{0}' is still in the way and would be lost.", file);
            return;
        }
        try
        {
            AtomicFile.WriteText(file, BuildText());
            s_dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Log.ErrorFormat("Records could not be saved to '{0}': {1}. They are kept and written with the next record.", file, AtomicFile.DescribeFailure(ex));
        }
    }

    private static string BuildText()
    {
        var tracks = new JsonObject();
        var names = new List<string>(s_records.Keys);
        names.Sort(StringComparer.Ordinal);
        foreach (var name in names)
        {
            var r = s_records[name];
            var entry = new JsonObject();
            if (r.HasRaceTime) entry["bestRaceTime"] = r.BestRaceTime;
            if (r.HasBestLap) entry["bestLap"] = r.BestLap;
            if (r.HasPosition) entry["bestPosition"] = r.BestPosition;
            tracks[name] = entry;
        }
        var root = new JsonObject { ["version"] = Version, ["tracks"] = tracks };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static void KeepAside(string file, string reason)
    {
        string aside = file;
        try
        {
            aside = Path.Combine(Path.GetDirectoryName(file) ?? ".", "records.corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".json");
            File.Move(file, aside);
            Platform.Log.Log.ErrorFormat("Records file '{0}' is damaged ({1}); it was kept as '{2}' and the records start empty.", file, reason, aside);
        }
        catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
        {
            // Left in place it would be overwritten by the next record: nothing is written over it.
            s_writeBlocked = true;
            Platform.Log.Log.ErrorFormat("Records file '{0}' is damaged ({1}) and could not be moved aside ({2}); the records start empty.", file, reason, moveEx.Message);
        }
    }
}
