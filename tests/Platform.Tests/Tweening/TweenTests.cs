/*
 * Checks tweens and sequences by stepping a HeadlessHost by hand and comparing the animated values
 * with computed ones. A test creates its host first, builds tweens over a Box, a local variable or
 * a scene object, and then advances time with Step or StepFrames. Time stands still between steps,
 * while calls such as Rewind, Restart and Complete change the value at once. Most tweens are
 * linear, so the expected value is the start plus the elapsed share of the distance.
 */
using System.Numerics;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tweening;

namespace Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Ten steps make one second. Sums of 0.1f are not exact, so most values are compared to four
    /// decimals, and tests often step a little past an end.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>A float the tests animate, with a journal of callbacks.</summary>
    private sealed class Box
    {
        public float Value;
        public readonly List<string> Calls = new();

        /// <summary>
        /// Linear easing keeps the expected numbers simple. The getter supplies the start value and
        /// the setter writes each new one.
        /// </summary>
        public Tweener<float> To(float end, float duration)
            => Tween.To(() => Value, v => Value = v, end, duration).SetEase(Ease.Linear);

        /// <summary>
        /// Generic so that the caller gets its own tween type back and can keep chaining. The order
        /// of the entries in Calls is the order in which the callbacks fired.
        /// </summary>
        public T Watch<T>(T t, string tag = "") where T : Tween => t
            .OnStart(() => Calls.Add(tag + "start"))
            .OnComplete(() => Calls.Add(tag + "complete"))
            .OnRewind(() => Calls.Add(tag + "rewind"))
            .OnKill(() => Calls.Add(tag + "kill"));
    }

    [Fact]
    public void A_tween_moves_from_the_current_value_to_the_end_and_completes_once()
    {
        using var host = new HeadlessHost();
        var box = new Box { Value = 2f };
        var t = box.Watch(box.To(12f, 1f));
        Assert.Equal(1f, t.Duration);

        host.Step(Frame);
        // One tenth of the way from 2 to 12.
        Assert.Equal(3f, box.Value, 4);
        Assert.True(t.IsPlaying);
        host.StepFrames(4, Frame);
        Assert.Equal(7f, box.Value, 4);
        Assert.Equal(0.5f, t.Elapsed, 4);
        // Thirteen steps in total run past the end: the value stops at 12, completion fires once,
        // and the tween is then killed by itself.
        host.StepFrames(8, Frame);
        Assert.Equal(12f, box.Value, 4);
        Assert.Equal(new[] { "start", "complete", "kill" }, box.Calls);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
        t.Restart(); // killed tweens ignore calls
        host.Step(Frame);
        Assert.Equal(12f, box.Value, 4);
    }

    [Fact]
    public void Independent_tweens_run_at_time_scale_zero_while_scaled_ones_freeze()
    {
        using var host = new HeadlessHost();
        var scaled = new Box();
        var real = new Box();
        scaled.To(1f, 1f);
        // SetUpdate(true) makes the tween follow real time instead of scaled time.
        real.To(1f, 1f).SetUpdate(true);
        Time.TimeScale = 0f;
        host.StepFrames(5, Frame);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, real.Value, 4);
        Time.TimeScale = 0.5f;
        host.StepFrames(2, Frame);
        // Two steps at half speed add 0.2 * 0.5 = 0.1, while the independent tween goes from 0.5
        // to 0.7.
        Assert.Equal(0.1f, scaled.Value, 4);
        Assert.Equal(0.7f, real.Value, 4);
    }

    [Fact]
    public void A_sequence_plays_appended_tweens_one_after_another_and_joined_ones_together()
    {
        using var host = new HeadlessHost();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var order = new List<string>();
        // Timeline: a runs from 0 to 1 and b from 0 to 0.5, the callback sits at 1, the pause
        // lasts until 1.5, and c runs from 1.5 to 2.5. InsertCallback takes an absolute time, so
        // "begin" fires first although it is added last.
        var s = Tween.Sequence()
            .Append(a.To(1f, 1f))
            .Join(b.To(2f, 0.5f))
            .AppendCallback(() => order.Add("middle@" + a.Value + "," + b.Value))
            .AppendInterval(0.5f)
            .Append(c.To(4f, 1f))
            .InsertCallback(0f, () => order.Add("begin"));
        s.OnComplete(() => order.Add("done"));
        Assert.Equal(2.5f, s.Duration, 4);

        host.StepFrames(5, Frame);
        Assert.Equal(0.5f, a.Value, 4);
        Assert.Equal(2f, b.Value, 4);
        Assert.Equal(0f, c.Value);
        host.StepFrames(5, Frame);
        Assert.Equal(1f, a.Value, 4);
        // The callback sees 1 and 2, so the tweens before it must have written their end values by
        // the time it runs.
        Assert.Equal(new[] { "begin", "middle@1,2" }, order);
        host.StepFrames(10, Frame);
        // At 2 seconds c is halfway through its own second.
        Assert.Equal(2f, c.Value, 4);
        host.StepFrames(6, Frame);
        Assert.Equal(4f, c.Value, 4);
        Assert.Equal(new[] { "begin", "middle@1,2", "done" }, order);
    }

    [Fact]
    public void A_sequence_captures_start_values_when_it_reaches_each_tween()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        // Had the second tween read its start when it was built, it would run from 0 to 5 and show
        // 2.5 at this point instead of 7.5.
        Tween.Sequence().Append(box.To(10f, 1f)).Append(box.To(5f, 1f));
        host.StepFrames(15, Frame);
        Assert.Equal(7.5f, box.Value, 4); // second tween started from 10, not from 0
    }

    /// <summary>
    /// One sample per half second over two loops of one second. The fifth is taken after the end
    /// and must repeat the fourth: a yoyo ends back at 0, and an incremental loop adds its distance
    /// again and ends at 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 0.5f, 1f, 1.5f, 2f, 2f })]
    public void Loops_restart_reverse_or_continue(LoopType type, float[] expectedEveryHalfSecond)
    {
        using var host = new HeadlessHost();
        var box = new Box();
        int steps = 0;
        var t = box.To(1f, 1f).SetLoops(2, type).OnStepComplete(() => steps++);
        var seen = new List<float>();
        for (int i = 0; i < expectedEveryHalfSecond.Length; i++)
        {
            host.StepFrames(5, Frame);
            // Rounded so that the list can be compared exactly with the expected array.
            seen.Add(MathF.Round(box.Value, 3));
        }
        // At one second a restart loop has already jumped back to the start of its second loop.
        Assert.Equal(expectedEveryHalfSecond, seen);
        // The last loop counts as a step too.
        Assert.Equal(2, steps);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Sequences_loop_too_and_reset_their_children_on_restart()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var s = Tween.Sequence().Append(box.To(1f, 1f)).SetLoops(-1, LoopType.Restart);
        // 1.3 seconds is 0.3 into the second loop. The restarted child shows 0.3, and the yoyo
        // below, on its way back, shows 0.7.
        host.StepFrames(13, Frame);
        Assert.Equal(0.3f, box.Value, 3);
        s.Kill();
        var y = new Box();
        Tween.Sequence().Append(y.To(1f, 1f)).SetLoops(-1, LoopType.Yoyo);
        host.StepFrames(13, Frame);
        Assert.Equal(0.7f, y.Value, 3);
    }

    [Fact]
    public void Play_backwards_returns_to_the_start_fires_rewind_and_does_not_complete()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var t = box.Watch(box.To(1f, 1f));
        host.StepFrames(6, Frame);
        t.PlayBackwards();
        Assert.True(t.IsBackwards);
        host.StepFrames(2, Frame);
        Assert.Equal(0.4f, box.Value, 4);
        // More steps than the 0.4 that is left. The value stops at 0 and the tween pauses there,
        // but it stays alive and can be played again.
        host.StepFrames(10, Frame);
        Assert.Equal(0f, box.Value, 4);
        Assert.False(t.IsPlaying);
        Assert.False(t.IsComplete);
        Assert.True(t.IsActive);
        Assert.Equal(new[] { "start", "rewind" }, box.Calls);
        t.PlayForward();
        host.StepFrames(10, Frame);
        Assert.Equal(1f, box.Value, 4);
        // The entry before the last, because the automatic kill after completion adds "kill" at
        // the end.
        Assert.Equal("complete", box.Calls[^2]);
    }

    [Fact]
    public void A_completed_tween_kept_alive_plays_backwards_from_its_end_and_play_forward_does_not_replay_it()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        // Without automatic kill the finished tween stays usable, so it can be reversed and played
        // again.
        var t = box.Watch(box.To(1f, 1f).SetAutoKill(false));
        host.StepFrames(12, Frame);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        t.PlayForward();
        Assert.False(t.IsPlaying); // already at its end
        t.PlayBackwards();
        host.StepFrames(3, Frame);
        Assert.Equal(0.7f, box.Value, 4);
        t.PlayForward();
        host.StepFrames(5, Frame);
        Assert.Equal(1f, box.Value, 4);
        // One completion for the first run and one for the return to the end. The PlayForward at
        // the end added none.
        Assert.Equal(2, box.Calls.Count(c => c == "complete"));
    }

    [Fact]
    public void Restart_replays_with_or_without_the_delay()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var t = box.To(1f, 1f).SetDelay(0.5f).SetAutoKill(false);
        // The five steps are used up by the delay, so the value moves only in the ten after them.
        host.StepFrames(5, Frame);
        Assert.Equal(0f, box.Value, 4); // still in its delay
        host.StepFrames(10, Frame);
        Assert.Equal(1f, box.Value, 4);

        // A restart writes the start value at once, even while the delay still has to pass.
        t.Restart(includeDelay: true);
        Assert.Equal(0f, box.Value, 4);
        host.StepFrames(3, Frame);
        Assert.Equal(0f, box.Value, 4);

        t.Restart(includeDelay: false);
        // With the delay skipped, three steps move the value straight to 0.3.
        host.StepFrames(3, Frame);
        Assert.Equal(0.3f, box.Value, 4);
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Rewind_goes_to_the_start_and_pauses_pause_and_toggle_stop_time()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var t = box.Watch(box.To(1f, 1f));
        host.StepFrames(3, Frame);
        t.Pause();
        // These steps must not count: after the toggle the value goes on from 0.3 and reaches 0.5
        // in two steps.
        host.StepFrames(3, Frame);
        Assert.Equal(0.3f, box.Value, 4);
        t.TogglePause();
        host.StepFrames(2, Frame);
        Assert.Equal(0.5f, box.Value, 4);
        t.Rewind();
        Assert.Equal(0f, box.Value, 4);
        Assert.False(t.IsPlaying);
        t.Rewind(); // already at the start: no second rewind callback
        Assert.Equal(new[] { "start", "rewind" }, box.Calls);
        t.Play();
        host.Step(Frame);
        Assert.Equal(0.1f, box.Value, 4);
        // Playing after a rewind counts as a new run, so start fires a second time.
        Assert.Equal(new[] { "start", "rewind", "start" }, box.Calls);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_fires_completion_without_it_does_not()
    {
        using var host = new HeadlessHost();
        var a = new Box();
        var b = new Box();
        var ta = a.Watch(a.To(1f, 1f));
        var tb = b.Watch(b.To(1f, 1f));
        host.StepFrames(2, Frame);
        // A plain kill leaves the value where it is, at 0.2 after two steps, and reports no
        // completion.
        ta.Kill();
        // Here the end value is written and complete fires before kill.
        tb.Kill(complete: true);
        host.StepFrames(5, Frame);
        Assert.Equal(0.2f, a.Value, 4);
        Assert.Equal(new[] { "start", "kill" }, a.Calls);
        Assert.Equal(1f, b.Value, 4);
        Assert.Equal(new[] { "start", "complete", "kill" }, b.Calls);
        tb.Kill(true); // a second kill does nothing
        Assert.Equal(3, b.Calls.Count);
    }

    [Fact]
    public void Complete_jumps_to_the_end_of_all_loops_but_not_of_endless_ones()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var t = box.Watch(box.To(1f, 1f).SetLoops(3, LoopType.Incremental));
        host.Step(Frame);
        // Three incremental loops of 1 end at 3. Complete skips what is left of them and fires a
        // single completion.
        t.Complete();
        Assert.Equal(3f, box.Value, 4);
        Assert.Equal(new[] { "start", "complete", "kill" }, box.Calls);

        var endless = new Box();
        var e = endless.To(1f, 1f).SetLoops(-1);
        host.Step(Frame);
        // An endless tween has no end to jump to, so the call leaves it playing.
        e.Complete();
        Assert.True(e.IsPlaying);
        Assert.Equal(float.PositiveInfinity, e.FullDuration);
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        using var host = new HeadlessHost();
        var rel = new Box { Value = 5f };
        // Relative: the 2 is added to the current 5, so the tween ends at 7.
        rel.To(2f, 1f).SetRelative();
        var from = new Box { Value = 3f };
        // From turns the tween round: it starts at the given 10 and ends at the 3 the box held
        // before.
        from.To(10f, 1f).From();
        Assert.Equal(10f, from.Value); // jumps to the from value at once
        var explicitFrom = new Box { Value = 50f };
        // Runs from 2 to 4. With setImmediately off, the old 50 stays visible until the tween is
        // first updated.
        explicitFrom.To(4f, 1f).From(2f, setImmediately: false);
        Assert.Equal(50f, explicitFrom.Value);
        host.StepFrames(5, Frame);
        // Halfway values: 5 + 1, 10 - 3.5 and 2 + 1.
        Assert.Equal(6f, rel.Value, 4);
        Assert.Equal(6.5f, from.Value, 4);
        Assert.Equal(3f, explicitFrom.Value, 4);
        host.StepFrames(6, Frame);
        Assert.Equal(7f, rel.Value, 4);
        Assert.Equal(3f, from.Value, 4);
    }

    [Fact]
    public void Vector_and_colour_tweens_blend_every_channel()
    {
        using var host = new HeadlessHost();
        var v2 = Vector2.Zero;
        var color = Color.Black;
        Tween.To(() => v2, v => v2 = v, new Vector2(2, -4), 1f).SetEase(Ease.Linear);
        Tween.To(() => color, c => color = c, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        host.StepFrames(5, Frame);
        Assert.Equal(1f, v2.X, 4);
        Assert.Equal(-2f, v2.Y, 4);
        // Black starts with alpha 1, so fading to 0 gives 0.5 halfway. The channels are rounded
        // because the colours are compared exactly.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color with { R = MathF.Round(color.R, 4), G = MathF.Round(color.G, 4), B = MathF.Round(color.B, 4), A = MathF.Round(color.A, 4) });
    }

    [Fact]
    public void Punch_scale_swings_and_returns_exactly_to_the_original_scale()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("button");
        // A scale other than 1 shows that the punch is added to the present scale and returns to
        // it.
        go.Transform.LocalScale = new Vector3(2f);
        var punch = go.Transform.TweenPunchScale(new Vector3(0.5f), 1f, vibrato: 4, elasticity: 0.5f);
        float max = 0f, min = 0f;
        // Twenty steps of 0.05 cover the full second, and the largest swing to either side is
        // recorded on the way.
        for (int i = 0; i < 20; i++)
        {
            host.Step(0.05f);
            float offset = go.Transform.LocalScale.X - 2f;
            max = MathF.Max(max, offset);
            min = MathF.Min(min, offset);
        }
        Assert.InRange(max, 0.2f, 0.5f);
        Assert.InRange(min, -0.25f, -0.01f); // swings back less than forward with elasticity 0.5
        // Compared without tolerance: even a tiny remainder would add up when a button is punched
        // again and again.
        Assert.Equal(new Vector3(2f), go.Transform.LocalScale);
        Assert.False(punch.IsActive);
    }

    [Fact]
    public void Rewinding_an_endless_punch_restores_the_scale_and_restart_pulses_again()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("button");
        var pulse = Tween.PunchScale(go.Transform, new Vector3(0.2f), 0.5f, 2, 1f).SetLoops(-1);
        // 0.7 seconds is 0.2 into the second pulse, so the scale is away from 1 when it is
        // rewound.
        host.StepFrames(7, Frame);
        Assert.NotEqual(Vector3.One, go.Transform.LocalScale);
        pulse.Rewind();
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // Rewind also pauses, so these steps must leave the scale alone.
        host.StepFrames(3, Frame);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        pulse.Restart();
        host.Step(Frame);
        Assert.NotEqual(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void Tweens_of_a_destroyed_target_die_quietly_and_kill_by_target_or_id_finds_them()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingSink();
        Log.Log.AddSink(sink);
        try
        {
            var go = new SceneObject("mover");
            var t = go.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f);
            host.Step(Frame);
            EngineObject.Destroy(go);
            // The tween outlives its target for a moment and must end without writing a warning or
            // an error to the log.
            host.StepFrames(3, Frame);
            Assert.False(t.IsActive);
            Assert.Equal(0, sink.Count(LogLevel.Warning) + sink.Count(LogLevel.Error));

            var other = new SceneObject("other");
            other.Transform.TweenScale(3f, 1f);
            other.Transform.TweenLocalRotate(new Vector3(0, 90, 0), 1f);
            var box = new Box();
            box.To(1f, 1f).SetId("menu");
            host.Step(Frame);
            Assert.True(Tween.IsTweening(other.Transform));
            // The tweens made through the transform's own methods have it as their target, so both
            // are found and the count returned is 2.
            Assert.Equal(2, Tween.Kill(other.Transform));
            // Found by id instead of target, and completed, so the value jumps to 1 after a single
            // step.
            Assert.Equal(1, Tween.Kill("menu", complete: true));
            Assert.Equal(1f, box.Value, 4);
            Assert.False(Tween.IsTweening(other.Transform));
        }
        finally
        {
            // Runs even when an assertion fails, because the static log would otherwise keep the
            // sink for later tests.
            Log.Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_tween_whose_setter_throws_is_killed_with_a_warning_and_others_go_on()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingSink();
        Log.Log.AddSink(sink);
        try
        {
            // The setter throws as soon as a value is written. The exception ends this tween only,
            // and its message goes into the warning.
            var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
            var box = new Box();
            box.To(1f, 1f);
            host.StepFrames(3, Frame);
            Assert.False(broken.IsActive);
            // Three full steps: the failure in the same update cost the other tween no time.
            Assert.Equal(0.3f, box.Value, 4);
            Assert.True(sink.Contains(LogLevel.Warning, "gone"));
        }
        finally
        {
            Log.Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_translate_sequence_replayed_like_a_screen_tween()
    {
        // Two joined anchor tweens in a kept-alive sequence, replayed forward after completing and played back.
        using var host = new HeadlessHost();
        var min = Vector2.Zero;
        var max = new Vector2(1, 1);
        int completions = 0;
        // The lower corner moves from (0, 0) to (1, 0) and the upper from (1, 1) to (1, 0), both
        // within the same second.
        var s = Tween.Sequence()
            .Append(Tween.To(() => min, v => min = v, new Vector2(1, 0), 1f).SetEase(Ease.Linear))
            .Join(Tween.To(() => max, v => max = v, new Vector2(1, 0), 1f).SetEase(Ease.Linear))
            .SetAutoKill(false).SetUpdate(true).SetEase(Ease.Linear)
            .OnComplete(() => completions++);
        // The independent setting on the sequence must reach the tweens inside it, or nothing
        // would move at time scale zero.
        Time.TimeScale = 0f;
        host.StepFrames(11, Frame);
        Assert.Equal(new Vector2(1, 0), min);
        Assert.Equal(new Vector2(1, 0), max);
        Assert.True(s.IsComplete);

        s.PlayForward();
        // PlayForward does nothing on a finished sequence, so a caller that wants to see it again
        // has to restart it.
        if (s.IsComplete || !s.IsPlaying) s.Restart(false);
        Assert.Equal(Vector2.Zero, min); // back at the captured start
        host.StepFrames(5, Frame);
        Assert.Equal(0.5f, min.X, 4);
        Assert.Equal(0.5f, max.Y, 4);
        s.PlayBackwards();
        // One step more than the 0.5 seconds to go back, so both corners are at their start values
        // again.
        host.StepFrames(6, Frame);
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(new Vector2(1, 1), max);
        // Only the first run reached the end. The second was reversed halfway, and arriving at the
        // start is no completion.
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Tweens_made_during_a_frame_start_moving_the_next_frame()
    {
        using var host = new HeadlessHost();
        var box = new Box();
        var go = new SceneObject("maker");
        var maker = go.AddComponent<Platform.Tests.Scene.Recorder>();
        Tweener<float>? t = null;
        // The ??= creates the tween in the first frame only, although the action may run again in
        // later ones.
        maker.OnFrameAction = () => t ??= box.To(1f, 1f);
        host.Step(Frame);
        Assert.NotNull(t);
        // The frame in which a tween is made does not move it, so the start value stays visible
        // for that frame.
        Assert.Equal(0f, box.Value);
        host.Step(Frame);
        Assert.Equal(0.1f, box.Value, 4);
    }

    [Fact]
    public void Updating_running_tweens_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var boxes = new Box[20];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = new Box();
            // Long, endless tweens, so that none is finished and removed while memory is measured.
            boxes[i].To(1f, 100f).SetLoops(-1, LoopType.Yoyo);
        }
        var go = new SceneObject("s");
        go.Transform.TweenPunchScale(Vector3.One, 50f).SetLoops(-1);
        Tween.Sequence().Append(boxes[0].To(2f, 10f)).AppendCallback(() => { }).SetLoops(-1);
        // The first steps may allocate while tweens start and code is compiled, so they are taken
        // before the measurement.
        host.StepFrames(3, Frame);
        var system = host.Engine.GetSystem<TweenSystem>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the tween system directly, which keeps allocations by the rest of the engine out
        // of the result. The counter covers this thread alone, so tests on other threads do not
        // disturb it.
        for (int i = 0; i < 200; i++) system.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
