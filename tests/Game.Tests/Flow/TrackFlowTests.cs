/*
 * Runs the shipped scene list in a headless host to check what ties a track to the rest of the
 * game: starting and driving a race, the music across scene changes, and the way out of the last
 * track. The constructor installs a static scene hook that attaches the in-race interface to a
 * track as it is built, so it must be set before a test loads its scenes. Settings, globals and
 * held input are static too, and are reset before and after each test.
 */
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Scene;
using Platform.Settings;

/// <summary>A real track scene with its in-race interface, driven from the keyboard.</summary>
public sealed class TrackFlowTests : IDisposable
{
    private readonly ScratchFolder _dir = new("track-flow");

    public TrackFlowTests()
    {
        SettingsStore.UseDirectory(_dir);
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        TrackSceneBuilder.SceneHook = static scene => InGameFlow.Attach(scene);
    }

    /// <summary>
    /// The hook is static and would otherwise attach the interface to tracks built by other tests.
    /// The scratch folder goes last, after the state that may refer to it has been reset.
    /// </summary>
    public void Dispose()
    {
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        _dir.Dispose();
    }

    [Fact]
    public void Enter_starts_the_race_and_the_arrow_keys_drive_the_car_through_the_on_screen_buttons()
    {
        using var host = new HeadlessHost();
        // The second argument is the build index to start on. Index 0 is the front end, so 1 opens
        // the first track and the level number matches it.
        host.LoadScenes(BuildList.Scenes, 1);
        var scene = TrackSceneBuilder.Current!;
        host.StepFrames(30, 0.02f);
        Assert.Equal(1, Globals.level);
        Assert.False(Globals.raceIsOn, "only the ready screen starts the race");

        host.Input.Keys[(int)Key.Return] = true;
        host.Step(0.02f);
        host.Input.Keys[(int)Key.Return] = false;
        Assert.True(host.StepUntil(() => Globals.raceIsOn, 8f, 0.02f), "the countdown starts the race");

        var start = scene.PlayerCar!.Root.Transform.Position;
        host.Input.Keys[(int)Key.UpArrow] = true;
        // Ten frames are enough to see the key reach the on-screen button's state. With the 90
        // that follow, the car has 2 s (100 × 0.02) to cover more than 5 m.
        host.StepFrames(10, 0.02f);
        Assert.True(UniversalInput.UpKey);
        host.StepFrames(90, 0.02f);
        float moved = System.Numerics.Vector3.Distance(start, scene.PlayerCar.Root.Transform.Position);
        Assert.True(moved > 5f, $"the car moved {moved} m");
        host.Input.Keys[(int)Key.UpArrow] = false;
        host.Step(0.02f);
        Assert.False(UniversalInput.UpKey);
    }

    [Fact]
    public void A_track_plays_the_race_tune_and_the_front_end_the_menu_tune_on_the_one_music_player()
    {
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, 1);
        host.StepFrames(5, 0.02f);
        var song = SceneObject.Find(MenuMusic.InstanceName);
        Assert.NotNull(song); // made by the track when the game starts on one
        var source = song!.GetComponent<Platform.Audio.AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.True(source.IsMusic);
        Assert.Equal("Race Music", source.Clip!.Name);

        SceneManager.LoadSceneNow(0);
        host.StepFrames(5, 0.02f);
        Assert.Same(song, SceneObject.Find(MenuMusic.InstanceName));
        Assert.Equal("Menu Music", source.Clip!.Name);
        Assert.True(source.IsPlaying);

        SceneManager.LoadSceneNow(2);
        host.StepFrames(5, 0.02f);
        Assert.Equal("Race Music", source.Clip!.Name);
        int players = 0;
        // Inactive objects are counted as well, so a second player that was made and merely
        // switched off would still fail the test.
        foreach (var _ in EngineObject.FindObjectsByType<MenuMusic>(includeInactive: true)) players++;
        Assert.Equal(1, players);
    }

    [Fact]
    public void The_last_track_s_win_screen_leads_to_the_main_menu_not_to_the_demo_scenes_after_the_tracks()
    {
        using var host = new HeadlessHost();
        // Tracks fill build indices 1 up to the number of track files, so that number is itself
        // the last track's index. With three tracks, last is 3, and a count above 4 proves that a
        // scene sits at index 4, where simply adding one would lead.
        int last = TrackSceneBuilder.TrackFiles.Length;
        Assert.True(BuildList.Scenes.Count > last + 1, "the build has scenes after the tracks");
        host.LoadScenes(BuildList.Scenes, last);
        host.StepFrames(30, 0.02f);
        var manager = EngineObject.FindFirstObjectByType<InGameManager>()!;
        var won = EngineObject.FindFirstObjectByType<RaceWonScreen>()!;
        manager.StartRace();
        Assert.True(host.StepUntil(() => Globals.raceIsOn, 8f, 0.05f));
        // Raising the event directly stands for winning, which spares the test from driving whole
        // laps.
        EngineObject.FindFirstObjectByType<InGameScreen>()!.RaceWon.Invoke();
        Assert.True(host.StepUntil(() => won.IsActive && !won.IsTransitioning, 5f, 0.05f));
        Assert.Equal("Main Menu", won.NextRaceText!.text);

        manager.NextTrack();
        Assert.Equal(0, Globals.level); // the front end, loaded as the next level
    }
}
