/*
 * Tests the animator from state playback and property binding to transitions, clip events,
 * enabling, time scale and allocations. Build makes a small screen object with a child, a
 * controller and an animator; a test plays states or sets parameters, steps the headless host in
 * 0.1 s frames, and reads back the state info and the animated properties. Play changes the
 * reported state at once, while curve values, transitions and events follow on the stepped frames.
 * Each test needs its own live host, created before the rig.
 */
using System.Collections;
using System.Numerics;
using Platform.Animation;
using Platform.Backends.Headless;
using Platform.Log;
using Platform.Loop;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;

namespace Platform.Tests.Animation;

/// <summary>Stands in for an interface element: an opacity, a position and a colour to animate.</summary>
internal class Panel : Behaviour
{
    /// <summary>
    /// Starts at 1, so a fade-in that has applied its first pose, 0, can be told from one that
    /// never ran.
    /// </summary>
    public float Alpha { get; set; } = 1f;
    public Vector2 AnchoredPosition { get; set; }
    public Color Tint { get; set; } = Color.White;
    public int Finished;

    /// <summary>
    /// Called by name from a clip event, not directly.
    /// </summary>
    public void OnShown() => Finished++;
}

/// <summary>
/// The rig's root carries this subclass while the curves name "Panel", so binding by type name has
/// to accept a derived component.
/// </summary>
internal sealed class FancyPanel : Panel
{
}

public class AnimatorTests
{
    /// <summary>
    /// Ten frames play the 1 s clip once, so for "Enter" normalised time equals seconds.
    /// </summary>
    private const float Frame = 0.1f;

    private sealed class Rig
    {
        public required SceneObject Root;
        public required Panel Panel;
        public required Panel Child;
        public required Animator Animator;
        /// <summary>
        /// Each rig has its own controller, so a test can add states and transitions without
        /// touching another rig.
        /// </summary>
        public required AnimatorController Controller;
        public readonly List<string> Events = new();
    }

