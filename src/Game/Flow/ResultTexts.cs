using Platform.Scene;
using Tarvello.Common.Data.Runtime;

/// <summary>The time texts both result screens show.</summary>
internal static class ResultTexts
{
    /// <summary>Fills the player's race time and best lap; returns the scene's race, or null when there is none.</summary>
    public static RaceData? Fill(TextField? raceTime, TextField? bestLap)
    {
        var race = EngineObject.FindFirstObjectByType<RaceData>();
        if (race is null)
        {
            Platform.Log.Log.Warning("A result screen was shown in a scene without a race.");
            return null;
        }
        var player = race.PlayerData;
        if (player == null) return race;
        if (raceTime != null) raceTime!.text = MathExt.formatTime(player!.raceTime);
        if (bestLap != null) bestLap!.text = MathExt.formatTime(player!.bestLap);
        return race;
    }
}
