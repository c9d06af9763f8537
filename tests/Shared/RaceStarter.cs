using System.Collections;
using Platform.Routines;
using Platform.Scene;

/// <summary>
/// Starts the race of a bare track scene (one built without the in-game screens) for the tests and the
/// bench, which drive cars without the ready screen and countdown: the race state is made fresh as a
/// loading screen would, and after a pause of real time the race starts through
/// <see cref="RaceData.StartRace"/>, the same call that ends the countdown.
/// </summary>
public static class RaceStarter
{
    /// <summary>A scene hook for <see cref="TrackSceneBuilder.SceneHook"/> that starts each built track's race <paramref name="delay"/> real seconds after its first frame.</summary>
    public static Action<TrackScene> After(float delay)
    {
        if (!(delay >= 0f)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "The delay is a number of seconds, 0 or more.");
        return scene =>
        {
            Globals.resetValues();
            int index = scene.Race.SceneObject.Scene.BuildIndex;
            if (index > 0) Globals.level = index;
            new SceneObject("Race Starter").AddComponent<Host>().StartRoutine(Start(scene.Race, delay));
        };
    }

    private static IEnumerator Start(RaceData race, float delay)
    {
        // Never inside the build: the race starts on the scene's first frame at the earliest.
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        else yield return null;
        if (!EngineObject.IsMissing(race)) race.StartRace();
    }

    /// <summary>Carries the routine, so it ends with the scene.</summary>
    private sealed class Host : Behaviour
    {
    }
}
