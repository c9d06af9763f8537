/*
 * Registers two popup templates and builds their object trees on demand. Register ties each
 * resource path to a build method; the gallery's popup panel later asks PopupManager for an
 * instance by the same path. Both builders start from Root, which supplies a hidden, full-size
 * object with a canvas group, and then add the visible container and a PopupVisuals component. The
 * question also gets an animator with the controller from FadeController, while the notice has
 * none.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Scene;
using Platform.UI;
using Tarvello.Gui.Runtime;
using static Tarvello.Gui.Gallery.GalleryKit;

namespace Tarvello.Gui.Gallery;

/// <summary>
/// The gallery's popup templates, registered in the resource folder. They are laid out with the names the
/// popup finds its parts by, so nothing is wired by hand. The question fades in and out through an animator
/// driven by the popup's "Show" parameter; the notice switches its canvas group.
/// </summary>
internal static class GalleryPopups
{
    /// <summary>
    /// Used both to register the template and to request the popup, so the two sides cannot drift
    /// apart.
    /// </summary>
    public const string QuestionPath = "Gallery/Question Popup";
    public const string NoticePath = "Gallery/Notice Popup";

    /// <summary>
    /// Has to run before a popup is requested by path. The gallery calls it at the start of each
    /// build, so it can run more than once.
    /// </summary>
    public static void Register()
    {
        Resources.Register(QuestionPath, new Template("Question Popup", BuildQuestion));
        Resources.Register(NoticePath, new Template("Notice Popup", BuildNotice));
    }

    private static RectTransform Root(string name)
    {
        var go = new SceneObject(name, new RectTransform());
        var root = (RectTransform)go.Transform;
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        var group = go.AddComponent<CanvasGroup>();
        // Starts invisible and out of the pointer's way; a full-size root that blocked raycasts
        // while hidden would swallow clicks meant for the scene below.
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        return root;
    }

    private static SceneObject BuildQuestion()
    {
        var root = Root("Question Popup");
        // Created before the container so that it lies behind it: a click on the card meets the
        // card's own image, and a click beside it meets this button.
        var background = Element("Background Reject Button", root);
        background.Stretch();
        var dim = Fill(background, new Platform.Rendering.Color(0, 0, 0, 0.7f));
        var backgroundButton = background.SceneObject.AddComponent<Button>();
        backgroundButton.TargetGraphic = dim;
        backgroundButton.TransitionMode = Selectable.Transition.None;

        var container = Centred("Container", root, 0, 0, 480, 250);
        Fill(container, CardFace);
        Fill(Place("Stripe", container, 0, 0, 480, 4), Accent);
        var header = Place("Header", container, 24, 22, 432, 34);
        // Title and message start empty because their texts come with each popup request.
        Label(Place("Title", header, 0, 0, 432, 34), "", 22, Ink, bold: true);
        var body = Place("Body", container, 24, 64, 432, 90);
        var message = Label(Place("Message", body, 0, 0, 432, 90), "", 16, Muted);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // No click action is given here, since the answers are passed in with the popup request.
        // The two buttons fill the card evenly: 24 + 200, a gap of 32, then 200 + 24 make 480.
        Button(Place("Reject Button", container, 24, 184, 200, 44), "No", null);
        Button(Place("Accept Button", container, 256, 184, 200, 44), "Yes", null, Accent, Dark);

        var popup = root.SceneObject.AddComponent<PopupVisuals>();
        // Must equal the name of the bool that FadeController adds, or showing the popup would not
        // drive the fade.
        popup.ShowAnimatorBool = "Show";
        var animator = root.SceneObject.AddComponent<Animator>();
        // Unscaled time lets the fade run on while the game's time scale is 0.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = FadeController();
        popup.Animator = animator;
        return root.SceneObject;
    }

    private static SceneObject BuildNotice()
    {
        var root = Root("Notice Popup");
        var container = Element("Container", root);
        // Hangs from the middle of the top edge, 96 down, so it stays there whatever the height of
        // the canvas.
        container.AnchorMin = container.AnchorMax = new Vector2(0.5f, 1f);
        container.Pivot = new Vector2(0.5f, 1f);
        container.SizeDelta = new Vector2(420, 86);
        container.AnchoredPosition = new Vector2(0, -96);
        Fill(container, Teal);
        Label(Place("Title", Place("Header", container, 20, 12, 380, 26), 0, 0, 380, 26), "", 18, Dark, bold: true);
        var message = Label(Place("Message", Place("Body", container, 20, 42, 380, 36), 0, 0, 380, 36), "", 14, Dark);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        root.SceneObject.AddComponent<PopupVisuals>();
        return root.SceneObject;
    }

    /// <summary>Hidden, fading in over 0.2 s while "Show" is true, fading out over 0.15 s when it turns false.</summary>
    private static AnimatorController FadeController()
    {
        // Input follows the fade: the popup becomes clickable past half opacity, 0.1 s into the
        // 0.2 s fade in, and stops being so 0.075 s into the 0.15 s fade out.
        static void Apply(CanvasGroup g, float v)
        {
            g.Alpha = v;
            g.Interactable = v > 0.5f;
            g.BlocksRaycasts = v > 0.5f;
        }
        var controller = new AnimatorController("Popup Fade").AddBool("Show");
        var hidden = controller.AddState("Hidden", new AnimationClip("hidden").AddCurve<CanvasGroup>("", Apply, AnimationCurve.Constant(0, 0.1f, 0)));
        var showing = controller.AddState("Showing", new AnimationClip("showing")
            .AddCurve<CanvasGroup>("", Apply, AnimationCurve.Linear(0, 0, 0.2f, 1))
            .AddCurve<RectTransform>("Container", static t => new Vector3(t.LocalScale.X, t.LocalScale.Y, 1), static (t, v) => t.LocalScale = v,
                AnimationCurve.Linear(0, 0.92f, 0.2f, 1), AnimationCurve.Linear(0, 0.92f, 0.2f, 1), null));
        var hiding = controller.AddState("Hiding", new AnimationClip("hiding").AddCurve<CanvasGroup>("", Apply, AnimationCurve.Linear(0, 1, 0.15f, 0)));
        controller.DefaultState = hidden;
        hidden.AddTransition(showing).When("Show", true);
        // Lets a popup be shown again while it is still fading out. Hiding has no transition to
        // Hidden; its curve already ends at the alpha of 0 that Hidden holds.
        hiding.AddTransition(showing).When("Show", true);
        showing.AddTransition(hiding).When("Show", false);
        return controller;
    }
}
