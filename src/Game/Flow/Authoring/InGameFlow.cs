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
        SettlePlayer(scene);
        var ui = InGameUiBuilder.Build(scene.Race, scene.Definition.name, scene.Sounds);
        // The flow acts on this scene's own player car, never on whatever a search by type finds first.
        if (scene.PlayerCar?.PlayerRespawn is { } respawn) ui.Manager.PlayerRespawn = respawn;
        ui.Manager.PlayerSwitchCamera = scene.CameraSwitch;
        // A track opened directly (not through level selection) is still the one restart reloads.
        int index = ui.Manager.SceneObject.Scene.BuildIndex;
        if (index > 0) Globals.level = index;
        var intro = ui.Manager.SceneObject.AddComponent<IntroView>();
        intro.Camera = scene.IntroCamera;
        if (TrackSceneBuilder.Autopilot) ui.Manager.SceneObject.AddComponent<AutopilotStart>().Manager = ui.Manager;
        RaceMemory.Attach(scene);
        ui.Won.RecordText = RecordLine.AddTo(ui.Won);
        ui.Lost.RecordText = RecordLine.AddTo(ui.Lost);
        return ui;
    }

    /// <summary>
    /// Makes the player's car the one the race, the input and the cameras agree on, inside the scene's
    /// build and so before its first frame: exactly one car is marked the player's, the race's player
    /// index points at it, the keyboard input drives it alone, and every race camera and the intro camera
    /// follow it. A disagreement is a fault of the build; it is logged and put right here.
    /// </summary>
    internal static void SettlePlayer(TrackScene scene)
    {
        var player = scene.PlayerCar;
        var race = scene.Race;
        if (player is null)
        {
            if (race.PlayerIndex >= 0) Platform.Log.Log.ErrorFormat("The race names car {0} the player's, but the track has no player's car.", race.PlayerIndex);
            race.PlayerIndex = -1;
            return;
        }
        int index = Array.IndexOf(race.players, player.Progress);
        if (index < 0)
        {
            Platform.Log.Log.Error("The player's car is not among the race's cars; the race cannot rank it.");
        }
        else if (race.PlayerIndex != index)
        {
            Platform.Log.Log.ErrorFormat("The race named car {0} the player's; the player's car is car {1}.", race.PlayerIndex, index);
            race.PlayerIndex = index;
        }
        for (int i = 0; i < scene.Cars.Length; i++)
        {
            var car = scene.Cars[i];
            bool mine = ReferenceEquals(car, player);
            if (car.Progress.isPlayer != mine)
            {
                Platform.Log.Log.ErrorFormat("Car {0} ({1}) was marked {2}; corrected.", i, car.Root.Name, mine ? "a computer car" : "the player's");
                car.Progress.isPlayer = mine;
            }
            var input = car.Root.GetComponent<VehicleStandardInput>();
            if (!mine && input is not null && input.Enabled)
            {
                Platform.Log.Log.ErrorFormat("Car {0} ({1}) took the player's input; switched off.", i, car.Root.Name);
                input.Enabled = false;
            }
        }
        if (player.Input is { } own && !ReferenceEquals(own.target, player.Controller))
        {
            Platform.Log.Log.Error("The player's input drove another car's controller; corrected.");
            own.target = player.Controller;
        }
        var target = player.Root.Transform;
        var cameras = scene.CameraSwitch._virtualCameras;
        for (int i = 0; i < cameras.Length; i++) Aim(cameras[i], target);
        Aim(scene.IntroCamera, target);
    }

    private static void Aim(VirtualCamera camera, Platform.Scene.Transform target)
    {
        if (ReferenceEquals(camera.Follow, target) && ReferenceEquals(camera.LookAt, target)) return;
        Platform.Log.Log.ErrorFormat("Camera \"{0}\" followed {1}, not the player's car; corrected.", camera.Name, camera.Follow?.SceneObject.Name ?? "nothing");
        camera.Follow = target;
        camera.LookAt = target;
        camera.Snap();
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
