/*
 * Pins down the contract of a screen's life cycle: hidden, entering, shown, leaving, with one
 * event at the start and one at the end of each transition. ScreenFixture builds a SimpleScreen
 * that changes instantly, by tween or by animator, and logs its events. The tests call Show and
 * Hide, step the headless host by hand and compare the log, the flags and the animated values.
 * Further tests cover paused time, calls made from within callbacks, the first selection and the
 * clearing of listeners.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

public class ScreenBaseTests
{
    [Theory]
    [InlineData(TransitionKind.Instant)]
    [InlineData(TransitionKind.Tween)]
    [InlineData(TransitionKind.Animator)]
    public void Show_and_hide_raise_the_four_events_in_order_and_move_through_the_four_situations(TransitionKind kind)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var screen = ScreenFixture.Make<SimpleScreen>(kind, log);
        host.Step();
        // Authored hidden: a fresh canvas group is already opaque and interactive, which would prove nothing.
        var hidden = screen.SceneObject.GetComponent<CanvasGroup>()!;
        hidden.Alpha = 0f;
        hidden.BlocksRaycasts = false;
        hidden.Interactable = false;

        screen.Show();
        Assert.True(screen.IsActive);
        if (kind == TransitionKind.Instant)
        {
            // An instant screen runs the whole transition inside Show, so both events are logged
            // and the canvas group is switched before any frame is stepped.
            Assert.False(screen.IsTransitioning);
            Assert.Equal(new[] { "begin in", "finish in" }, log);
            var group = screen.SceneObject.GetComponent<CanvasGroup>()!;
            Assert.Equal(1f, group.Alpha);
            Assert.True(group.BlocksRaycasts);
            Assert.True(group.Interactable);
        }
        else
        {
            // A tween or animator screen counts as active from the start of its entrance; only
            // IsTransitioning tells entering from shown.
            Assert.True(screen.IsTransitioning);
            Assert.Equal(new[] { "begin in" }, log);
            ScreenFixture.Settle(host, screen);
        }
        Assert.True(screen.IsActive);

        screen.Hide();
        ScreenFixture.Settle(host, screen);
        Assert.False(screen.IsActive);
        Assert.Equal(new[] { "begin in", "finish in", "begin out", "finish out" }, log);
        if (kind == TransitionKind.Instant) Assert.Equal(0f, screen.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Theory]
    [InlineData(TransitionKind.Instant)]
    [InlineData(TransitionKind.Tween)]
    [InlineData(TransitionKind.Animator)]
    public void Requests_out_of_turn_are_dropped_not_queued(TransitionKind kind)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var screen = ScreenFixture.Make<SimpleScreen>(kind, log);
        host.Step();

        screen.Hide(); // hidden
        Assert.Empty(log);
        screen.Show();
        screen.Show(); // entering or shown
        screen.Hide(); // entering (or, instant, shown and accepted)
        // For tween and animator screens, the second Show and the Hide both arrived during the
        // entrance and must leave no trace. The instant screen was already shown, so its Hide was
        // accepted and it has gone through all four events.
        ScreenFixture.Settle(host, screen);
        if (kind == TransitionKind.Instant)
        {
            Assert.Equal(new[] { "begin in", "finish in", "begin out", "finish out" }, log);
            return;
        }
        Assert.Equal(new[] { "begin in", "finish in" }, log);

        screen.Hide();
        screen.Show(); // leaving: dropped, the screen ends hidden
        ScreenFixture.Settle(host, screen);
        // Had the Show been queued, the screen would come in again after leaving, and the log
        // would hold a third "begin in" or more.
        Assert.False(screen.IsActive);
        Assert.Equal(new[] { "begin in", "finish in", "begin out", "finish out" }, log);
    }

    [Fact]
    public void An_animator_transition_finishes_two_frame_ends_plus_the_state_length_in_real_time_while_paused()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var screen = ScreenFixture.Make<SimpleScreen>(TransitionKind.Animator, log);
        // An in-tween next to an animator is ignored.
        var inTween = ScreenFixture.AddTween(screen.SceneObject, new Vector2(0.3f, 0.3f), "In");
        screen.InTween = inTween;
        host.Step();
        // With game time stopped, only a wait in real time can ever finish this transition.
        Time.TimeScale = 0f;

        screen.Show();
        host.Step(0.1f); // end of this frame: "Enter" starts
        host.Step(0.1f); // end of the next: its length is read, the real-time wait begins
        Assert.Equal(new[] { "begin in" }, log);
        host.StepFrames(4, 0.1f); // 0.4 s of the 0.5 s state
        Assert.Equal(new[] { "begin in" }, log);
        host.StepFrames(2, 0.1f);
        // The wait began at the end of the second frame. Four frames of 0.1 s give 0.4 s, short of
        // the 0.5 s state, and two more give 0.6 s, which is past it.
        Assert.Equal(new[] { "begin in", "finish in" }, log);
        Assert.True(screen.Animator!.GetCurrentAnimatorStateInfo(0).IsName("Enter"));
        // The ignored tween was never started, and the anchors still stand at the centre instead
        // of moving towards (0.3, 0.3).
        Assert.Null(inTween.Tween);
        Assert.Equal(new Vector2(0.5f, 0.5f), ((RectTransform)screen.Transform).AnchorMin);
    }

    [Fact]
    public void Hide_plays_the_out_tween_forward_and_a_paused_game_does_not_stop_a_real_time_tween()
    {
        using var host = new HeadlessHost();
        var screen = ScreenFixture.Make<SimpleScreen>(TransitionKind.Tween);
        var rect = (RectTransform)screen.Transform;
        host.Step();
        Time.TimeScale = 0f;
        screen.Show();
        ScreenFixture.Settle(host, screen);
        Assert.Equal(Vector2.Zero, rect.AnchorMin);

        screen.Hide();
        host.StepFrames(3, 0.05f);
        // Three frames cover at most 0.15 s of the 0.5 s tween. With the out-cubic ease that is
        // about 1 - 0.7 cubed, or 0.66 of the way from 0 to -1, so the anchor must be strictly
        // between the ends.
        Assert.InRange(rect.AnchorMin.Y, -0.99f, -0.01f);
        ScreenFixture.Settle(host, screen);
        // The end is the out-tween's own target below. Playing the in-tween backwards would have
        // ended at (0, 1) instead.
        Assert.Equal(new Vector2(0, -1), rect.AnchorMin);
        Assert.Equal(new Vector2(0, -1), rect.AnchorMax);

        // Shown again, the same tweens replay from their first start values.
        screen.Show();
        ScreenFixture.Settle(host, screen);
        Assert.Equal(Vector2.Zero, rect.AnchorMax);
    }

    [Fact]
    public void A_finish_out_callback_may_show_the_screen_again()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var screen = ScreenFixture.Make<SimpleScreen>(TransitionKind.Tween, log);
        host.Step();
        screen.Show();
        ScreenFixture.Settle(host, screen);
        // Show is accepted here only because the screen already counts as hidden when it raises
        // "finish out". The fixture's logging listener was added first, so "finish out" is logged
        // before the "begin in" that this call causes.
        screen.OnFinishTransitionOut.AddListener(screen.Show);
        screen.Hide();
        // The wait looks at the log and not at IsTransitioning, because the callback starts the
        // next entrance at once and a frame without a transition would not be seen.
        Assert.True(host.StepUntil(() => log.Contains("finish out"), 3f, 0.05f));
        Assert.Equal(new[] { "begin in", "finish in", "begin out", "finish out", "begin in" }, log);
        Assert.True(screen.IsActive);
        Assert.True(screen.IsTransitioning);
    }

    [Fact]
    public void The_first_selected_element_is_selected_after_the_finish_in_callbacks()
    {
        using var host = new HeadlessHost();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var screen = ScreenFixture.Make<SimpleScreen>(TransitionKind.Instant);
        var button = new SceneObject("Resume", new RectTransform());
        button.Transform.SetParent(screen.Transform, false);
        button.AddComponent<Button>();
        screen.FirstSelected = button;
        host.Step();
        // Starting from the button and not from null means the null check below also proves that
        // the callback ran.
        SceneObject? selectedDuringCallback = button;
        screen.OnFinishTransitionIn.AddListener(() => selectedDuringCallback = events.CurrentSelectedObject);
        screen.Show();
        // During the callback nothing was selected yet, so a listener that reads the selection at
        // this point does not see the screen's first element.
        Assert.Null(selectedDuringCallback);
        Assert.Same(button, events.CurrentSelectedObject);
    }

    [Fact]
    public void Clearing_an_event_keeps_its_authored_callbacks()
    {
        using var host = new HeadlessHost();
        var screen = ScreenFixture.Make<SimpleScreen>(TransitionKind.Instant);
        int authored = 0, runtime = 0;
        screen.OnBeginTransitionIn.AddAuthored(() => authored++);
        screen.OnBeginTransitionIn.AddListener(() => runtime++);
        // Only the listener added at run time goes; the authored one still fires once on Show,
        // which gives (1, 0).
        screen.OnBeginTransitionIn.RemoveAllListeners();
        host.Step();
        screen.Show();
        Assert.Equal((1, 0), (authored, runtime));
    }

    [Fact]
    public void An_animator_screen_switches_its_disabled_animator_on_to_come_in()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var screen = ScreenFixture.Make<SimpleScreen>(TransitionKind.Animator, log);
        // Switched off before the first frame, so the entrance can only play if Show turns the
        // animator on itself.
        screen.Animator!.Enabled = false;
        host.Step();
        screen.Show();
        ScreenFixture.Settle(host, screen);
        Assert.True(screen.Animator.Enabled);
        Assert.True(screen.Animator.GetCurrentAnimatorStateInfo(0).IsName("Enter"));
        Assert.Equal(new[] { "begin in", "finish in" }, log);
    }
}
