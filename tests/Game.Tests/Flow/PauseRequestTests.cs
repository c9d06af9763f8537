using Platform.Input;
using Platform.Loop;

/// <summary>Pause and resume asked for quickly, while the pause menu and the touch controls are still fading.</summary>
public class PauseRequestTests
{
    [Theory]
    // Requests, one every 40 ms: E = Escape, P = the pause button's flag.
    [InlineData("EE", false)]
    [InlineData("EEE", true)]
    [InlineData("EPEP", false)]
    [InlineData("EPE", true)]
    [InlineData("PPPPPP", false)]
    public void Requests_made_while_the_screens_fade_end_paused_with_the_menu_or_running_with_the_controls(string requests, bool paused)
    {
        using var f = new FlowFixture(kind: TransitionKind.Tween);
        f.StartAndCountDown();
        Assert.True(f.Host.StepUntil(() => f.Touch.IsActive && !f.Touch.IsTransitioning, 2f, 0.02f));

        foreach (char r in requests)
        {
            if (r == 'E') f.Host.Input.Keys[(int)Key.Escape] = true;
            else f.Manager.TogglePause();
            f.Host.Step(0.02f);
            f.Host.Input.Keys[(int)Key.Escape] = false;
            f.Host.Step(0.02f);
            Assert.Equal(Globals.paused() ? 0f : 1f, Time.TimeScale);
        }
        f.Host.StepFrames(100, 0.02f); // longer than any fade

        Assert.Equal(paused, Globals.paused());
        Assert.Equal(paused ? 0f : 1f, Time.TimeScale);
        Assert.False(f.Pause.IsTransitioning || f.Touch.IsTransitioning);
        Assert.Equal(paused, f.Pause.IsActive);
        Assert.Equal(!paused, f.Touch.IsActive);

        // One more request from the settled state flips everything once.
        f.Host.Input.Keys[(int)Key.Escape] = true;
        f.Host.Step(0.02f);
        f.Host.Input.Keys[(int)Key.Escape] = false;
        f.Host.StepFrames(100, 0.02f);
        Assert.Equal(!paused, Globals.paused());
        Assert.Equal(!paused, f.Pause.IsActive);
        Assert.Equal(paused, f.Touch.IsActive);
    }
}