    /// <summary>
    /// States "Hidden" (default, empty), "Enter" (1 s fade in, slide of a child, scale and tint) and
    /// "Exit" (0.5 s fade out), and a bool "Show" that no transition uses yet.
    /// </summary>
    private static Rig Build(AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var root = new SceneObject("Screen");
        var panel = root.AddComponent<FancyPanel>();
        var childObj = new SceneObject("Title");
        childObj.Transform.SetParent(root.Transform, false);
        var child = childObj.AddComponent<Panel>();

        // Covers four kinds of binding: a component property by name, one axis of a vector on a
        // child found by path, a single curve for all axes of the scale, and a typed getter and
        // setter with a curve per colour channel. In the last only blue has a curve; channels
        // given null keep the value the getter reads.
        var enter = new AnimationClip("enter")
            .AddCurve("", "Panel", "Alpha", AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .AddCurve("Title", "Panel", "AnchoredPosition.y", AnimationCurve.Linear(0f, -100f, 1f, 0f))
            .AddCurve("", "Transform", "LocalScale", AnimationCurve.Linear(0f, 0.5f, 1f, 1f))
            .AddCurve<Panel>("", p => p.Tint, (p, c) => p.Tint = c, null, null, AnimationCurve.Linear(0f, 0f, 1f, 1f), null);
        var exit = new AnimationClip("exit").AddCurve("", "Panel", "Alpha", AnimationCurve.Linear(0f, 1f, 0.5f, 0f));

        var controller = new AnimatorController("screen").AddBool("Show");
        // Nothing else marks a default state, so "Hidden" has to be added first.
        controller.AddState("Hidden");
        controller.AddState("Enter", enter);
        controller.AddState("Exit", exit);

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = mode;
        return new Rig { Root = root, Panel = panel, Child = child, Animator = animator, Controller = controller };
    }

    [Fact]
    public void Play_by_name_reports_the_state_and_applies_its_curves_to_the_object_and_its_children()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        host.Step(Frame);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));

        rig.Animator.Play("Enter");
        var info = rig.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Enter"));
        Assert.True(info.IsName("Base Layer.Enter"));
        Assert.False(info.IsName("Exit"));
        Assert.Equal(1f, info.Length);
        Assert.Equal(Animator.StringToHash("Enter"), info.ShortNameHash);

        // 0.4 s into the clip: the child's y is -100 + 40 = -60, the scale 0.5 + 0.2 = 0.7 and
        // blue 0.4. The child's X stays 0 because only y has a curve.
        host.StepFrames(4, Frame);
        Assert.Equal(0.4f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.4f, rig.Panel.Alpha, 4);
        Assert.Equal(-60f, rig.Child.AnchoredPosition.Y, 3);
        Assert.Equal(0f, rig.Child.AnchoredPosition.X);
        Assert.Equal(new Vector3(0.7f), rig.Root.Transform.LocalScale with { X = MathF.Round(rig.Root.Transform.LocalScale.X, 4), Y = MathF.Round(rig.Root.Transform.LocalScale.Y, 4), Z = MathF.Round(rig.Root.Transform.LocalScale.Z, 4) });
        Assert.Equal(new Color(1, 1, 0.4f, 1), rig.Panel.Tint with { B = MathF.Round(rig.Panel.Tint.B, 4) });

        host.StepFrames(10, Frame);
        Assert.Equal(1f, rig.Panel.Alpha, 4); // a clip that does not loop holds its last pose
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);

        rig.Animator.Play("Enter"); // already playing: goes on
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f);
        // Starts the state by hash, on layer 0, from its beginning. Two frames are 0.2 s of the
        // 0.5 s fade, so alpha is 1 - 0.4 = 0.6.
        rig.Animator.Play(Animator.StringToHash("Exit"), 0, 0f);
        host.StepFrames(2, Frame);
        Assert.Equal(0.6f, rig.Panel.Alpha, 4);
        Assert.Equal(0.5f, rig.Animator.GetCurrentAnimatorStateInfo(0).Length);
    }

    [Fact]
    public void Bool_parameters_drive_transitions_and_exit_times_chain_states()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        var hidden = rig.Controller.FindState("Hidden")!;
        var enterState = rig.Controller.FindState("Enter")!;
        hidden.AddTransition(enterState).When("Show", true);
        enterState.AddTransition(hidden).When("Show", false);
        // A clip without curves still has a length. Exit time 1 means one full play, 0.3 s: two
        // frames (0.2 s) are still in "Intro", four (0.4 s) are past it.
        var intro = rig.Controller.AddState("Intro", new AnimationClip("intro") { Length = 0.3f });
        var idle = rig.Controller.AddState("Idle");
        intro.AddTransition(idle).WithExitTime(1f);
        host.Step(Frame);

        rig.Animator.SetBool("Show", true);
        Assert.True(rig.Animator.GetBool("Show"));
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden")); // switches on the animator's update
        host.Step(Frame);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Enter"));
        host.StepFrames(3, Frame);
        // "Enter" is less than half played; a transition with a condition and no exit time does
        // not wait for the clip to end.
        rig.Animator.SetBool("Show", false);
        host.Step(Frame);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));

        rig.Animator.Play("Intro");
        host.StepFrames(2, Frame);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Intro"));
        host.StepFrames(2, Frame);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Unknown_states_and_parameters_are_logged_and_ignored()
    {
        using var host = new HeadlessHost();
        var sink = new CapturingSink();
        Log.Log.AddSink(sink);
        try
        {
            var rig = Build();
            rig.Animator.Play("Nope");
            rig.Animator.SetBool("Missing", true);
            // Set twice and then read, the missing parameter is still logged just once, as the
            // count below checks; reading it gives false.
            rig.Animator.SetBool("Missing", true);
            Assert.False(rig.Animator.GetBool("Missing"));
            host.Step(Frame);
            Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
            Assert.True(sink.Contains(LogLevel.Warning, "no state 'Nope'"));
            Assert.Equal(1, sink.Entries.Count(e => e.Message.Contains("'Missing'", StringComparison.Ordinal)));
            // The controller has a single layer, so index 1 is out of range and throws, unlike
            // unknown names, which are only logged.
            Assert.Throws<ArgumentOutOfRangeException>(() => rig.Animator.GetCurrentAnimatorStateInfo(1));

            // This object has neither a Panel nor a child, and each curve fails in its own way:
            // missing component, missing child, a property of the wrong type, and no such
            // property. Each failure ends in a warning, and the frame still completes.
            var bad = new SceneObject("Bad");
            var clip = new AnimationClip("bad")
                .AddCurve("", "Panel", "Alpha", AnimationCurve.Linear(0, 0, 1, 1))
                .AddCurve("Ghost", "Panel", "Alpha", AnimationCurve.Linear(0, 0, 1, 1))
                .AddCurve("", "Transform", "Name", AnimationCurve.Linear(0, 0, 1, 1))
                .AddCurve("", "Transform", "Wobble", AnimationCurve.Linear(0, 0, 1, 1));
            var controller = new AnimatorController();
            controller.AddState("Only", clip);
            bad.AddComponent<Animator>().Controller = controller;
            host.Step(Frame);
            Assert.True(sink.Contains(LogLevel.Warning, "No component 'Panel'"));
            Assert.True(sink.Contains(LogLevel.Warning, "'Ghost' was not found"));
            Assert.True(sink.Contains(LogLevel.Warning, "'Transform.Name' is a String"));
            Assert.True(sink.Contains(LogLevel.Warning, "no readable and writable property 'Wobble'"));
        }
        finally
        {
            Log.Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_disabled_animator_is_frozen_and_restarts_its_default_state_when_enabled_again()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        rig.Animator.Play("Enter");
        host.StepFrames(3, Frame);
        rig.Animator.Enabled = false;
        host.StepFrames(5, Frame);
        Assert.Equal(0.3f, rig.Panel.Alpha, 4);
        Assert.Equal(0.3f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        // With the state kept, enabling resumes from 0.3, so one more frame gives 0.4.
        rig.Animator.KeepStateOnDisable = true;
        rig.Animator.Enabled = true;
        host.Step(Frame);
        Assert.Equal(0.4f, rig.Panel.Alpha, 4);

        rig.Animator.KeepStateOnDisable = false;
        // Set so that its return to false can be seen. No transition uses "Show" in this test, so
        // it cannot move the state by itself.
        rig.Animator.SetBool("Show", true);
        rig.Root.SetActive(false);
        rig.Root.SetActive(true);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        Assert.False(rig.Animator.GetBool("Show"));
    }

    [Fact]
    public void Unscaled_animators_play_at_time_scale_zero_while_normal_ones_freeze()
    {
        using var host = new HeadlessHost();
        var scaled = Build();
        var real = Build(AnimatorUpdateMode.UnscaledTime);
        scaled.Animator.Play("Enter");
        real.Animator.Play("Enter");
        Time.TimeScale = 0f;
        host.StepFrames(5, Frame);
        // 0 and not the initial 1: the scaled animator applied its first pose and then stood
        // still, while the unscaled one moved on by 0.5 s.
        Assert.Equal(0f, scaled.Panel.Alpha, 4);
        Assert.Equal(0.5f, real.Panel.Alpha, 4);
    }

    [Fact]
    public void Events_fire_once_at_their_time_and_every_cycle_of_a_looping_clip()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        var fired = new List<float>();
        // The event at 0.55 falls between the fifth and sixth frames. It fires on the sixth, and
        // its callback reads that frame's time, 0.6, not its own.
        var once = new AnimationClip("once") { Length = 1f }
            .AddEvent(0f, () => fired.Add(-1f))
            .AddEvent(0.55f, () => fired.Add(rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime))
            .AddEvent(1f, "OnShown");
        var loop = new AnimationClip("loop") { Length = 0.5f, Loop = true }.AddEvent(0.25f, () => fired.Add(99f));
        rig.Controller.AddState("Once", once);
        rig.Controller.AddState("Loop", loop);

        rig.Animator.Play("Once");
        host.StepFrames(5, Frame);
        Assert.Equal(new[] { -1f }, fired);
        host.Step(Frame);
        Assert.Equal(2, fired.Count);
        Assert.Equal(0.6f, fired[1], 4);
        host.StepFrames(3, Frame);
        Assert.Equal(0, rig.Panel.Finished);
        // Nineteen frames in all, far past the end; the held clip must not fire its last event
        // again.
        host.StepFrames(10, Frame);
        Assert.Equal(1, rig.Panel.Finished); // the method named by the event, called once at the end
        Assert.Equal(2, fired.Count);

        fired.Clear();
        rig.Animator.Play("Loop");
        // The event comes 0.25 s into each 0.5 s cycle, so at 0.25, 0.75 and 1.25 s.
        host.StepFrames(15, Frame); // 1.5 s: three cycles
        Assert.Equal(new[] { 99f, 99f, 99f }, fired);
    }

    [Fact]
    public void A_screen_routine_reads_the_entered_state_length_after_the_frame_ends()
    {
        using var host = new HeadlessHost();
        var rig = Build(AnimatorUpdateMode.UnscaledTime);
        rig.Animator.Enabled = false;
        float length = -1f;
        bool done = false;
        rig.Panel.StartRoutine(ShowRoutine());
        IEnumerator ShowRoutine()
        {
            // The first frame ends with the animator still disabled. It is enabled and played
            // here, and its length is read only at the end of the second frame.
            yield return WaitForEndOfFrame.Instance;
            if (!rig.Animator.Enabled) rig.Animator.Enabled = true;
            rig.Animator.Play("Enter");
            yield return WaitForEndOfFrame.Instance;
            length = rig.Animator.GetCurrentAnimatorStateInfo(0).Length;
            // The time scale is 0, so a wait in scaled time would not end; this one runs on
            // unscaled time, as the rig's animator does.
            yield return new WaitForSecondsRealtime(length);
            done = true;
        }
        Time.TimeScale = 0f;
        host.StepFrames(2, Frame);
        Assert.Equal(1f, length);
        // The 1 s wait takes ten frames; the eleventh is margin.
        host.StepFrames(11, Frame);
        Assert.True(done);
        Assert.Equal(1f, rig.Panel.Alpha, 4);
    }

    [Fact]
    public void Ticking_bound_animators_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var rigs = new[] { Build(), Build(), Build() };
        var loop = new AnimationClip("loop") { Loop = true }
            .AddCurve("", "Panel", "Alpha", AnimationCurve.FromPoints(TangentMode.Smooth, (0f, 0f), (0.5f, 1f), (1f, 0f)))
            .AddEvent(0.5f, () => { });
        foreach (var r in rigs) r.Controller.AddState("Loop", loop);
        rigs[0].Animator.Play("Enter");
        rigs[1].Animator.Play("Loop");
        // Binding and other first-use work happens in these frames, before the measurement starts.
        host.StepFrames(3, Frame);
        var system = host.Engine.GetSystem<AnimatorSystem>()!;
        // Counts this thread's allocations alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Ticks the animator system directly, which keeps the rest of the engine out of the
            // measurement.
            system.Frame();
            // The bit test flips the value every eight rounds: true for 0 to 7, false for 8 to 15.
            // Changing a parameter is thus measured too.
            rigs[2].Animator.SetBool("Show", (i & 8) == 0);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
