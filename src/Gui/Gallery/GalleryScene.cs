/*
 * Assembles the gallery scene: a canvas with a header and eight cards in a grid of four columns
 * and two rows. Definition hands Build to the engine's build list, and Build registers the popup
 * templates, creates the canvas and calls one method per card. Each of those makes its card with
 * GalleryKit, adds the components on show and connects their events to labels through lambdas. The
 * lambdas hold what changes at run time, such as row and tap counters, so the class itself keeps
 * no mutable state. Within a card the order of creation matters, because later siblings lie on top
 * of earlier ones.
 */
using System.Globalization;
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Tarvello.Common.Gui.Runtime;
using Tarvello.Gui.Runtime;
using Tarvello.Gui.Runtime.Enums;
using Tarvello.Gui.Runtime.Layouts;
using Tarvello.Gui.Runtime.Layouts.ScrollingMenu;
using Tarvello.Gui.Runtime.Utils;
using static Tarvello.Gui.Gallery.GalleryKit;

namespace Tarvello.Gui.Gallery;

/// <summary>
/// A scene that shows the interface component library at work, one labelled panel per component: the
/// scrolling menus, popups, switches, joystick, canvas toggle, self-closing menu, screens, layout fitters
/// and layout utilities. Laid out for 1280 x 720 and scaling with the window. "Back" loads scene 0.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// Serves as both the name in Definition and the key that BuildIndex searches for, so a change
    /// here reaches both.
    /// </summary>
    public const string SceneName = "Gallery";

    /// <summary>
    /// These fill the 1280 x 720 stage: four cards of 300 and five gaps of 16 make 1280 across.
    /// Changing one means checking the sum again, as well as the positions inside the cards, which
    /// are fixed numbers.
    /// </summary>
    private const float CardWidth = 300, CardHeight = 296, Gap = 16, Top = 84;

    private static readonly string[] Tracks = { "Harbour", "Pine", "Dune", "Frost", "Canyon", "Meadow", "Summit", "Delta" };
    /// <summary>
    /// Entry i names the colour Palette[i], so the two lists must keep the same order.
    /// </summary>
    private static readonly string[] Paints = { "Signal red", "Amber", "Citrus", "Mint", "Lagoon", "Cobalt", "Violet", "Rose" };

    /// <summary>The gallery's index in the build list, or -1 when it is not in the build.</summary>
    public static int BuildIndex
    {
        // Searches the build list anew on each read, so the result follows changes to the list.
        // Without a running engine it gives -1, and of several entries with this name the first
        // one counts.
        get
        {
            var engine = Engine.Current;
            if (engine is null) return -1;
            var list = engine.BuildList;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Name == SceneName) return i;
            return -1;
        }
    }

    /// <summary>The build-list entry for the gallery.</summary>
    public static SceneDefinition Definition { get; } = new(SceneName, Build);

    public static void Build(GameScene scene)
    {
        // Comes first so that the templates are known before any button can ask for a popup.
        GalleryPopups.Register();
        var canvas = DefaultControls.CreateCanvas("Gallery Canvas", new Vector2(1280, 720));
        // The whole 1280 x 720 layout stays visible at any window shape; spare room goes to the sides or below.
        canvas.GetComponent<CanvasScaler>()!.MatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var backdrop = Element("Backdrop", canvas.Transform);
        backdrop.Stretch();
        Fill(backdrop, Background);
        // The coloured bar hangs on the canvas and spans its full width, while the title and the
        // Back button sit on the stage. In a window wider than the layout the colour therefore
        // still reaches both edges.
        var headerBar = Element("Header Bar", canvas.Transform);
        headerBar.AnchorMin = new Vector2(0, 1);
        headerBar.AnchorMax = new Vector2(1, 1);
        headerBar.Pivot = new Vector2(0.5f, 1);
        headerBar.SizeDelta = new Vector2(0, 72);
        Fill(headerBar, Header);
        var root = Element("Stage", canvas.Transform);
        // Pinned to the top centre at a fixed size. On a canvas 1600 wide, 160 remains free on
        // each side; extra height collects at the bottom.
        root.AnchorMin = root.AnchorMax = new Vector2(0.5f, 1);
        root.Pivot = new Vector2(0.5f, 1);
        root.SizeDelta = new Vector2(1280, 720);

        BuildHeader(root);
        // Column 3 starts at 16 + 3 * 316 = 964 and ends at 1264, one gap before the stage's right
        // edge.
        float X(int column) => Gap + column * (CardWidth + Gap);
        // Row 1 starts at 84 + 308 = 392 and ends at 688, which leaves 32 below it.
        float Y(int row) => Top + row * (CardHeight + 12);
        BuildHorizontalMenu(root, X(0), Y(0));
        BuildVerticalMenu(root, X(1), Y(0));
        BuildPopups(root, X(2), Y(0));
        BuildSwitches(root, X(3), Y(0));
        BuildJoystick(root, X(0), Y(1));
        BuildMenuAndScreens(root, X(1), Y(1));
        BuildFitters(root, X(2), Y(1));
        BuildUtilities(root, X(3), Y(1));
    }

    private static void BuildHeader(Transform root)
    {
        var header = Place("Header", root, 0, 0, 1280, 72);
        Label("Title", header, 24, 12, 800, 34, "Interface component gallery", 26, Ink, bold: true);
        Label("Subtitle", header, 24, 44, 900, 20, "Tarvello.Gui.Runtime: each panel is named after the components it shows. Drag, fling, scroll and click.", 13, Muted);
        var back = Element("Back", header);
        // Anchored to the header's right edge at mid-height, so Element is used with its own
        // anchors instead of Place.
        back.AnchorMin = back.AnchorMax = new Vector2(1, 0.5f);
        back.Pivot = new Vector2(1, 0.5f);
        back.SizeDelta = new Vector2(120, 40);
        back.AnchoredPosition = new Vector2(-24, 0);
        Button(back, "Back", static () => SceneManager.LoadScene(0), Accent, Dark, 16);
    }

    // ------------------------------------------------------------------ scrolling menus

    private static void BuildHorizontalMenu(Transform root, float x, float y)
    {
        var card = Card(root, x, y, CardWidth, CardHeight, "ScrollingMenuLayoutHorizontal",
            "Drag, fling, use the wheel or click an item; items scale by their selection progress.");
        // The text is set by hand for item 2, the start index passed to BuildMenu below; change
        // the two together, or the label is wrong until a selection event arrives.
        var status = Label("Status", card, 14, 240, 272, 22, "Selected: " + Tracks[2], 15, Ink, bold: true);
        Label("Note", card, 14, 264, 272, 20, "Negative direction: items follow to the right.", 12, Muted);
        var menu = BuildMenu<ScrollingMenuLayoutHorizontal>(card, "Tracks", 14, 74, 272, 156, new Vector2(96, 156),
            new Vector2(92, 116), Tracks, LayoutDirection.Negative, 0.7f, 1.04f, 2, 100f);
        // The event's index is a position in the array given to BuildMenu, so it can be used
        // directly on Tracks.
        menu.OnItemSelected.AddListener(i => status.Value = "Selected: " + Tracks[i]);
    }

    private static void BuildVerticalMenu(Transform root, float x, float y)
    {
        var card = Card(root, x, y, CardWidth, CardHeight, "ScrollingMenuLayoutVertical",
            "Positive direction: items follow downwards. Drag, fling, use the wheel or click.");
        Label("Heading", card, 186, 110, 100, 20, "Paint", 12, Muted);
        // Label and swatch both begin at entry 2 to agree with the start index given to the menu.
        var status = Label("Status", card, 186, 130, 104, 60, Paints[2], 16, Ink, bold: true);
        status.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var swatch = Fill(Place("Swatch", card, 186, 184, 44, 8), Palette[2]);
        var menu = BuildMenu<ScrollingMenuLayoutVertical>(card, "Paints", 14, 70, 160, 212, new Vector2(160, 50),
            new Vector2(150, 44), Paints, LayoutDirection.Positive, 0.78f, 1.04f, 2, 70f);
        menu.OnItemSelected.AddListener(i =>
        {
            status.Value = Paints[i];
            // The modulo mirrors the one BuildMenu uses for the item faces, so the swatch would
            // still match its item if there were more paints than colours.
            swatch.Color = Palette[i % Palette.Length];
        });
    }

    /// <summary>
    /// Builds the tree shared by both menus: a masked view that scrolls, holding the selection area
    /// and a content element with one item per label. T decides the direction of scrolling and how
    /// the item texts are arranged. The menu component goes on the content element once the items
    /// exist, and is returned so the caller can add its own selection listener.
    /// </summary>
    private static ScrollingMenuLayout BuildMenu<T>(RectTransform card, string name, float x, float y, float w, float h,
        Vector2 selectionSize, Vector2 itemSize, string[] labels, LayoutDirection direction, float background, float foreground,
        int startIndex, float effectThreshold)
        where T : ScrollingMenuLayout, new()
    {
        var view = Place(name + " View", card, x, y, w, h);
        Fill(view, Well);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ContentDrivenScrollRect>();
        // The view is its own viewport: the object that clips the items is also the one that
        // scrolls them.
        scroll.viewport = view;

        // Created before the content so that its tint lies behind the items. It ignores the
        // pointer and marks the place where the selected item comes to rest.
        var selection = Centred("Selection Area", view, 0, 0, selectionSize.X, selectionSize.Y);
        Fill(selection, Hex(0xF2A03D, 0.16f)).RaycastTarget = false;

        var content = Element(name, view);
        var items = new ScrollingMenuItem[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // The items all start in the centre of the content; spacing them out is left to the
            // menu component.
            var rt = Centred("Item " + i, content, 0, 0, itemSize.X, itemSize.Y);
            var face = Element("Face", rt);
            face.Stretch(3, 3, 3, 3);
            Fill(face, Palette[i % Palette.Length]);
            // Fully transparent, but still a raycast target, so the 3-unit margin around the face
            // belongs to the item's clickable area too.
            Fill(rt, Hex(0x0E121B, 0.0f));
            var number = Element("Number", face);
            number.Stretch(6, 4, 6, 4);
            // Horizontal items are tall, with the number at the top and the name at the bottom.
            // Vertical ones are flat, so the number stands on the left and the name begins 30
            // units in to clear it.
            bool horizontal = typeof(T) == typeof(ScrollingMenuLayoutHorizontal);
            Label(number, (i + 1).ToString("00", CultureInfo.InvariantCulture), horizontal ? 13 : 12, Hex(0x141821, 0.7f),
                horizontal ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft, bold: true);
            var label = Element("Label", face);
            label.Stretch(horizontal ? 4 : 30, 4, 4, 4);
            Label(label, labels[i], horizontal ? 14 : 16, Dark, horizontal ? TextAnchor.LowerCenter : TextAnchor.MiddleLeft, bold: true);

            var group = rt.SceneObject.AddComponent<CanvasGroup>();
            var effect = rt.SceneObject.AddComponent<ScrollingMenuScaleEffect>();
            // The two ends of the scaling: for the track menu an item goes from 0.7 of its size in
            // the background to 1.04 when selected.
            effect.BackgroundScale = background;
            effect.ForegroundScale = foreground;
            var item = rt.SceneObject.AddComponent<ScrollingMenuItem>();
            item.CanvasGroup = group;
            item.Effects = new BaseScrollingMenuEffect[] { effect };
            items[i] = item;
        }

        var menu = content.SceneObject.AddComponent<T>();
        menu.LayoutDirection = direction;
        menu.SelectionArea = selection;
        // Menu and scroll rect refer to each other: the menu knows its scroll rect here, and the
        // scroll rect receives the menu as its content below. Both links have to be set.
        menu.ScrollRect = scroll;
        menu.Items = items;
        menu.StartItemIndex = startIndex;
        menu.ScrollingMenuEffectThreshold = effectThreshold;
        scroll.content = menu;
        // A second loop is needed because the click handlers refer to the menu, which is created
        // only after the items.
        for (int i = 0; i < items.Length; i++)
        {
            var click = items[i].SceneObject.AddComponent<GalleryItemClick>();
            click.Menu = menu;
            click.Index = i;
        }
        menu.OnItemSelected.AddListener(i => Platform.Log.Log.InfoFormat("Scrolling menu '{0}' selected item {1}", name, i));
        return menu;
    }

    // ------------------------------------------------------------------ popups

    private static void BuildPopups(Transform root, float x, float y)
    {
        var card = Card(root, x, y, CardWidth, CardHeight, "PopupManager, PopupVisuals",
            "Pooled popups from resource templates, placed on the outermost canvas.");
        var answer = Label("Answer", card, 14, 200, 272, 22, "No answer yet.", 15, Ink, bold: true);
        var pool = Label("Pool", card, 14, 226, 272, 40, "", 12, Muted);
        pool.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Declared ahead of the call because the lambda passes the button itself to PopupManager.
        // The lambda reads the variable when clicked, and by then it has been assigned.
        Button ask = null!;
        ask = Button("Ask", card, 14, 80, 272, 46, "Ask a question", () =>
        {
            var popup = PopupManager.GetPopupInstance(ask, GalleryPopups.QuestionPath, "Leave the race?",
                "Your lap times from this session will not be saved. The dimmed background also counts as No.",
                () => answer.Value = "Answer: Yes (accepted)",
                () => answer.Value = "Answer: No (rejected)");
            // A request may yield no popup; in that case the card's texts stay as they are.
            if (popup is null) return;
            // Replaces the template's "Yes" and "No" before the popup becomes visible.
            popup.SetAcceptButtonText("Leave").SetRejectButtonText("Stay");
            popup.Show();
            pool.Value = "Question shown; a free instance is reused next time.";
        });
        Button notice = null!;
        notice = Button("Notice", card, 14, 136, 272, 46, "Notice that hides itself (2 s)", () =>
        {
            // The notice has no buttons, so there are no answers to handle and both callbacks are
            // null.
            var popup = PopupManager.GetPopupInstance(notice, GalleryPopups.NoticePath, "Settings saved",
                "This notice hides itself after 2 seconds of real time.", null, null);
            popup?.Show(2f);
            pool.Value = "Notice shown with Show(2): it hides on real time, also when the game is paused.";
        }, Teal, Dark);
    }

    // ------------------------------------------------------------------ switches and canvas toggle

    private static void BuildSwitches(Transform root, float x, float y)
    {
        var card = Card(root, x, y, CardWidth, CardHeight, "Switch, CanvasToggle",
            "Switches cross-fade on real time; the panel fades through its animator.");
        // Written by hand to match the starting states given below, because Refresh runs only when
        // a switch changes.
        var status = Label("Status", card, 14, 160, 272, 20, "Music on, vibration off", 13, Ink);
        var music = BuildSwitch(card, "Music", 74, true);
        var vibration = BuildSwitch(card, "Vibration", 116, false);
        // Ignores the event's argument and reads both switches, so one handler serves both and the
        // line always shows the complete state.
        void Refresh(bool _) => status.Value = "Music " + (music.isOn ? "on" : "off") + ", vibration " + (vibration.isOn ? "on" : "off");
        music.onValueChanged.AddListener(Refresh);
        vibration.onValueChanged.AddListener(Refresh);

        var panel = Place("Toggled Panel", card, 150, 192, 136, 90);
        Fill(panel, Hex(0x2A3550));
        var panelLabel = Label(Place("Label", panel, 8, 8, 120, 74), "", 13, Ink, TextAnchor.MiddleCenter, bold: true);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The controller has to be in place before SetBool below, since it is what declares the
        // "Show" parameter.
        animator.Controller = PanelController();
        var toggle = panel.SceneObject.AddComponent<CanvasToggle>();
        toggle.CanvasGroup = group;
        toggle.Animator = animator;
        toggle.StartShowing = true;
        // The controller's default state is Hidden, so the parameter is set to true here to agree
        // with StartShowing.
        animator.SetBool("Show", true);
        var label = panel.SceneObject.AddComponent<GalleryToggleLabel>();
        label.Toggle = toggle;
        label.Label = panelLabel;
        Button("Toggle", card, 14, 214, 126, 46, "Toggle panel", toggle.Toggle);
    }

    private static Switch BuildSwitch(RectTransform card, string name, float y, bool on)
    {
        Label(name + " Label", card, 14, y + 6, 150, 24, name, 16, Ink);
        var track = Place(name + " Switch", card, 214, y, 72, 34);
        Fill(track, Hex(0x2E3A50));
        // The "on" graphic covers the whole track and carries its knob at the right, 42 + 26 = 68
        // of 72. The "off" graphic is just a knob at the left, so both positions keep a margin of
        // 4.
        var onGraphic = Place("On", track, 0, 0, 72, 34);
        // The graphics on top ignore the pointer and leave it to the track's image, which sits on
        // the same object as the Switch.
        Fill(onGraphic, Accent).RaycastTarget = false;
        var onKnob = Place("Knob", onGraphic, 42, 4, 26, 26);
        Fill(onKnob, Dark).RaycastTarget = false;
        var offGraphic = Place("Off", track, 4, 4, 26, 26);
        Fill(offGraphic, Muted).RaycastTarget = false;
        var sw = track.SceneObject.AddComponent<Switch>();
        sw.onGraphic = onGraphic.SceneObject.GetComponent<Image>();
        sw.offGraphic = offGraphic.SceneObject.GetComponent<Image>();
        // Set after both graphics are assigned, so the switch knows what to show for its starting
        // state.
        sw.isOn = on;
        return sw;
    }

    /// <summary>
    /// Two states that swap with "Show", each fading for 0.3 s. Hidden stops at an alpha of 0.12
    /// rather than 0, so the panel's place stays faintly visible.
    /// </summary>
    private static AnimatorController PanelController()
    {
        static void Alpha(CanvasGroup g, float v) => g.Alpha = v;
        var controller = new AnimatorController("Panel Fade").AddBool("Show");
        var hidden = controller.AddState("Hidden", new AnimationClip("hidden").AddCurve<CanvasGroup>("", Alpha, AnimationCurve.Linear(0, 1, 0.3f, 0.12f)));
        var shown = controller.AddState("Shown", new AnimationClip("shown").AddCurve<CanvasGroup>("", Alpha, AnimationCurve.Linear(0, 0.12f, 0.3f, 1)));
        controller.DefaultState = hidden;
        hidden.AddTransition(shown).When("Show", true);
        shown.AddTransition(hidden).When("Show", false);
        return controller;
    }

    // ------------------------------------------------------------------ joystick

    private static void BuildJoystick(Transform root, float x, float y)
    {
        var card = Card(root, x, y, CardWidth, CardHeight, "Joystick",
            "Drag the handle. Its value never gets longer than 1 and stays where you let go.");
        // One disc texture serves both the base at 160 units and the handle at 60; tint and size
        // make the difference.
        var disc = Disc();
        var ring = Ring();
        var stickRect = Place("Stick", card, 20, 92, 160, 160);
        Fill(stickRect, Well, disc);
        Fill(Centred("Ring", stickRect, 0, 0, 160, 160), Hex(0x4FB3BF, 0.6f), ring).RaycastTarget = false;
        var handle = Centred("Handle", stickRect, 0, 0, 60, 60);
        // Ring and handle ignore the pointer, so a drag that begins on the handle reaches the
        // base, where the Joystick component sits.
        Fill(handle, Accent, disc).RaycastTarget = false;
        var stick = stickRect.SceneObject.AddComponent<Joystick>();
        stick.HandleRectTransform = handle;
        stick.TransitionMode = Selectable.Transition.None;

        Label("Heading", card, 196, 104, 96, 20, "CurrentValue", 12, Muted);
        var value = Label("Value", card, 196, 124, 96, 50, "x  0.00\ny  0.00", 16, Ink, bold: true);
        // The last displayed value in hundredths. Both start at 0 to agree with the label's
        // initial text.
        int shownX = 0, shownY = 0;
        stick.OnValueChanged.AddListener(v =>
        {
            // Rounds to what the label can show, so the text is rebuilt only when a digit changes:
            // 0.123 and 0.1249 both give 12, and the second is skipped.
            int qx = (int)MathF.Round(v.X * 100), qy = (int)MathF.Round(v.Y * 100);
            if (qx == shownX && qy == shownY) return;
            shownX = qx;
            shownY = qy;
            // Pads each number to five characters, which leaves room for a minus sign: " 0.50" and
            // "-0.50" are equally long. The invariant culture keeps the decimal point the same
            // everywhere.
            value.Value = string.Create(CultureInfo.InvariantCulture, $"x {v.X,5:0.00}\ny {v.Y,5:0.00}");
        });
        Button("Centre", card, 196, 206, 90, 40, "Centre", () => stick.CurrentValue = Vector2.Zero);
    }

    // ------------------------------------------------------------------ in-game menu and screens

    private static void BuildMenuAndScreens(Transform root, float x, float y)
    {
        var card = Card(root, x, y, CardWidth, CardHeight, "BaseInGameMenu, SimpleScreen",
            "The menu closes on a click outside it; the screen takes its child along.");
        var status = Label("Status", card, 152, 82, 136, 30, "Menu closed", 13, Muted, TextAnchor.MiddleLeft);

        // Has the same rectangle as the menu panel and is created before it, so the open menu
        // covers this text.
        Label("Placeholder", card, 14, 124, 272, 96, "The in-game menu opens here.", 12, Hex(0x9AA5B8, 0.5f), TextAnchor.MiddleCenter);
        var panel = Place("In-game Menu", card, 14, 124, 272, 96);
        Fill(panel, Hex(0x2A3550));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // Starts closed, in step with the label's "Menu closed"; the group must not block the
        // pointer while the panel is invisible.
        group.Alpha = 0;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        var menu = panel.SceneObject.AddComponent<GalleryInGameMenu>();
        menu.CanvasGroup = group;
        menu.TransitionMode = Selectable.Transition.None;
        Label("Heading", panel, 12, 8, 248, 20, "Paused", 14, Ink, bold: true);
        string[] choices = { "Resume", "Restart", "Quit" };
        for (int i = 0; i < choices.Length; i++)
        {
            // A variable declared inside the loop gives each lambda its own text; capturing i
            // instead would leave all of them with its final value.
            string choice = choices[i];
            Button(choice, panel, 12 + i * 86, 40, 78, 42, choice, () =>
            {
                // Closing comes first because the OnToggled listener writes "Menu closed" to the
                // same label. In the reverse order the chosen action would be overwritten.
                if (menu.IsShowing) menu.Toggle();
                status.Value = choice + " chosen";
            }, i == 0 ? Accent : ButtonFace, i == 0 ? Dark : Ink, 14);
        }
        // The menu also closes itself on a click outside, so the label follows the menu, not the button.
        menu.OnToggled.AddListener(showing => status.Value = showing ? "Menu open" : "Menu closed");
        var open = Button("Open Menu", card, 14, 76, 130, 42, "Open menu", menu.Toggle);
        // The opening button is listed beside the panel so that a click on it does not count as
        // outside. Otherwise one click could both close the menu and toggle it again.
        menu.CheckListRectTransforms = new[] { panel, (RectTransform)open.Transform };

        // A screen with a child screen: showing the parent shows the child.
        var screenRect = Place("Screen", card, 14, 228, 170, 56);
        Fill(screenRect, Hex(0x35456A));
        Label(Place("Label", screenRect, 10, 6, 104, 44), "SimpleScreen", 12, Ink, TextAnchor.MiddleLeft, bold: true).HorizontalOverflow = HorizontalWrapMode.Overflow;
        var childRect = Place("Child Screen", screenRect, 118, 10, 44, 36);
        Fill(childRect, Teal);
        Label(Place("Label", childRect, 0, 0, 44, 36), "child", 12, Dark, TextAnchor.MiddleCenter, bold: true);
        // The child is made first because the parent's ChildScreens refers to it.
        var child = AddScreen(childRect);
        var screen = AddScreen(screenRect);
        screen.ChildScreens = new BaseScreen[] { child };
        screen.SetActiveOnEnable = true;
        child.SetActiveOnEnable = true;
        // Decides by the parent's state alone; the child follows through ChildScreens.
        Button("Screen Toggle", card, 192, 234, 94, 44, "Show/Hide", () =>
        {
            if (screen.IsActive) screen.Hide();
            else screen.Show();
        }, size: 13);
    }

    /// <summary>
    /// Gives the element its own canvas group and hands it to the screen, so parent and child are
    /// faded separately.
    /// </summary>
    private static SimpleScreen AddScreen(RectTransform rt)
    {
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var screen = rt.SceneObject.AddComponent<SimpleScreen>();
        screen.CanvasGroup = group;
        return screen;
    }

    // ------------------------------------------------------------------ layout fitters

    private static void BuildFitters(Transform root, float x, float y)
    {
        var card = Card(root, x, y, CardWidth, CardHeight, "Layout fitters",
            "Four components that size and anchor elements; each demo names its class.");

        // A 2:1 box fitted into its frame.
        ClassLabel(card, 70, "ConstrainedAspectRatioFitter", "FitInParent at 2 : 1");
        // The frame is 62 x 36, so a 2 : 1 box is limited by the width and comes out at 62 x 31.
        var frame = Place("Aspect Frame", card, 224, 70, 62, 36);
        Fill(frame, Well);
        var fitted = Element("Fitted", frame);
        Fill(fitted, Hex(0x4A8FE8, 0.9f));
        var ratio = Label(Element("Label", fitted), "2 : 1", 13, Ink, TextAnchor.MiddleCenter, bold: true);
        ratio.RectTransform!.Stretch();
        var fitter = fitted.SceneObject.AddComponent<ConstrainedAspectRatioFitter>();
        fitter.aspectRatio = 2f;
        fitter.aspectMode = ConstrainedAspectRatioFitter.AspectMode.FitInParent;

        // A bar that spans the gap between two siblings.
        ClassLabel(card, 114, "AnchorToSiblings", "starts where its siblings end");
        var row = Place("Sibling Row", card, 224, 116, 62, 28);
        Fill(row, Well);
        var left = Element("Left", row);
        left.AnchorMin = new Vector2(0, 0);
        left.AnchorMax = new Vector2(0, 1);
        left.Pivot = new Vector2(0, 0.5f);
        left.SizeDelta = new Vector2(12, 0);
        Fill(left, Palette[0]);
        var right = Element("Right", row);
        right.AnchorMin = new Vector2(1, 0);
        right.AnchorMax = new Vector2(1, 1);
        right.Pivot = new Vector2(1, 0.5f);
        right.SizeDelta = new Vector2(12, 0);
        Fill(right, Palette[3]);
        var between = Element("Between", row);
        // The vertical anchors at a quarter and three quarters make the bar 14 high in the 28-high
        // row. The width delta of -8 keeps it 4 short of its anchors on each side.
        between.AnchorMin = new Vector2(0, 0.25f);
        between.AnchorMax = new Vector2(1, 0.75f);
        between.SizeDelta = new Vector2(-8, 0);
        Fill(between, Accent);
        var anchoring = between.SceneObject.AddComponent<AnchorToSiblings>();
        anchoring.LeftSibling = left;
        anchoring.RightSibling = right;

        // A row of chips in a scroll view, the content widened once to fit them.
        ClassLabel(card, 158, "AdjustScrollView", "content fitted to its chips");
        var view = Place("Chip View", card, 224, 160, 62, 28);
        Fill(view, Well);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Viewport = view;
        var chips = Element("Chips", view);
        // Stretched over the view, so SizeDelta.X is the width beyond the view's; the offset
        // further down depends on that.
        chips.Stretch();
        for (int i = 0; i < 7; i++)
        {
            var chip = Element("Chip " + i, chips);
            chip.AnchorMin = chip.AnchorMax = new Vector2(0, 0.5f);
            chip.Pivot = new Vector2(0, 0.5f);
            chip.SizeDelta = new Vector2(26, 20);
            // The step of 30 is a chip's width of 26 plus 4, starting at 5. Spacing and Padding
            // below repeat these numbers and must change with them.
            chip.AnchoredPosition = new Vector2(5 + i * 30, 0);
            Fill(chip, Palette[i % Palette.Length]);
        }
        var adjust = chips.SceneObject.AddComponent<AdjustScrollView>();
        adjust.Padding = 5;
        adjust.Spacing = 4;
        adjust.Parent = view;
        adjust.ContentContainer = chips;
        // The content grew about its centre: start with its left edge on the view's.
        chips.AnchoredPosition = new Vector2(chips.SizeDelta.X * 0.5f, 0);
        scroll.Content = chips;

        // A list that grows with its rows, keeping its top edge.
        Label("Group Class", card, 14, 202, 272, 16, "ExtendableVerticalOrHorizontalLayoutGroup", 11, Teal, bold: true).HorizontalOverflow = HorizontalWrapMode.Overflow;
        var list = Place("Growing List", card, 14, 222, 160, 20);
        Fill(list, Well);
        var group = list.SceneObject.AddComponent<ExtendableVerticalOrHorizontalLayoutGroup>();
        group.LayoutAxis = LayoutAxis.Vertical;
        group.LayoutDirection = LayoutDirection.Positive;
        // Together with one row of 14 the padding gives 20, the list's starting height and the
        // number in the label's first text.
        group.Padding = new RectOffset(0, 0, 3, 3);
        var sizeLabel = Label("List Size", card, 190, 260, 96, 30, "LayoutListener: 20 high", 12, Muted);
        sizeLabel.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var listener = list.SceneObject.AddComponent<LayoutListener>();
        // Connected before the first row is added, so growth is reported from the start. The
        // height is rounded to a whole number for display.
        listener.OnDimensionsChanged.AddListener(r => sizeLabel.Value = "LayoutListener: " + ((int)MathF.Round(r.Rect.Height)).ToString(CultureInfo.InvariantCulture) + " high");
        // Counts the rows present and also numbers and colours the next one. It is captured by
        // AddRow and so lasts as long as the button's listener.
        int rows = 0;
        void AddRow()
        {
            // With four rows present the next click empties the list instead of adding, so the
            // count runs 1, 2, 3, 4, 0 and then 1 again.
            if (rows == 4)
            {
                // Runs from the last child to the first, so removing one does not shift those
                // still to be visited.
                for (int i = list.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(list.GetChild(i).SceneObject);
                rows = 0;
                return;
            }
            var rowRect = Element("Row " + rows, list);
            rowRect.AnchorMin = new Vector2(0, 1);
            rowRect.AnchorMax = new Vector2(1, 1);
            rowRect.Pivot = new Vector2(0.5f, 1);
            rowRect.SizeDelta = new Vector2(-8, 14);
            var face = Element("Face", rowRect);
            face.Stretch(0, 1, 0, 1);
            // Rows 0 to 3 take palette entries 4 to 7, the second half.
            Fill(face, Palette[(rows + 4) % Palette.Length]);
            rows++;
        }
        // Fills the list with its first row through the same function the button uses, so the
        // count is right from the beginning.
        AddRow();
        Button("Add Row", card, 190, 222, 96, 34, "Add row", AddRow, size: 13);
    }

    /// <summary>
    /// Writes a demo's class name with its caption 16 units below. The name may run past its box so
    /// that a long one stays on a single line.
    /// </summary>
    private static void ClassLabel(RectTransform card, float y, string className, string caption)
    {
        Label(className + " Class", card, 14, y, 196, 16, className, 12, Teal, bold: true).HorizontalOverflow = HorizontalWrapMode.Overflow;
        var c = Label(className + " Caption", card, 14, y + 16, 196, 16, caption, 12, Muted);
        c.HorizontalOverflow = HorizontalWrapMode.Wrap;
    }

    // ------------------------------------------------------------------ layout utilities

    private static void BuildUtilities(Transform root, float x, float y)
    {
        var card = Card(root, x, y, CardWidth, CardHeight, "Layout utilities",
            "Shared font sizes, following objects and invisible touch areas.");

        // Two labels that share the size best fit chose for the longer one.
        var reference = Label("Reference", card, 14, 72, 150, 30, "Championship", 40, Ink, TextAnchor.MiddleLeft, bold: true);
        // Best fit picks a size between 8 and 40, so the 40 passed above is an upper bound for
        // this text rather than what is drawn.
        reference.ResizeTextForBestFit = true;
        reference.ResizeTextMinSize = 8;
        reference.ResizeTextMaxSize = 40;
        var target = Label("Target", card, 172, 72, 114, 30, "Lap 2/3", 40, Accent, TextAnchor.MiddleLeft, bold: true);
        // The target gets no best fit of its own; this component takes the size from the
        // reference.
        var match = target.SceneObject.AddComponent<MatchFontSize>();
        match.ReferenceText = reference;
        Label("Match Caption", card, 14, 104, 272, 16, "the right label copies the left one's best-fit size", 12, Muted);

        // A spinning, swaying block; its badge follows it without turning.
        var stage = Place("Follow Stage", card, 14, 126, 272, 74);
        Fill(stage, Well);
        var spinner = Centred("Spinner", stage, -40, 0, 40, 40);
        Fill(spinner, Palette[5]);
        spinner.SceneObject.AddComponent<GallerySpinner>();
        // Built as a child of the block so that its offset is given relative to it. Half of each
        // width is 20 + 31 = 51, so at 56 a gap of 5 remains. UnparentAndFollow then separates it
        // from the block's rotation.
        var badge = Centred("Badge", spinner, 56, 0, 62, 22);
        Fill(badge, Accent);
        Label(Place("Label", badge, 0, 0, 62, 22), "follows", 12, Dark, TextAnchor.MiddleCenter, bold: true).RectTransform!.Stretch();
        badge.SceneObject.AddComponent<UnparentAndFollow>();
        Label("Follow Caption", card, 14, 202, 272, 16, "the badge follows the block, never turning", 12, Muted);

        // An invisible touch area larger than the dot it belongs to.
        var areaFrame = Place("Touch Frame", card, 14, 226, 160, 56);
        var outline = Hex(0x9AA5B8, 0.5f);
        Fill(Place("Top", areaFrame, 0, 0, 160, 1), outline);
        // The strips are 1 unit thick and lie inside the frame, so the far ones start at 55 of 56
        // and 159 of 160.
        Fill(Place("Bottom", areaFrame, 0, 55, 160, 1), outline);
        Fill(Place("Left", areaFrame, 0, 0, 1, 56), outline);
        Fill(Place("Right", areaFrame, 159, 0, 1, 56), outline);
        Fill(Centred("Dot", areaFrame, 0, 0, 12, 12), Teal, Disc()).RaycastTarget = false;
        var taps = Label("Taps", card, 184, 226, 104, 56, "Taps: 0", 14, Ink, TextAnchor.MiddleLeft, bold: true);
        // Created last, so it lies above the outline and the dot, and covers the whole frame.
        var area = Place("Touch Area", areaFrame, 0, 0, 160, 56);
        // Gives the button something for the pointer to hit without drawing anything, so the
        // outline and the dot show through.
        area.SceneObject.AddComponent<NonDrawingGraphic>();
        var areaButton = area.SceneObject.AddComponent<Button>();
        areaButton.TransitionMode = Selectable.Transition.None;
        // Lives in the click listener, so it starts from 0 with each build of the scene. It is
        // raised before being shown, and the first tap reads 1.
        int count = 0;
        areaButton.OnClick.AddListener(() => taps.Value = "Taps: " + (++count).ToString(CultureInfo.InvariantCulture));
    }
}
