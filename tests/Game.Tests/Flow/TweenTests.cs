/*
 * Checks the tween that moves a panel's two anchors to a shared translation: its easing, and what
 * playing forward, backwards, pausing, enabling and destroying do to a move already under way.
 * Make builds the panel, and each test then advances time in steps of 0.05 s and reads the
 * anchors. The expected numbers rest on a move lasting 0.5 s, so one linear step covers a tenth of
 * the way. Positions are compared to two decimals.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;

public class AnchorTweenTests
{
    /// <summary>
    /// The anchors start at (0, 0) and (1, 1) and both head for (1, 0). So the minimum's X climbs
    /// from 0 to 1 while the maximum's Y falls from 1 to 0, and these are the two values worth
    /// reading. Linear easing makes them proportional to time.
    /// </summary>
    private static (AnchorsTranslateTween tween, RectTransform rect) Make(HeadlessHost host)
    {
        var go = new SceneObject("Panel", new RectTransform());
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var tween = ScreenFixture.AddTween(go, new Vector2(1, 0), "Move");
        tween.TweenSettings.Ease = Ease.Linear;
        host.Step();
        return (tween, rect);
    }

    [Fact]
    public void Both_anchors_move_together_to_the_translation_and_a_completed_tween_restarts_when_played_forward()
    {
        using var host = new HeadlessHost();
        var (tween, rect) = Make(host);
        tween.PlayTweenForward();
        host.StepFrames(5, 0.05f);
        Assert.Equal(0.5f, rect.AnchorMin.X, 2);
        Assert.Equal(0.5f, rect.AnchorMax.Y, 2);
        // Eleven frames in all make 0.55 s, one more than the move needs, so rounding in the
        // summed time cannot leave it just short of complete.
        host.StepFrames(6, 0.05f);
        Assert.Equal(new Vector2(1, 0), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 0), rect.AnchorMax);
        Assert.True(tween.Tween!.IsComplete);

        var built = tween.Tween;
        // A completed tween starts over even with false passed. One step later it stands at 0.1,
        // and it is the same tween object played again, not a newly built one.
        tween.PlayTweenForward(false);
        host.Step(0.05f);
        Assert.Same(built, tween.Tween);
        Assert.Equal(0.1f, rect.AnchorMin.X, 2);
    }

    /// <summary>
    /// Expected values are the curves at t = 0.5: linear 0.5, cubic out 1 - 0.5³ = 0.875, quadratic
    /// in 0.5² = 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void The_settings_ease_shapes_the_whole_move(Ease ease, float atHalfTime)
    {
        using var host = new HeadlessHost();
        var (tween, rect) = Make(host);
        tween.TweenSettings.Ease = ease;
        tween.PlayTweenForward();
        host.StepFrames(5, 0.05f);
        Assert.Equal(atHalfTime, rect.AnchorMin.X, 2);
        Assert.Equal(-atHalfTime + 1f, rect.AnchorMax.Y, 2);
    }

    [Fact]
    public void Backwards_never_restarts_a_completed_tween_and_forward_on_a_playing_tween_does_not_restart_it()
    {
        using var host = new HeadlessHost();
        var (tween, rect) = Make(host);
        tween.PlayTweenForward();
        host.StepFrames(4, 0.05f);
        tween.PlayTweenForward(false); // playing: keeps going
        // Four frames and this one make 0.5. A restart would read 0.1 here.
        host.Step(0.05f);
        Assert.Equal(0.5f, rect.AnchorMin.X, 2);
        host.StepFrames(10, 0.05f);

        tween.PlayTweenBackwards(true);
        // The move had completed, so two steps back from 1 give 0.8.
        host.StepFrames(2, 0.05f);
        Assert.Equal(0.8f, rect.AnchorMin.X, 2);
    }

    [Fact]
    public void A_tween_set_to_play_on_enable_plays_from_the_start_each_time_it_is_enabled_and_dies_with_its_behaviour()
    {
        using var host = new HeadlessHost();
        var (tween, rect) = Make(host);
        tween.TweenSettings.PlayOnEnable = true;
        // The component was already enabled when the setting changed, so it has to go off and on
        // again for the setting to take effect.
        tween.Enabled = false;
        tween.Enabled = true;
        host.StepFrames(11, 0.05f);
        Assert.Equal(new Vector2(1, 0), rect.AnchorMin);
        tween.Enabled = false;
        tween.Enabled = true;
        host.Step(0.05f);
        Assert.Equal(0.1f, rect.AnchorMin.X, 2);

        // The reference is taken before the object is destroyed, so the tween can still be asked
        // afterwards whether it is running.
        var built = tween.Tween!;
        EngineObject.DestroyImmediate(tween.SceneObject);
        Assert.False(built.IsActive);
    }

    [Fact]
    public void Forward_turns_a_tween_playing_backwards_around_and_resumes_a_paused_one()
    {
        using var host = new HeadlessHost();
        var (tween, rect) = Make(host);
        tween.PlayTweenForward();
        host.StepFrames(11, 0.05f);
        tween.PlayTweenBackwards();
        host.StepFrames(2, 0.05f);
        Assert.Equal(0.8f, rect.AnchorMin.X, 2);
        tween.PlayTweenForward(false);                 // still playing: no restart, but forward again
        // From 0.8 one step forward gives 0.9. Still going backwards would give 0.7, and a restart
        // 0.1.
        host.Step(0.05f);
        Assert.Equal(0.9f, rect.AnchorMin.X, 2);

        tween.TogglePause();
        host.StepFrames(2, 0.05f);
        Assert.Equal(0.9f, rect.AnchorMin.X, 2);
        tween.PlayTweenForward(false);                 // playing forward again resumes it where it stood
        host.Step(0.05f);
        Assert.Equal(1f, rect.AnchorMin.X, 2);
    }
}
