using System.Globalization;
using Platform.Scene;

/// <summary>
/// What the level buttons say about each track: its name and race type. Levels are the build's scenes
/// after the front end, one per track file of <see cref="TrackSceneBuilder.TrackFiles"/> in that order;
/// the scenes after them (the toolkit demo, the library gallery) are no levels.
/// </summary>
public static class LevelCatalogue
{
    /// <summary>Name of the interface library's gallery scene, when the build has one.</summary>
    public const string GallerySceneName = Tarvello.Gui.Gallery.GalleryScene.SceneName;

    public readonly record struct LevelInfo(int BuildIndex, string Name, string Detail);

    private static readonly Dictionary<string, TrackDefinition?> s_tracks = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads every track file on a worker thread, so that the level cards (built with the front end) find
    /// their names and race types ready instead of parsing a dozen files on the window's thread.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(static () =>
    {
        for (int level = 1; level <= TrackSceneBuilder.TrackFiles.Length; level++) TrackFor(level);
    });

    /// <summary>Number of levels in the build: the track scenes after the front end, before the demo and gallery scenes.</summary>
    public static int LevelCount()
    {
        var scenes = Engine.Require().BuildList;
        int count = 0;
        for (int i = 1; i < scenes.Count && count < TrackSceneBuilder.TrackFiles.Length; i++)
        {
            if (IsGallery(scenes[i].Name)) break;
            count++;
        }
        return count;
    }

    /// <summary>Build index of the gallery scene, or −1 when the build has none.</summary>
    public static int GalleryBuildIndex()
    {
        var scenes = Engine.Require().BuildList;
        for (int i = 1; i < scenes.Count; i++) if (IsGallery(scenes[i].Name)) return i;
        return -1;
    }

    /// <summary>Name and race type of level <paramref name="level"/> (its build index).</summary>
    public static LevelInfo Describe(int level)
    {
        var scenes = Engine.Require().BuildList;
        string fallbackName = level >= 0 && level < scenes.Count ? scenes[level].Name : "Track " + level.ToString(CultureInfo.InvariantCulture);
        var track = TrackFor(level);
        if (track is null) return new LevelInfo(level, fallbackName, "Race");
        return new LevelInfo(level, track.name, RaceTypeText(track));
    }

    /// <summary>"Race · 3 laps", "Time trial · 1:30" or "Elimination".</summary>
    public static string RaceTypeText(TrackDefinition track) => track.raceType switch
    {
        RaceData.RaceType.TimeTrial => "Time trial \u2022 " + FormatAllowance(track.timeAllowance),
        RaceData.RaceType.Elimination => "Elimination \u2022 " + track.cars.ToString(CultureInfo.InvariantCulture) + " cars",
        _ => "Race \u2022 " + track.laps.ToString(CultureInfo.InvariantCulture) + (track.laps == 1 ? " lap" : " laps"),
    };

    private static string FormatAllowance(float seconds)
    {
        int s = (int)MathF.Round(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private static bool IsGallery(string name) => string.Equals(name, GallerySceneName, StringComparison.OrdinalIgnoreCase);

    private static TrackDefinition? TrackFor(int level)
    {
        var files = TrackSceneBuilder.TrackFiles;
        int i = level - 1;
        if (i < 0 || i >= files.Length) return null;
        string file = files[i];
        lock (s_tracks)
        {
            if (s_tracks.TryGetValue(file, out var known)) return known;
        }
        TrackDefinition? track;
        try
        {
            track = TrackFile.Load(file);
        }
        catch (TrackFormatException ex)
        {
            // The race scene reports the fault in full when it is loaded; the menu names the track as best it can.
            Platform.Log.Log.WarningFormat("Level {0}: {1}", level, ex.Message);
            track = null;
        }
        lock (s_tracks) s_tracks[file] = track;
        return track;
    }
}
