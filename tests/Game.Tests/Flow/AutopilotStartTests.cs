using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Settings;

/// <summary>With the autopilot nobody presses START RACE: the flow does, however long the ready screen takes.</summary>
public sealed class AutopilotStartTests : IDisposable
{
    private readonly ScratchFolder _dir = new("autopilot");

    public AutopilotStartTests()
    {
        SettingsStore.UseDirectory(_dir);
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        TrackSceneBuilder.SceneHook = static scene => InGameFlow.Attach(scene);
        TrackSceneBuilder.Autopilot = true;
    }

    public void Dispose()
    {
        TrackSceneBuilder.Autopilot = false;
        TrackSceneBuilder.SceneHook = null;
        Globals.ResetAllForTests();
        UniversalInput.ReleaseAll();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(0.45f)]  // as built
    [InlineData(4f)]     // a ready screen still coming in long after the start delay (a loaded machine)
    public void The_race_starts_once_the_ready_screen_has_come_in(float readySeconds)
    {
        using var host = new HeadlessHost();
        host.LoadScenes(BuildList.Scenes, 1);
        var ready = EngineObject.FindFirstObjectByType<ReadyScreen>()!;
        ready.InTween!.TweenSettings.Duration = readySeconds;

        Assert.True(host.StepUntil(() => ready.IsActive && !ready.IsTransitioning, readySeconds + 2f, 0.05f));
        Assert.False(Globals.raceIsOn);
        Assert.True(host.StepUntil(() => Globals.raceIsOn, InGameFlow.AutopilotStartDelay + 8f, 0.05f), "the autopilot started the race");
    }
}
