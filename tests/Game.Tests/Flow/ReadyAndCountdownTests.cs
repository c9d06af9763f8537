/*
 * Checks the two meanings of Escape around the start of a race: on the ready screen it leads back
 * to the level grid, and once the race is started it pauses the countdown. The first test runs the
 * real build scenes in its own host and follows the change of scene to the front end. The second
 * uses FlowFixture and counts simulated seconds to show that paused time does not use up the
 * countdown. Both hosts are disposed inside their tests, so Dispose here only has to undo the
 * static state that the constructor set.
 */
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Loop;
using Platform.Scene;
using Platform.Settings;
using Platform.UI;

/// <summary>The way back from the ready screen, and a countdown that a pause holds.</summary>
public sealed class ReadyAndCountdownTests : IDisposable
{
    private readonly ScratchFolder _dir = new("ready-back");

    public ReadyAndCountdownTests()
    {
        SettingsStore.UseDirectory(_dir);
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        TrackSceneBuilder.SceneHook = static scene => InGameFlow.Attach(scene);
    }

    public void Dispose()
    {
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        _dir.Dispose();
    }

    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Keys[(int)key] = true;
        host.Step(0.02f);
        host.Input.Keys[(int)key] = false;
        host.Step(0.02f);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("button")]
    public void The_ready_screen_goes_back_to_the_level_grid(string how)
    {
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, 2);
        host.StepFrames(40, 0.02f);
        var ready = EngineObject.FindFirstObjectByType<ReadyScreen>()!;
        // Input is sent only once the ready screen is fully in, because a screen drops a Hide that
        // arrives during its transition.
        Assert.True(ready.IsActive && !ready.IsTransitioning);
        if (how == "escape") Tap(host, Key.Escape);
        else ready.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.Name == "Back Button").OnClick.Invoke();

        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex == 0, 5f, 0.02f), "the front end loads");
        var levels = EngineObject.FindFirstObjectByType<LevelSelectScreen>()!;
        // IsActive already turns true when a screen starts to come in, so the wait also asks for
        // the transition to be over.
        Assert.True(host.StepUntil(() => levels.IsActive && !levels.IsTransitioning, 5f, 0.02f), "the level grid is shown");
        Assert.False(EngineObject.FindFirstObjectByType<StartScreen>()!.IsActive);
        // The flag that makes the front end open on the level grid must be down again by now, or
        // it would still apply to a later visit.
        Assert.False(Globals.frontEndOpensLevels);
    }

    [Fact]
    public void Once_the_race_is_started_escape_pauses_the_countdown_instead_of_going_back()
    {
        using var f = new FlowFixture();
        f.Manager.StartRace();
        f.Host.Step(0.5f);
        f.Host.Input.Keys[(int)Key.Escape] = true;
        f.Host.Step(0.02f);
        f.Host.Input.Keys[(int)Key.Escape] = false;
        f.Manager.BackToLevels(); // the ready screen's button, if it could still be pressed
        Assert.True(Globals.paused());
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Pause.IsActive);
        // Neither trace of leaving may appear: no request for the level grid and no loading
        // screen, although BackToLevels was called directly.
        Assert.False(Globals.frontEndOpensLevels || f.Loading.IsActive);

        f.Host.StepFrames(500, 0.02f); // ten seconds paused: the countdown waits
        Assert.False(Globals.raceIsOn);
        Assert.False(f.Touch.IsActive);

        f.Manager.TogglePause();
        f.Host.Step(0.02f);
        Assert.False(Globals.paused());
        Assert.False(f.Pause.IsActive);
        Assert.False(f.Touch.IsActive); // the controls come with the start, not with the resume
        // About 3.5 s of the countdown were left.
        f.Host.StepFrames(160, 0.02f);
        // 160 frames are 3.2 s, just short of the 3.5 s left, so the race must still be off. The
        // 0.6 s allowed next reaches 3.8 s and has to include the start. A countdown that had run
        // on during the pause would fail here, and one that began again would miss that window.
        Assert.False(Globals.raceIsOn);
        Assert.True(f.Host.StepUntil(() => Globals.raceIsOn, 0.6f, 0.02f), "the countdown goes on from where it stopped");
        Assert.True(f.Touch.IsActive);
    }
}
