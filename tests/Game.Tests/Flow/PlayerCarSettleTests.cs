/*
 * Loads race scenes on a headless host and checks that the player mark, the race's player index,
 * the input, the cameras and the in-game manager agree on one car. The static scene hook stores a
 * newly built scene in _built and attaches the in-game flow to it; AssertSettled then reads
 * _built. A test therefore sets the hook before it loads scenes and steps one frame before it
 * asserts.
 */
using Platform.Backends.Headless;
using Platform.Rendering.Cameras;
using Platform.Scene;
using Platform.Settings;

/// <summary>The player's car, its input and the camera's target agree from the first frame of a race scene, however it was reached.</summary>
public sealed class PlayerCarSettleTests : IDisposable
{
    private readonly ScratchFolder _dir = new("settle");
    /// <summary>
    /// Replaced by the hook on a scene build, so a reload shows as a change of reference.
    /// </summary>
    private TrackScene? _built;

    public PlayerCarSettleTests()
    {
        SettingsStore.UseDirectory(_dir);
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
    }

    public void Dispose()
    {
        // The hook is static and its lambda holds this instance, so it would go on acting in later
        // tests if it stayed set.
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        _dir.Dispose();
    }

    /// <summary>
    /// Takes the scene's PlayerCar as the reference and compares the other records with it by
    /// identity; the text only labels failures.
    /// </summary>
    private void AssertSettled(string how)
    {
        var scene = _built!;
        var player = scene.PlayerCar!;
        Assert.True(player.Progress.isPlayer, how);
        Assert.Same(player.Progress, scene.Race.players[scene.Race.PlayerIndex]);
        Assert.Single(scene.Cars, c => c.Progress.isPlayer);
        foreach (var car in scene.Cars)
        {
            var input = car.Root.GetComponent<VehicleStandardInput>();
            // Compares two truths: the player's car must have an enabled input, while for another
            // car a missing component and a disabled one are equally good.
            Assert.True(ReferenceEquals(car, player) == (input is { Enabled: true }), $"{how}: only the player's car takes the input ({car.Root.Name})");
        }
        Assert.Same(player.Controller, player.Input!.target);
        var brain = EngineObject.FindFirstObjectByType<CameraBrain>()!;
        Assert.Same(player.Root.Transform, brain.ActiveVirtualCamera!.Follow);
        foreach (var camera in scene.CameraSwitch._virtualCameras) Assert.Same(player.Root.Transform, camera.Follow);
        var manager = EngineObject.FindFirstObjectByType<InGameManager>()!;
        Assert.Same(player.PlayerRespawn, manager.PlayerRespawn);
        Assert.Same(scene.CameraSwitch, manager.PlayerSwitchCamera);
    }

    [Fact]
    public void Every_way_into_a_race_settles_the_player_before_its_first_frame()
    {
        TrackSceneBuilder.SceneHook = scene => { _built = scene; InGameFlow.Attach(scene); };
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, 1);
        host.Step(0.02f);
        AssertSettled("started on a track");

        var manager = EngineObject.FindFirstObjectByType<InGameManager>()!;
        manager.StartRace();
        Assert.True(host.StepUntil(() => Globals.raceIsOn, 8f, 0.05f));
        manager.TogglePause();
        host.Step(0.02f);
        // Kept so that the wait below can tell the rebuilt scene from this one.
        var first = _built;
        manager.RestartRace();
        Assert.True(host.StepUntil(() => !ReferenceEquals(first, _built), 5f, 0.02f), "the track reloads");
        host.Step(0.02f);
        AssertSettled("restarted from the pause menu");

        host.StepFrames(20, 0.02f);
        var second = _built;
        EngineObject.FindFirstObjectByType<InGameManager>()!.NextTrack();
        Assert.True(host.StepUntil(() => !ReferenceEquals(second, _built), 5f, 0.02f), "the next track loads");
        host.Step(0.02f);
        AssertSettled("the next track");
    }

    [Fact]
    public void A_build_whose_cameras_and_player_marks_disagree_is_put_right_before_the_first_frame()
    {
        TrackSceneBuilder.SceneHook = scene =>
        {
            _built = scene;
            // The records are set at odds before Attach runs: camera 0 follows another car, that
            // car also carries the player mark, and PlayerIndex points to it.
            var other = scene.Cars.First(c => !ReferenceEquals(c, scene.PlayerCar));
            scene.CameraSwitch._virtualCameras[0].Follow = other.Root.Transform;
            other.Progress.isPlayer = true;
            scene.Race.PlayerIndex = Array.IndexOf(scene.Cars, other);
            InGameFlow.Attach(scene);
        };
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, 1);
        host.Step(0.02f);
        AssertSettled("after the repair");
        EngineObject.FindFirstObjectByType<InGameManager>()!.StartRace();
        // The agreement must also last once the race is started, not just on the first frame.
        host.StepFrames(5, 0.02f);
        AssertSettled("with the race started");
    }
}
