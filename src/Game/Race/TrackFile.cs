using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>A track file that cannot be raced; the message names the file and what is wrong.</summary>
public sealed class TrackFormatException : Exception
{
    public TrackFormatException(string fileName, string fault, Exception? inner = null)
        : base($"Track '{fileName}': {fault}", inner)
    {
        FileName = fileName;
        Fault = fault;
    }

    public TrackFormatException() : this("?", "unknown fault") { }
    public TrackFormatException(string message) : this("?", message) { }
    public TrackFormatException(string message, Exception inner) : this("?", message, inner) { }

    public string FileName { get; }
    public string Fault { get; }
}

/// <summary>
/// Reads and checks track files (JSON under the game's "Content/Tracks" folder). A file that cannot
/// be read or fails a check is reported with its name and the fault; callers that must go on race
/// the built-in fallback track instead.
/// </summary>
public static class TrackFile
{
    public const int MaxCars = 8;
    public const float MinRoadWidth = 6f;
    public const float MaxRoadWidth = 30f;
    public const float MaxCoordinate = 3000f;

    // Limits of the format. Each keeps a track that passes the checks quick to check and build and
    // light to race: the scene's geometry, waypoints and scenery grow with the lap, every pickup is
    // a trigger the physics tests each step, and the checks grow with the points.

    /// <summary>Largest track file read, bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Longest track name, characters (it is shown on the level cards and the result screens).</summary>
    public const int MaxNameLength = 48;

    /// <summary>Most control points a centre line may have.</summary>
    public const int MaxControlPoints = 2000;

    /// <summary>Longest lap, metres (the longest real circuits are about 21 km).</summary>
    public const float MaxLapLength = 25_000f;

    /// <summary>Most pickups on one track.</summary>
    public const int MaxPickups = 200;

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Folder of the track files beside the program.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Content", "Tracks");

