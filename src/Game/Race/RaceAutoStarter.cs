using System.Collections;
using Platform.Routines;
using Platform.Scene;

/// <summary>
/// Starts a track scene's race by itself, for as long as the game has no in-game flow (ready screen
/// and countdown) to do it: after a short pause it switches the cars on and starts the race clock.
/// Switched off with <see cref="AutoStart"/>, or left out of scenes built with a scene hook
/// (<see cref="TrackSceneBuilder.SceneHook"/>).
/// </summary>
public sealed class RaceAutoStarter : Behaviour
{
    /// <summary>Whether track scenes start their race by themselves.</summary>
    public static bool AutoStart { get; set; } = true;

    /// <summary>Real seconds between the scene's first frame and the start.</summary>
    public static float StartDelay { get; set; } = 1.5f;

    public RaceData? race;

    protected override void OnStart()
    {
        // No loading screen led here, so this is where the race state is made fresh.
        Globals.resetValues();
        Globals.level = SceneObject.Scene.BuildIndex > 0 ? SceneObject.Scene.BuildIndex : Globals.level;
        StartRoutine(StartAfterDelay());
    }

    private IEnumerator StartAfterDelay()
    {
        if (StartDelay > 0f) yield return new WaitForSecondsRealtime(StartDelay);
        if (race == null) yield break;
        race.EnableCars();
        Globals.startRace();
        Platform.Log.Log.Info("Race started.", this);
    }
}
