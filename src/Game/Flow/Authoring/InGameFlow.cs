using System.Collections;
using Platform.Rendering.Cameras;
using Platform.Routines;
using Platform.Scene;

/// <summary>Gives a built track scene its in-game flow: the interface, the intro view while the ready screen shows, and with the autopilot a start without input.</summary>
public static class InGameFlow
{
    /// <summary>Seconds of real time after which the autopilot presses the ready screen's start button.</summary>
    public const float AutopilotStartDelay = 1.5f;

    public static InGameUiBuilder.Result Attach(TrackScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var ui = InGameUiBuilder.Build(scene.Race, scene.Definition.name, scene.Sounds);
        // A track opened directly (not through level selection) is still the one restart reloads.
        int index = ui.Manager.SceneObject.Scene.BuildIndex;
        if (index > 0) Globals.level = index;
        var intro = ui.Manager.SceneObject.AddComponent<IntroView>();
        intro.Camera = scene.IntroCamera;
        if (TrackSceneBuilder.Autopilot) ui.Manager.SceneObject.AddComponent<AutopilotStart>().Manager = ui.Manager;
        return ui;
    }

    /// <summary>Shows the trackside intro camera while the race has not been started from the ready screen.</summary>
    private sealed class IntroView : Behaviour
    {
        private const int Raised = 5;
        public VirtualCamera? Camera;

        protected override void OnLateFrame()
        {
            if (EngineObject.IsMissing(Camera)) return;
            int priority = Globals.introCameraView ? Raised : 0;
            if (Camera!.Priority != priority) Camera.Priority = priority;
        }
    }

    /// <summary>
    /// With the computer driving the player's car nobody presses start: this does, after a short look at
    /// the grid, as soon as the ready screen has come in (on a loaded machine that can take much longer
    /// than the look).
    /// </summary>
    private sealed class AutopilotStart : Behaviour
    {
        public InGameManager? Manager;

        protected override void OnStart() => StartRoutine(PressStart());

        private IEnumerator PressStart()
        {
            yield return new WaitForSecondsRealtime(AutopilotStartDelay);
            yield return new WaitUntil(ReadyToStart);
            if (EngineObject.IsMissing(Manager)) yield break;
            Manager!.StartRace();
            Platform.Log.Log.Info("The autopilot started the race.", this);
        }

        private bool ReadyToStart()
        {
            if (EngineObject.IsMissing(Manager)) return true;
            var ready = Manager!.ReadyScreen;
            return EngineObject.IsMissing(ready) || (ready!.IsActive && !ready.IsTransitioning);
        }
    }
}
