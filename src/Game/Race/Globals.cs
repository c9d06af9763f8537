using Platform.Loop;

/// <summary>
/// Process-wide race and game state shared by the race behaviours and the screens. Lives for the
/// whole process; scene loads never touch it.
/// </summary>
public static class Globals
{
    public static bool ispaused;
    public static bool raceIsOn;
    public static bool playerFinished;
    public static int numberOfPlayers;
    public static int numberOfLaps = 3;
    public static int lastFinished;
    public static bool introCameraView = true;
    public static bool musicEnabled = true;
    public static int level = 1;
    public static bool loadingFrontScreen = true;
    /// <summary>Set on the way back from a ready screen: the front end opens on the level grid, not the start screen.</summary>
    public static bool frontEndOpensLevels;

    /// <summary>Marks the game paused; the caller sets the time scale.</summary>
    public static void pause() => ispaused = true;

    /// <summary>Clears the pause; with <paramref name="forceUnpause"/> the time scale goes back to 1 as well.</summary>
    public static void unpause(bool forceUnpause)
    {
        ispaused = false;
        if (forceUnpause) Time.TimeScale = 1f;
    }

    public static bool paused() => ispaused;

    public static void startRace() => raceIsOn = true;

    public static void playerFinishedRace() => playerFinished = true;

    /// <summary>Readies the record for the next race; laps, level, music and the loading target stay.</summary>
    public static void resetValues()
    {
        raceIsOn = false;
        playerFinished = false;
        introCameraView = true;
        lastFinished = 0;
        unpause(true);
    }

    /// <summary>Back to the values the process starts with. For tests.</summary>
    internal static void ResetAllForTests()
    {
        ispaused = false;
        raceIsOn = false;
        playerFinished = false;
        numberOfPlayers = 0;
        numberOfLaps = 3;
        lastFinished = 0;
        introCameraView = true;
        musicEnabled = true;
        level = 1;
        loadingFrontScreen = true;
        frontEndOpensLevels = false;
    }
}
