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
            text = File.ReadAllText(Path.Combine(Folder, fileName));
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
        if (t.controlPoints is null || t.controlPoints.Length < 4) return "\"controlPoints\" needs at least 4 [x, z] points";
        for (int i = 0; i < t.controlPoints.Length; i++)
        {
            var p = t.controlPoints[i];
            if (p is null || p.Length != 2) return $"controlPoints[{i}] is not an [x, z] pair";
            if (!float.IsFinite(p[0]) || !float.IsFinite(p[1]) || MathF.Abs(p[0]) > MaxCoordinate || MathF.Abs(p[1]) > MaxCoordinate)
                return $"controlPoints[{i}] lies outside ±{MaxCoordinate.ToString(CultureInfo.InvariantCulture)} m";
        }
        for (int i = 0; i < t.controlPoints.Length; i++)
        {
            var a = t.controlPoints[i];
            var b = t.controlPoints[(i + 1) % t.controlPoints.Length];
            float d = MathF.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[1] - b[1]) * (a[1] - b[1]));
            if (d < 4f) return $"controlPoints[{i}] and [{(i + 1) % t.controlPoints.Length}] are closer than 4 m";
        }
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
        foreach (var v in t.opponentVehicles) if (v < 0) return "\"opponentVehicles\" holds a negative index";
        if (!float.IsFinite(t.waypointSpacing) || t.waypointSpacing < 6f || t.waypointSpacing > 40f)
            return "\"waypointSpacing\" must be between 6 and 40 m";
        if (t.pickups is null) return "\"pickups\" must be a list";
        for (int i = 0; i < t.pickups.Length; i++)
        {
            var p = t.pickups[i];
            if (p is null) return $"pickups[{i}] is empty";
            if (!float.IsFinite(p.at) || p.at < 0f || p.at > 1f) return $"pickups[{i}].at must be between 0 and 1";
            if (!float.IsFinite(p.offset) || MathF.Abs(p.offset) > t.roadWidth * 0.5f - 1f) return $"pickups[{i}].offset puts it off the road";
        }
        if (t.scenery is null) return "\"scenery\" is missing";
        if (Array.IndexOf(TrackLayout.SceneryKinds, t.scenery.kind) < 0)
            return $"scenery.kind '{t.scenery.kind}' is unknown (use {string.Join(", ", TrackLayout.SceneryKinds)})";
        if (!float.IsFinite(t.scenery.density) || t.scenery.density < 0f || t.scenery.density > 4f) return "scenery.density must be between 0 and 4";

        return ValidateShape(TrackLayout.Build(t));
    }

    /// <summary>Checks that the road can be driven: no corner too tight, no part of the road over another, the grid on a straight.</summary>
    private static string? ValidateShape(TrackLayout layout)
    {
        float tightest = layout.BarrierOffset + 6f;
        if (layout.MinimumRadius < tightest)
            return $"the corner about {layout.TightestAt.ToString("0", CultureInfo.InvariantCulture)} m into the lap is too tight (radius {layout.MinimumRadius.ToString("0.0", CultureInfo.InvariantCulture)} m; at least {tightest.ToString("0.0", CultureInfo.InvariantCulture)} m for this road width)";

        // Parts of the lap far apart along the road must stay apart on the ground, barriers included.
        var c = layout.Centre;
        float clearance = 2f * layout.BarrierOffset + 2f;
        float apart = clearance * 2.5f + 20f;
        for (int i = 0; i < c.Length; i++)
        {
            for (int j = i + 1; j < c.Length; j++)
            {
                float along = MathF.Abs(layout.Distance[j] - layout.Distance[i]);
                along = MathF.Min(along, layout.Length - along);
                if (along < apart) continue;
                float dx = c[i].X - c[j].X;
                float dz = c[i].Z - c[j].Z;
                if (dx * dx + dz * dz < clearance * clearance)
                    return $"the road runs into itself about {layout.Distance[i].ToString("0", CultureInfo.InvariantCulture)} m and {layout.Distance[j].ToString("0", CultureInfo.InvariantCulture)} m into the lap";
            }
        }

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
