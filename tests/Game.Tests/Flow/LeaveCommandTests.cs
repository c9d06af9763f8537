/*
 * Checks that a command to leave the race, given while the transition cover is still moving, is
 * kept, carried out once and not replaced by a later one. Both tests first win the race and stop
 * in the moment when the win screen is in but the cover is not yet gone, then call the manager and
 * follow the level number and the active scene.
 */
using Platform.Scene;

/// <summary>Restart, next track and main menu asked for while the transition cover is still busy, or twice.</summary>
public class LeaveCommandTests
{
    private static void WinAndWaitForTheCoverToStartLeaving(FlowFixture f)
    {
        f.StartAndCountDown();
        f.Hud.RaceWon.Invoke();
        var cover = f.Cover!;
        Assert.True(f.Host.StepUntil(() => f.Won.IsActive && !f.Won.IsTransitioning, 5f, 0.02f), "the win screen comes in");
        Assert.True(cover.IsActive && cover.IsTransitioning, "the cover is still leaving");
    }

    [Fact]
    public void Next_race_pressed_while_the_cover_leaves_is_held_run_once_and_never_skips_a_track()
    {
        using var f = new FlowFixture(cover: true, scenesInBuild: 6, activeScene: 1);
        WinAndWaitForTheCoverToStartLeaving(f);

        f.Manager.NextTrack();
        f.Host.Step(0.02f);
        f.Manager.NextTrack(); // the impatient second press
        // The first press moved the level from 1 to 2; a second one that counted would make it 3.
        Assert.Equal(2, Globals.level);
        Assert.True(f.Host.StepUntil(() => f.Loading.IsActive, 5f, 0.02f), "the held request brings in the loading screen");
        // With the loading screen up, neither a further advance nor a restart may change where the
        // game is heading.
        f.Manager.NextTrack();
        f.Manager.RestartRace();
        Assert.Equal(2, Globals.level);
        Assert.False(Globals.loadingFrontScreen);
        Assert.True(f.Host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex != 1, 5f, 0.02f), "the next track loads");
        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
    }

    [Theory]
    [InlineData("restart", 1)]
    [InlineData("menu", 0)]
    public void A_leave_command_while_the_cover_leaves_still_happens_and_the_first_accepted_one_wins(string first, int scene)
    {
        using var f = new FlowFixture(cover: true, scenesInBuild: 6, activeScene: 1);
        WinAndWaitForTheCoverToStartLeaving(f);

        if (first == "restart") f.Manager.RestartRace();
        else f.Manager.MainMenu();
        f.Manager.NextTrack();
        Assert.Equal(1, Globals.level);
        // A restart ends in scene 1, where it began, so the index cannot show that anything
        // happened; the old manager's disappearance does.
        Assert.True(f.Host.StepUntil(() => EngineObject.IsMissing(f.Manager), 5f, 0.02f), "the scene is left");
        Assert.Equal(scene, SceneManager.GetActiveScene().BuildIndex);
    }
}
