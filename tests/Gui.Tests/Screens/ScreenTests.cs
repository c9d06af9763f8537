/*
 * Checks the show and hide transitions of screens: their events, their timing and how child
 * screens follow a parent. The nested Rig creates screens inside a UiFixture and writes their
 * transition events into one shared list, so tests can compare the order across several screens.
 * Animated screens get Show and Hide clips of half a second, and tests step the host to either
 * side of that length. Screens without an animator finish within the call itself.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Loop;
using Platform.UI;
using Tarvello.Gui.Runtime;

namespace Gui.Tests.Screens;

public class ScreenTests
{
    /// <summary>
    /// Returning false from BeginTransitionIn calls the show off.
    /// </summary>
    private sealed class CancellingScreen : BaseScreen
    {
        protected override bool BeginTransitionIn() => false;
    }

    private sealed class Rig : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly List<string> Events = new();

        /// <summary>
        /// Creates a screen with a canvas group at alpha 0. The group component is added even when
        /// withGroup is false; the screen just isn't given a reference to it.
        /// </summary>
        public T Screen<T>(string name, bool animated, bool withGroup = true, bool setActive = false) where T : BaseScreen, new()
        {
            T screen = null!;
            // Inside the batch the settings and listeners are in place before the screen is
            // enabled. Without it, SetActiveOnEnable would be set too late and the first events
            // would be missed.
            Platform.Scene.Engine.Current!.Batch(() =>
            {
                var rt = F.Element(name, null, Vector2.Zero, new Vector2(300, 300));
                var group = rt.SceneObject.AddComponent<CanvasGroup>();
                group.Alpha = 0;
                screen = rt.SceneObject.AddComponent<T>();
                screen.SetActiveOnEnable = setActive;
                if (withGroup) screen.CanvasGroup = group;
                if (animated)
                {
                    var controller = new AnimatorController(name);
                    controller.DefaultState = controller.AddState("Idle");
                    // The 0.5 second length is what the waits in the timing tests are measured
                    // against.
                    controller.AddState("Show", new AnimationClip("show") { Length = 0.5f });
                    controller.AddState("Hide", new AnimationClip("hide") { Length = 0.5f });
                    var animator = rt.SceneObject.AddComponent<Animator>();
                    animator.Controller = controller;
                    screen.Animator = animator;
                }
                screen.OnBeginTransitionIn.AddListener(s => Events.Add(s.Name + " begin in"));
                screen.OnFinishTransitionIn.AddListener(s => Events.Add(s.Name + " finish in"));
                screen.OnBeginTransitionOut.AddListener(s => Events.Add(s.Name + " begin out"));
                screen.OnFinishTransitionOut.AddListener(s => Events.Add(s.Name + " finish out"));
            });
            return screen;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_screen_set_to_show_on_enable_shows_at_once_without_its_animation()
    {
        using var rig = new Rig();
        var screen = rig.Screen<SimpleScreen>("Menu", animated: true, setActive: true);
        // No frame has been stepped, so both events were raised while the screen was being
        // enabled.
        Assert.Equal(new[] { "Menu begin in", "Menu finish in" }, rig.Events);
        Assert.True(screen.IsActive);
        Assert.False(screen.Animator!.Enabled);
        // The group started at alpha 0 and the animation didn't run, so the screen itself set this
        // value.
        Assert.Equal(1f, screen.CanvasGroup!.Alpha);
    }

    [Fact]
    public void An_animated_show_plays_its_state_and_finishes_after_its_length_on_real_time()
    {
        using var rig = new Rig();
        var screen = rig.Screen<SimpleScreen>("Menu", animated: true);
        Time.TimeScale = 0f;
        screen.Show();
        Assert.True(screen.IsTransitioning);
        Assert.False(screen.IsActive);
        screen.Hide();   // ignored while entering
        // 0.3 seconds falls inside the clip of 0.5. The second step reaches 0.6 and passes its
        // end, although scaled time is stopped.
        rig.F.Host.StepSeconds(0.3f);
        Assert.True(screen.Animator!.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        Assert.False(screen.IsActive);
        rig.F.Host.StepSeconds(0.3f);
        Assert.True(screen.IsActive);
        Assert.False(screen.IsTransitioning);
        // No "out" events appear, so the Hide call made during the entry wasn't queued for later
        // either.
        Assert.Equal(new[] { "Menu begin in", "Menu finish in" }, rig.Events);
    }

    [Fact]
    public void A_show_on_scaled_time_does_not_finish_while_time_stands_still()
    {
        using var rig = new Rig();
        var screen = rig.Screen<SimpleScreen>("Menu", animated: true);
        Time.TimeScale = 0f;
        // With these options the show follows scaled time. Two seconds, four times the clip's
        // length, must not finish it while the time scale is zero.
        screen.ShowWithOptions(false, false);
        rig.F.Host.StepSeconds(2f);
        Assert.False(screen.IsActive);
        Time.TimeScale = 1f;
        rig.F.Host.StepSeconds(0.6f);
        Assert.True(screen.IsActive);
    }

    [Fact]
    public void A_cancelled_show_changes_nothing_and_shows_no_child()
    {
        using var rig = new Rig();
        var child = rig.Screen<SimpleScreen>("Child", animated: false);
        var parent = rig.Screen<CancellingScreen>("Parent", animated: false);
        parent.ChildScreens = new BaseScreen[] { child };
        parent.Show();
        rig.F.Host.Step();
        // One check for four flags: it fails if the parent or the child is active or in
        // transition.
        Assert.False(parent.IsActive || parent.IsTransitioning || child.IsActive || child.IsTransitioning);
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void Showing_and_hiding_a_parent_takes_its_children_along_and_leaves_a_shown_child_alone()
    {
        using var rig = new Rig();
        var hidden = rig.Screen<SimpleScreen>("Hidden", animated: false);
        var shown = rig.Screen<SimpleScreen>("Shown", animated: false);
        var parent = rig.Screen<SimpleScreen>("Parent", animated: false);
        parent.ChildScreens = new BaseScreen[] { hidden, shown };
        shown.Show();
        rig.Events.Clear();
        parent.Show();
        // The child's whole transition lies between the parent's begin and finish. "Shown" is
        // absent because it was already active.
        Assert.Equal(new[] { "Parent begin in", "Hidden begin in", "Hidden finish in", "Parent finish in" }, rig.Events);
        rig.Events.Clear();
        parent.Hide();
        // Hiding takes both children in array order, including the one that was shown before the
        // parent.
        Assert.Equal(new[] { "Parent begin out", "Hidden begin out", "Hidden finish out", "Shown begin out", "Shown finish out", "Parent finish out" }, rig.Events);
        Assert.Equal(0f, hidden.CanvasGroup!.Alpha);
        Assert.False(hidden.CanvasGroup.Interactable || hidden.CanvasGroup.BlocksRaycasts);
    }

    [Fact]
    public void A_screen_without_animator_or_canvas_group_finishes_at_once_and_looks_the_same()
    {
        using var rig = new Rig();
        var screen = rig.Screen<SimpleScreen>("Plain", animated: false, withGroup: false);
        var group = screen.GetComponent<CanvasGroup>()!;
        screen.Show();
        Assert.True(screen.IsActive);
        screen.Hide();
        Assert.False(screen.IsActive || screen.IsTransitioning);
        Assert.Equal(0f, group.Alpha);
        // A linked group loses Interactable on hide, as the parent test shows. Here it keeps its
        // value and alpha stays 0, so the screen didn't touch a group it wasn't given.
        Assert.True(group.Interactable);
    }
}