    /// <summary>Reads <paramref name="fileName"/> from <see cref="Folder"/>; throws <see cref="TrackFormatException"/> when it cannot be raced.</summary>
    public static TrackDefinition Load(string fileName)
    {
        string text;
        try
        {
            var path = Path.Combine(Folder, fileName);
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes) throw new TrackFormatException(fileName, $"the file is {Kilobytes(size)} KB; a track file may hold at most {Kilobytes(MaxFileBytes)} KB");
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TrackFormatException(fileName, "the file could not be read (" + ex.GetType().Name + ")", ex);
        }
        return Parse(text, fileName);
    }

    /// <summary>Parses and checks a track; throws <see cref="TrackFormatException"/> naming <paramref name="fileName"/>.</summary>
    public static TrackDefinition Parse(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        // A character is at least one byte of the file, so this holds text that did not come from a file too.
        if (json.Length > MaxFileBytes) throw new TrackFormatException(fileName, $"the text is over {Kilobytes(MaxFileBytes)} KB; a track file may hold at most {Kilobytes(MaxFileBytes)} KB");
        TrackDefinition? track;
        try
        {
            track = JsonSerializer.Deserialize<TrackDefinition>(json, s_options);
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is { } line ? $" (line {line + 1}, at {ex.Path})" : "";
            throw new TrackFormatException(fileName, "it is not a valid track description" + where + ": " + FirstSentence(ex.Message), ex);
        }
        if (track is null) throw new TrackFormatException(fileName, "the file holds no track (null)");
        var fault = Validate(track);
        if (fault is not null) throw new TrackFormatException(fileName, fault);
        return track;
    }

    /// <summary>
    /// The "name" written in a track file, read without checking the rest of the track, or null when
    /// the file cannot be read, is too large or names nothing usable.
    /// </summary>
    public static string? ReadName(string fileName)
    {
        try
        {
            var path = Path.Combine(Folder, fileName);
            if (new FileInfo(path).Length > MaxFileBytes) return null;
            ReadOnlySpan<byte> bytes = File.ReadAllBytes(path);
            // Editors may start the file with a byte order mark, which the full read skips too.
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isName = reader.ValueTextEquals("name") || string.Equals(reader.GetString(), "name", StringComparison.OrdinalIgnoreCase);
                if (!reader.Read()) return null;
                if (isName)
                {
                    if (reader.TokenType != JsonTokenType.String) return null;
                    var name = reader.GetString();
                    return string.IsNullOrWhiteSpace(name) || name.Length > MaxNameLength ? null : name;
                }
                reader.Skip();
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Loads a track, or logs why it cannot be raced and returns the fallback track.</summary>
    public static TrackDefinition LoadOrFallback(string fileName)
    {
        try
        {
            return Load(fileName);
        }
        catch (TrackFormatException ex)
        {
            Platform.Log.Log.ErrorFormat("{0}. Racing the built-in fallback track instead.", ex.Message);
            return Fallback();
        }
    }

    /// <summary>The first fault of a parsed track, or null when it can be raced.</summary>
    public static string? Validate(TrackDefinition t)
    {
        if (string.IsNullOrWhiteSpace(t.name)) return "\"name\" is missing or empty";
        if (t.name.Length > MaxNameLength) return $"\"name\" is {t.name.Length} characters long; at most {MaxNameLength}";
        if (t.controlPoints is null || t.controlPoints.Length < 4) return "\"controlPoints\" needs at least 4 [x, z] points";
        if (t.controlPoints.Length > MaxControlPoints) return $"\"controlPoints\" holds {t.controlPoints.Length} points; at most {MaxControlPoints}";
        for (int i = 0; i < t.controlPoints.Length; i++)
        {
            var p = t.controlPoints[i];
            if (p is null || p.Length != 2) return $"controlPoints[{i}] is not an [x, z] pair";
            if (!float.IsFinite(p[0]) || !float.IsFinite(p[1]) || MathF.Abs(p[0]) > MaxCoordinate || MathF.Abs(p[1]) > MaxCoordinate)
                return $"controlPoints[{i}] lies outside ±{MaxCoordinate.ToString(CultureInfo.InvariantCulture)} m";
        }
        double perimeter = 0;
        for (int i = 0; i < t.controlPoints.Length; i++)
        {
            var a = t.controlPoints[i];
            var b = t.controlPoints[(i + 1) % t.controlPoints.Length];
            float d = MathF.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]));
            if (d < 4f) return $"controlPoints[{i}] and [{(i + 1) % t.controlPoints.Length}] are closer than 4 m";
            perimeter += d;
        }
        // A curve through the points in order is never shorter than the polygon joining them, so an
        // overlong lap is turned away before any of its geometry is worked out.
        if (perimeter > MaxLapLength) return LapTooLong(perimeter);
        if (!float.IsFinite(t.roadWidth) || t.roadWidth < MinRoadWidth || t.roadWidth > MaxRoadWidth)
            return $"\"roadWidth\" must be between {MinRoadWidth} and {MaxRoadWidth} m";
        if (t.raceType is < RaceData.RaceType.Race or > RaceData.RaceType.Elimination) return "\"raceType\" is unknown";
        if (t.raceType != RaceData.RaceType.Elimination && (t.laps < 1 || t.laps > 20)) return "\"laps\" must be between 1 and 20";
        if (t.cars < 1 || t.cars > MaxCars) return $"\"cars\" must be between 1 and {MaxCars}";
        if (t.raceType == RaceData.RaceType.Elimination && t.cars < 2) return "an elimination race needs at least 2 cars";
        if (t.playerIndex < -1 || t.playerIndex >= t.cars) return "\"playerIndex\" must be -1 or a grid slot below \"cars\"";
        if (t.raceType == RaceData.RaceType.TimeTrial)
        {
            if (!float.IsFinite(t.timeAllowance) || t.timeAllowance <= 0f || t.timeAllowance > 3600f)
                return "a time trial needs a \"timeAllowance\" between 0 and 3600 seconds";
            // The time-out marks the first car out, so the player's car must be that car.
            if (t.playerIndex != 0) return "in a time trial the player's car must be grid slot 0 (\"playerIndex\": 0)";
        }
        if (t.opponentVehicles is null) return "\"opponentVehicles\" must be a list";
        if (t.opponentVehicles.Length > MaxCars) return $"\"opponentVehicles\" lists {t.opponentVehicles.Length} vehicles; at most {MaxCars}";
        int vehicles = VehicleModels.Designs.Length;
        for (int i = 0; i < t.opponentVehicles.Length; i++)
        {
            if (t.opponentVehicles[i] < 0 || t.opponentVehicles[i] >= vehicles)
                return $"opponentVehicles[{i}] is {t.opponentVehicles[i]}; a vehicle index is 0 to {vehicles - 1}";
        }
        if (!float.IsFinite(t.waypointSpacing) || t.waypointSpacing < 6f || t.waypointSpacing > 40f)
            return "\"waypointSpacing\" must be between 6 and 40 m";
        if (t.pickups is null) return "\"pickups\" must be a list";
        if (t.pickups.Length > MaxPickups) return $"\"pickups\" holds {t.pickups.Length} pickups; at most {MaxPickups}";
        for (int i = 0; i < t.pickups.Length; i++)
        {
            var p = t.pickups[i];
            if (p is null) return $"pickups[{i}] is empty";
            if (!float.IsFinite(p.at) || p.at < 0f || p.at > 1f) return $"pickups[{i}].at must be between 0 and 1";
            if (!float.IsFinite(p.offset) || MathF.Abs(p.offset) > t.roadWidth * 0.5f - 1f) return $"pickups[{i}].offset puts it off the road";
            if (!Enum.IsDefined(p.type)) return $"pickups[{i}].type is unknown (use {string.Join(", ", Enum.GetNames<Powerups.powerupType>())})";
        }
        if (t.scenery is null) return "\"scenery\" is missing";
        if (Array.IndexOf(TrackLayout.SceneryKinds, t.scenery.kind) < 0)
            return $"scenery.kind '{t.scenery.kind}' is unknown (use {string.Join(", ", TrackLayout.SceneryKinds)})";
        if (!float.IsFinite(t.scenery.density) || t.scenery.density < 0f || t.scenery.density > 4f) return "scenery.density must be between 0 and 4";

        var layout = TrackLayout.BuildShape(t);
        if (layout.Length > MaxLapLength) return LapTooLong(layout.Length);
        return ValidateShape(layout);
    }

    private static string LapTooLong(double metres) =>
        $"the lap is {(metres / 1000.0).ToString("0.0", CultureInfo.InvariantCulture)} km long; at most {(MaxLapLength / 1000f).ToString("0", CultureInfo.InvariantCulture)} km";

    private static long Kilobytes(long bytes) => (bytes + 1023) / 1024;

    /// <summary>Checks that the road can be driven: no corner too tight, no part of the road over another, the grid on a straight.</summary>
    private static string? ValidateShape(TrackLayout layout)
    {
        float tightest = layout.BarrierOffset + 6f;
        if (layout.MinimumRadius < tightest)
            return $"the corner about {layout.TightestAt.ToString("0", CultureInfo.InvariantCulture)} m into the lap is too tight (radius {layout.MinimumRadius.ToString("0.0", CultureInfo.InvariantCulture)} m; at least {tightest.ToString("0.0", CultureInfo.InvariantCulture)} m for this road width)";

        // Parts of the lap far apart along the road must stay apart on the ground, barriers included.
        if (FindCrossing(layout) is var (i, j))
            return $"the road runs into itself about {layout.Distance[i].ToString("0", CultureInfo.InvariantCulture)} m and {layout.Distance[j].ToString("0", CultureInfo.InvariantCulture)} m into the lap";

        var start = layout.Waypoints[0];
        var toLocal = Quaternion.Inverse(start.Rotation);
        foreach (var slot in layout.Grid)
        {
            var local = Vector3.Transform(slot.Position - start.Position, toLocal);
            var gridHeading = slot.Forward;
            if (local.Z <= 1f || Vector3.Dot(gridHeading, -start.Forward) < 0.94f)
                return "the starting grid needs a straight of about " + (TrackLayout.GridFrontGap + TrackLayout.GridRowGap * 4).ToString("0", CultureInfo.InvariantCulture) + " m before the first control point";
        }
        return null;
    }

    /// <summary>
    /// The first pair of centre-line samples (lowest first index, then lowest second) that lie far apart
    /// along the lap but closer on the ground than two barriers allow, or null. Samples are bucketed
    /// on a grid of the clearance, so each is compared only with those in the cells around it.
    /// </summary>
    internal static (int first, int second)? FindCrossing(TrackLayout layout)
    {
        var c = layout.Centre;
        float clearance = 2f * layout.BarrierOffset + 2f;
        float apart = clearance * 2.5f + 20f;
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < c.Length; i++)
        {
            var key = ((int)MathF.Floor(c[i].X / clearance), (int)MathF.Floor(c[i].Z / clearance));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
        for (int i = 0; i < c.Length; i++)
        {
            int cx = (int)MathF.Floor(c[i].X / clearance);
            int cz = (int)MathF.Floor(c[i].Z / clearance);
            int best = -1;
            for (int x = cx - 1; x <= cx + 1; x++)
                for (int z = cz - 1; z <= cz + 1; z++)
                {
                    if (!cells.TryGetValue((x, z), out var list)) continue;
                    foreach (int j in list)
                    {
                        if (j <= i || (best >= 0 && j >= best)) continue;
                        float along = MathF.Abs(layout.Distance[j] - layout.Distance[i]);
                        along = MathF.Min(along, layout.Length - along);
                        if (along < apart) continue;
                        float dx = c[i].X - c[j].X;
                        float dz = c[i].Z - c[j].Z;
                        if (dx * dx + dz * dz < clearance * clearance) best = j;
                    }
                }
            if (best >= 0) return (i, best);
        }
        return null;
    }

    /// <summary>A plain oval with four cars: what the game races when a track file is unusable.</summary>
    public static TrackDefinition Fallback() => new()
    {
        name = "Fallback Oval",
        controlPoints = new[]
        {
            new[] { 0f, -90f }, new[] { 60f, -90f }, new[] { 110f, -40f }, new[] { 110f, 40f },
            new[] { 60f, 90f }, new[] { 0f, 90f }, new[] { -50f, 40f }, new[] { -50f, -40f },
        },
        roadWidth = 14f,
        raceType = RaceData.RaceType.Race,
        laps = 3,
        cars = 4,
        playerIndex = 3,
        opponentVehicles = new[] { 1, 2, 3 },
        pickups = new[] { new PickupDefinition { at = 0.25f }, new PickupDefinition { at = 0.75f, offset = 2f } },
        scenery = new SceneryDefinition { seed = 7, kind = "meadow", density = 0.6f },
    };

    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }
}
