using System.Numerics;
using Platform.Animation;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;

/// <summary>The transitions of the in-race screens: real-time fades and slides, so they also run while paused.</summary>
internal static class RaceScreenAnimations
{
    /// <summary>
    /// An animator with "Enter" (fade in, optionally the child at <paramref name="slidePath"/> sliding by
    /// <paramref name="slide"/> into its resting height <paramref name="rest"/>) and "Exit" (the reverse);
    /// the screen takes input only while entered.
    /// </summary>
    public static Animator Fade(BaseScreen screen, float seconds, string? slidePath = null, float slide = 0f, float rest = 0f)
    {
        var enter = new AnimationClip("Enter") { Length = seconds }
            .AddCurve("", "CanvasGroup", "Alpha", AnimationCurve.EaseInOut(0, 0, seconds, 1))
            .AddCurve<CanvasGroup>("", SetInput, AnimationCurve.Constant(0, seconds, 1));
        var exit = new AnimationClip("Exit") { Length = seconds }
            .AddCurve("", "CanvasGroup", "Alpha", AnimationCurve.EaseInOut(0, 1, seconds, 0))
            .AddCurve<CanvasGroup>("", SetInput, AnimationCurve.Constant(0, seconds, 0));
        if (slidePath is not null)
        {
            enter.AddCurve(slidePath, "RectTransform", "AnchoredPosition.y", AnimationCurve.FromPoints(TangentMode.Smooth, (0, rest - slide), (seconds * 0.7f, rest + slide * 0.06f), (seconds, rest)));
            exit.AddCurve(slidePath, "RectTransform", "AnchoredPosition.y", AnimationCurve.EaseInOut(0, rest, seconds, rest + slide * 0.6f));
        }
        var controller = new AnimatorController(screen.Name + " Transitions");
        controller.AddState("Idle");
        controller.AddState("Enter", enter);
        controller.AddState("Exit", exit);
        var animator = screen.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        screen.Animator = animator;
        return animator;
    }

    private static void SetInput(CanvasGroup group, float on)
    {
        bool value = on > 0.5f;
        group.Interactable = value;
        group.BlocksRaycasts = value;
    }

    /// <summary>
    /// A pair of anchor tweens on <paramref name="panel"/>: in from below to the centre, out upwards.
    /// The panel starts below the screen unless <paramref name="startsShown"/>.
    /// </summary>
    public static void SlidePanel(BaseScreen screen, RectTransform panel, bool startsShown, float inSeconds = 0.45f)
    {
        var centre = new Vector2(0.5f, 0.5f);
        panel.AnchorMin = panel.AnchorMax = startsShown ? centre : new Vector2(0.5f, -0.75f);
        screen.InTween = Tween(screen, panel, "In Tween", centre, Ease.OutBack, inSeconds);
        screen.OutTween = Tween(screen, panel, "Out Tween", new Vector2(0.5f, 1.75f), Ease.InCubic, 0.35f);
    }

    private static AnchorsTranslateTween Tween(BaseScreen screen, RectTransform panel, string name, Vector2 to, Ease ease, float seconds)
    {
        var holder = UiKit.Node(name, screen.Transform);
        var tween = holder.AddComponent<AnchorsTranslateTween>();
        tween.Target = panel;
        tween.Translation = to;
        tween.TweenSettings = new TweenSettings { Loops = 1, Duration = seconds, Ease = ease, IgnoreTimescale = true, AutoKill = false };
        return tween;
    }

    /// <summary>The countdown: "3", "2", "1" a second apart, then "GO!" as the race starts, each popping in, then fading away.</summary>
    public static Animator Countdown(Text text)
    {
        var clip = new AnimationClip("Start") { Length = 4.2f };
        var shadow = text.Transform.Find("Shadow")?.SceneObject.GetComponent<Text>();
        string[] steps = { "3", "2", "1", "GO!" };
        var scale = new AnimationCurve();
        for (int i = 0; i < steps.Length; i++)
        {
            string value = steps[i];
            var colour = i == steps.Length - 1 ? UiKit.Accent : UiKit.TextColor;
            clip.AddEvent(i, () => { text.Value = value; text.Color = colour; if (shadow is not null) shadow.Value = value; });
            scale.AddKey(i, 1.8f, TangentMode.Linear);
            scale.AddKey(i + 0.18f, 1f, TangentMode.Linear);
            if (i < steps.Length - 1) scale.AddKey(i + 0.999f, 0.92f, TangentMode.Linear);
        }
        scale.AddKey(4.2f, 1.25f, TangentMode.Linear);
        var alpha = AnimationCurve.FromPoints(TangentMode.Linear, (0f, 1f), (3.55f, 1f), (4.2f, 0f));
        clip.AddCurves("", "RectTransform", "LocalScale", scale, scale);
        clip.AddCurve("", "Graphic", "Color.a", alpha);
        clip.AddCurve("Shadow", "Graphic", "Color.a", AnimationCurve.FromPoints(TangentMode.Linear, (0f, 0.45f), (3.55f, 0.45f), (4.2f, 0f)));
        // The colour event runs before the curve in the frame a step starts, so the alpha stays the curve's.
        var controller = new AnimatorController("Countdown");
        controller.AddState("Idle");
        controller.AddState("Start", clip);
        var animator = text.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return animator;
    }
}
