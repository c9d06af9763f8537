/*
 * Checks that tweens and animation clips change interface properties by the expected amount after
 * a known stretch of simulated time. Each test builds objects under a headless host, starts the
 * motion, then steps frames of fixed length so that values can be worked out by hand.
 * Time.TimeScale is static state that the tests change midway to separate scaled motion from
 * unscaled motion.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Backends.Headless;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Tests.Tweening;

public class UiTweenTests
{
    [Fact]
    public void Interface_shortcuts_move_anchors_fade_groups_tint_graphics_and_punch_rectangles()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Panel", new RectTransform());
        var rect = (RectTransform)go.Transform;
        var group = go.AddComponent<CanvasGroup>();
        var image = go.AddComponent<Image>();
        rect.TweenAnchorPos(new Vector2(100, 50), 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time, so it keeps running when the time
        // scale drops to zero below.
        rect.TweenAnchorMin(new Vector2(0.5f, 0.5f), 1f).SetEase(Ease.Linear).SetUpdate(true);
        group.TweenFade(0f, 1f).SetEase(Ease.Linear);
        image.TweenColor(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        image.TweenFillAmount(0f, 1f).SetEase(Ease.Linear);

        // Five frames of 0.1 s are half of each 1 s tween, so with linear easing X goes from 0 to
        // 50 and the values that start at 1 reach 0.5.
        host.StepFrames(5, 0.1f);
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, image.Color.R, 3);
        Assert.Equal(0.5f, image.FillAmount, 3);
        Time.TimeScale = 0f;
        host.StepFrames(5, 0.1f);
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);

        // The punch runs on scaled time, so the scale has to be restored before it can advance.
        Time.TimeScale = 1f;
        var punch = rect.TweenPunchScale(new Vector3(0.3f), 0.5f, 6, 1f);
        host.StepFrames(2, 0.1f);
        Assert.NotEqual(Vector3.One, rect.LocalScale);
        // With the two frames before, 0.7 s have passed, beyond the 0.5 s duration, so the punch
        // has ended and put back the exact starting scale.
        host.StepFrames(5, 0.1f);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.False(punch.IsActive);
    }

    [Fact]
    public void An_animator_drives_interface_properties_by_type_and_property_name()
    {
        using var host = new HeadlessHost();
        var screen = new SceneObject("Screen", new RectTransform());
        var group = screen.AddComponent<CanvasGroup>();
        var title = new SceneObject("Title", new RectTransform());
        title.Transform.SetParent(screen.Transform, false);
        var image = title.AddComponent<Image>();
        // The first argument is a path from the animator's object: an empty path is the screen
        // itself, "Title" its child. "Graphic" reaches the Image through its base type.
        var clip = new AnimationClip("Enter")
            .AddCurve("", "CanvasGroup", "Alpha", AnimationCurve.Linear(0, 0, 0.5f, 1))
            .AddCurve("Title", "RectTransform", "AnchoredPosition.y", AnimationCurve.Linear(0, -200, 0.5f, 0))
            .AddCurve("Title", "Graphic", "Color.a", AnimationCurve.Linear(0, 0, 0.5f, 1));
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Enter", clip);
        var animator = screen.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        Time.TimeScale = 0f;
        animator.Play("Enter");
        // Two frames of 0.125 s reach 0.25 s, the middle of each 0.5 s curve, so Y is halfway from
        // -200 to 0. Unscaled mode lets this happen at time scale zero.
        host.StepFrames(2, 0.125f);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(-100f, ((RectTransform)title.Transform).AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(1f, image.Color.R); // other channels untouched
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).Length);
    }
}
