/// <summary>
/// Shorter races for trying things out and for the window checks: fewer laps and fewer cars than the
/// track files say ("--laps N", "--cars N"). Unset, every track races as authored.
/// </summary>
public static class QuickRace
{
    /// <summary>Laps of a race or time trial, when set (1 to 20).</summary>
    public static int? Laps { get; set; }

    /// <summary>Cars on the grid, the player's included, when set (1 up; an elimination race keeps at least 2).</summary>
    public static int? Cars { get; set; }

    /// <summary>The track with the overrides applied (the same object, changed).</summary>
    public static TrackDefinition Apply(TrackDefinition track)
    {
        if (Laps is int laps && track.raceType != RaceData.RaceType.Elimination) track.laps = Math.Clamp(laps, 1, 20);
        if (Cars is int cars)
        {
            int min = track.raceType == RaceData.RaceType.Elimination ? 2 : 1;
            int n = Math.Clamp(cars, min, track.cars);
            track.cars = n;
            // The player keeps the back of the shortened grid (a time trial's player is always slot 0).
            if (track.playerIndex >= n) track.playerIndex = n - 1;
        }
        return track;
    }
}
