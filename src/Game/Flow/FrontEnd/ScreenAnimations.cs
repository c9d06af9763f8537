using System.Numerics;
using Platform.Animation;
using Platform.Scene;
using Platform.UI;

/// <summary>
/// The front end's screen transitions as animation state machines with the states "Hidden" (where a
/// screen starts), "Enter" and "Exit". A menu screen fades in while its content slides in from the
/// right and settles from a slightly larger size, and fades out sliding left; the cover only fades.
/// The screen's canvas group takes pointer and keyboard input only once it has fully come in. They
/// run on real time, so screens also animate while the game is paused.
/// </summary>
public static class ScreenAnimations
{
    public const string ContentName = "Content";
    public const float EnterSeconds = 0.35f;
    public const float ExitSeconds = 0.25f;
    // The cover only hides a swap: long enough to read as a fade, short enough not to keep anyone waiting.
    public const float CoverInSeconds = 0.2f;
    public const float CoverOutSeconds = 0.2f;
    public const float SlideDistance = 60f;

    private static AnimatorController? s_menu;
    private static AnimatorController? s_cover;

    /// <summary>Adds an animator with the menu screen transitions to <paramref name="screen"/>; the screen's "Content" child slides.</summary>
    public static Animator AddMenuAnimator(BaseScreen screen)
    {
        var animator = screen.SceneObject.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = s_menu ??= BuildMenu();
        screen.Animator = animator;
        return animator;
    }

    /// <summary>Adds an animator with the cover's fade to <paramref name="screen"/>.</summary>
    public static Animator AddCoverAnimator(BaseScreen screen)
    {
        var animator = screen.SceneObject.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = s_cover ??= BuildCover();
        screen.Animator = animator;
        return animator;
    }

    private static AnimatorController BuildMenu()
    {
        var c = new AnimatorController("Menu Screen");
        var hidden = new AnimationClip("Hidden");
        AddGroup(hidden, AnimationCurve.Constant(0, 0.01f, 0), AnimationCurve.Constant(0, 0.01f, 0));
        AddSlide(hidden, AnimationCurve.Constant(0, 0.01f, SlideDistance), AnimationCurve.Constant(0, 0.01f, 1f));
        c.AddState("Hidden", hidden);

        var enter = new AnimationClip("Enter");
        AddGroup(enter, AnimationCurve.EaseInOut(0, 0, EnterSeconds * 0.8f, 1), Step(EnterSeconds, 0, 1));
        AddSlide(enter, EaseOut(EnterSeconds, SlideDistance, 0), EaseOut(EnterSeconds, 1.04f, 1f));
        c.AddState("Enter", enter);

        var exit = new AnimationClip("Exit");
        AddGroup(exit, AnimationCurve.EaseInOut(0, 1, ExitSeconds, 0), AnimationCurve.Constant(0, ExitSeconds, 0));
        AddSlide(exit, AnimationCurve.EaseInOut(0, 0, ExitSeconds, -SlideDistance), AnimationCurve.EaseInOut(0, 1f, ExitSeconds, 0.97f));
        c.AddState("Exit", exit);
        c.DefaultState = c.States[0];
        return c;
    }

    private static AnimatorController BuildCover()
    {
        var c = new AnimatorController("Cover");
        var hidden = new AnimationClip("Hidden");
        AddGroup(hidden, AnimationCurve.Constant(0, 0.01f, 0), AnimationCurve.Constant(0, 0.01f, 0));
        c.AddState("Hidden", hidden);
        // The cover swallows input from the first frame it starts to come in until it has gone.
        var enter = new AnimationClip("Enter");
        AddGroup(enter, AnimationCurve.EaseInOut(0, 0, CoverInSeconds, 1), AnimationCurve.Constant(0, CoverInSeconds, 1));
        c.AddState("Enter", enter);
        var exit = new AnimationClip("Exit");
        AddGroup(exit, AnimationCurve.EaseInOut(0, 1, CoverOutSeconds, 0), Step(CoverOutSeconds, 1, 0));
        c.AddState("Exit", exit);
        c.DefaultState = c.States[0];
        return c;
    }

    private static void AddGroup(AnimationClip clip, AnimationCurve alpha, AnimationCurve input)
    {
        clip.AddCurve<CanvasGroup>("", static (g, v) => g.Alpha = v, alpha);
        clip.AddCurve<CanvasGroup>("", static (g, v) =>
        {
            bool on = v > 0.5f;
            g.Interactable = on;
            g.BlocksRaycasts = on;
        }, input);
    }

    private static void AddSlide(AnimationClip clip, AnimationCurve x, AnimationCurve scale)
    {
        clip.AddCurve<RectTransform>(ContentName, static rt => rt.AnchoredPosition, static (rt, v) => rt.AnchoredPosition = v, x, null);
        clip.AddCurve<RectTransform>(ContentName, static (rt, v) => rt.LocalScale = new Vector3(v, v, 1f), scale);
    }

    /// <summary>Holds <paramref name="from"/> until the very end, then <paramref name="to"/>.</summary>
    private static AnimationCurve Step(float length, float from, float to)
        => AnimationCurve.FromPoints(TangentMode.Linear, (0f, from), (length - 0.0005f, from), (length, to));

    private static AnimationCurve EaseOut(float length, float from, float to)
        => AnimationCurve.FromPoints(TangentMode.Smooth, (0f, from), (length * 0.6f, from + (to - from) * 0.9f), (length, to));
}
