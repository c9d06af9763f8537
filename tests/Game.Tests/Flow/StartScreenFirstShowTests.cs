/// <summary>The game's first start screen is there, taking input, with its first picture; later visits slide in.</summary>
public class StartScreenFirstShowTests
{
    [Fact]
    public void The_first_start_screen_takes_input_on_the_first_frame_and_a_later_visit_slides_in()
    {
        // Whether a start screen has been shown before is remembered outside the fixture, so an
        // earlier test may already have used up the first show. Without this reset the result
        // would depend on test order.
        MenuManager.ResetFirstShow();
        using (var first = new FrontEndFixture(load: false))
        {
            Platform.Scene.SceneManager.LoadSceneNow(0);
            first.Host.Step();
            var start = FrontEndScene.Last!.Start;
            Assert.True(ScreenReadiness.AcceptsInput(start), "the first start screen was not on show and taking input after one frame");
            Assert.Same(FrontEndScene.Last.Play.SceneObject, Platform.UI.EventSystems.EventSystem.Current!.CurrentSelectedObject);
        }
        // No reset this time. The first fixture is already disposed, yet the remembered first show
        // outlives it, so the same scene load now counts as a later visit and has to slide in.
        using var again = new FrontEndFixture(load: false);
        Platform.Scene.SceneManager.LoadSceneNow(0);
        again.Host.Step();
        var later = FrontEndScene.Last!.Start;
        Assert.True(later.IsTransitioning, "a later visit of the front end should slide its start screen in");
        Assert.False(ScreenReadiness.AcceptsInput(later));
        Assert.True(again.Host.StepUntil(() => ScreenReadiness.AcceptsInput(later), 3f), "the sliding start screen never took input");
    }
}
