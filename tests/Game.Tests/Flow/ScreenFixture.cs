/*
 * Builds screens for the transition tests and supplies the two helpers they share, an event log
 * and a bounded wait. Make creates the object and the screen, gives it two tweens, an animator or
 * neither, and attaches the log last. Tweens and animator both run on unscaled time, so the tests
 * can stop game time and still see transitions finish. The caller owns the host, which must exist
 * before Make and be stepped for anything to move.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Backends.Headless;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;

/// <summary>How a test screen animates its transitions.</summary>
public enum TransitionKind { Instant, Tween, Animator }

/// <summary>Builds test screens of each transition kind and records their four events in order.</summary>
internal static class ScreenFixture
{
    public const float TweenSeconds = 0.5f;
    public const float StateSeconds = 0.5f;

    public static T Make<T>(TransitionKind kind, List<string>? log = null, string name = "Screen") where T : BaseScreen, new()
    {
        var go = new SceneObject(name, new RectTransform());
        var screen = go.AddComponent<T>();
        // Instant has no case: a screen left without tweens and animator completes its transitions
        // within the call.
        switch (kind)
        {
            case TransitionKind.Tween:
                // The anchors start at (0, 1), the in-tween takes them to (0, 0) and the out-tween
                // on to (0, -1). Three distinct places let a test tell from the anchors which
                // tween has run.
                screen.InTween = AddTween(go, Vector2.Zero, "In");
                screen.OutTween = AddTween(go, new Vector2(0, -1), "Out");
                ((RectTransform)go.Transform).AnchorMin = new Vector2(0, 1);
                ((RectTransform)go.Transform).AnchorMax = new Vector2(0, 1);
                break;
            case TransitionKind.Animator:
                screen.Animator = AddAnimator(go);
                break;
        }
        if (log is not null) Record(screen, log);
        return screen;
    }

    public static AnchorsTranslateTween AddTween(SceneObject screen, Vector2 to, string name)
    {
        // Each tween sits on its own child object but moves the anchors of the screen above it.
        var holder = new SceneObject(name + " Tween");
        holder.Transform.SetParent(screen.Transform, false);
        var tween = holder.AddComponent<AnchorsTranslateTween>();
        tween.Target = (RectTransform)screen.Transform;
        tween.Translation = to;
        tween.TweenSettings = new TweenSettings { Duration = TweenSeconds, Ease = Ease.OutCubic, Loops = 1, IgnoreTimescale = true };
        return tween;
    }

    public static Animator AddAnimator(SceneObject go)
    {
        var controller = new AnimatorController();
        controller.AddState("Idle");
        // The state name matters, as the tests look for "Enter" after a screen has come in. The
        // clip length is the time the screen waits before it reports the end.
        controller.AddState("Enter", new AnimationClip("Enter") { Length = StateSeconds }
            .AddCurve("", "CanvasGroup", "Alpha", AnimationCurve.Linear(0, 0, StateSeconds, 1)));
        controller.AddState("Exit", new AnimationClip("Exit") { Length = StateSeconds }
            .AddCurve("", "CanvasGroup", "Alpha", AnimationCurve.Linear(0, 1, StateSeconds, 0)));
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return animator;
    }

    /// <summary>
    /// Listeners run in the order they were added, so call this before adding others if the log
    /// entry should come ahead of their effects.
    /// </summary>
    public static void Record(BaseScreen screen, List<string> log)
    {
        screen.OnBeginTransitionIn.AddListener(() => log.Add("begin in"));
        screen.OnFinishTransitionIn.AddListener(() => log.Add("finish in"));
        screen.OnBeginTransitionOut.AddListener(() => log.Add("begin out"));
        screen.OnFinishTransitionOut.AddListener(() => log.Add("finish out"));
    }

    /// <summary>Steps 0.05 s frames until the screen has finished its transition (3 s at most).</summary>
    public static void Settle(HeadlessHost host, BaseScreen screen)
    {
        // Tweens and states last 0.5 s, so 3 s is ample, and running out of it means that the
        // transition is stuck.
        Assert.True(host.StepUntil(() => !screen.IsTransitioning, 3f, 0.05f), "The transition did not finish.");
    }
}
