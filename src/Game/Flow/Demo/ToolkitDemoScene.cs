/*
 * Build does the work in one pass: it creates the canvas, puts ToolkitDemo and DemoLog on it, then
 * passes the ToolkitDemo to the header, footer and most panel builders, which store the controls
 * they make in its properties. Panel supplies the framed boxes; Label, StyledButton and Place are
 * the shared pieces beneath. Order matters, because the builders read demo.Log and the last steps
 * of Build need the grid buttons and the screen switcher. Once built, the scene runs on listeners
 * added here, whose closures hold the demo, the switcher, the menu and the joystick's label.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using Platform.UI.EventSystems;
using Tarvello.Gui.Runtime.Utils;

namespace Demo;

/// <summary>
/// Builds the interface toolkit's demonstration scene: screens that slide and fade, a grid of buttons
/// for mouse and keyboard, text from 12 to 64 pixels with rich text, animated gauges, and the component
/// library's switch, joystick and self-closing menu. Laid out for 1280 x 720 and scaled with the window;
/// every panel is anchored to fractions of the screen, so other aspect ratios reflow rather than crop.
/// </summary>
public static class ToolkitDemoScene
{
    public const string SceneName = "ToolkitDemo";

    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>The scene for the build list.</summary>
    public static SceneDefinition Definition { get; } = new(SceneName, static _ => Build());

    private const float HeaderHeight = 64f;
    private const float FooterHeight = 40f;
    /// <summary>
    /// Used for the content's side margins, the padding inside a panel and, split in two halves,
    /// the space between neighbouring panels.
    /// </summary>
    private const float Gap = 16f;
    private const float TitleHeight = 38f;
    /// <summary>
    /// Shared by the anchor tweens and both fade clips, so the three screens change at the same
    /// pace.
    /// </summary>
    private const float ScreenSeconds = 0.45f;
    private const int GridColumns = 4;
    private const int GridRows = 3;

    /// <summary>Builds the scene's objects into the active scene and returns its root behaviour.</summary>
    public static ToolkitDemo Build()
    {
        var canvas = DefaultControls.CreateCanvas("Toolkit Demo", ReferenceResolution);
        var root = (RectTransform)canvas.Transform;
        var demo = canvas.SceneObject.AddComponent<ToolkitDemo>();
        demo.Canvas = canvas;
        // The log has to exist before the builders run: BuildFooter gives it its status line, and
        // BuildScreens and BuildWidgets copy the reference into the switcher and the menu.
        demo.Log = canvas.SceneObject.AddComponent<DemoLog>();

        // Created first so that later siblings draw over it, and not a raycast target, so it never
        // takes a click.
        DefaultControls.CreatePanel("Background", root, DemoStyle.Background).RaycastTarget = false;
        BuildHeader(root, demo);
        BuildFooter(root, demo);

        var content = DefaultControls.CreateElement("Content", root, Vector2.Zero);
        // The arguments are left, bottom, right and top insets. At 1280 x 720 they are 16, 52, 16
        // and 76, which leaves the panels 1248 x 592 with 12 pixels clear of the header and
        // footer.
        content.Stretch(Gap, FooterHeight + 12f, Gap, HeaderHeight + 12f);

        BuildScreens(Panel(content, "Screens", 0, true, out _), demo);
        BuildGrid(Panel(content, "Button grid", 0, false, out _), demo);
        BuildTexts(Panel(content, "Text", 1, null, out _));
        BuildGauges(Panel(content, "Gauges", 2, true, out _), demo);
        BuildWidgets(Panel(content, "Switch, joystick and menu", 2, false, out _), demo);

        var events = DefaultControls.EnsureEventSystem();
        // Gives keyboard navigation its starting point, button "1". It must follow BuildGrid, as
        // the list is empty until then.
        events.FirstSelectedObject = demo.GridButtons[0].SceneObject;
        // The three cards were hidden as they were built, so without this call the viewport would
        // start empty.
        demo.Screens.Show(0);
        return demo;
    }

    // ------------------------------------------------------------------ frame

    private static void BuildHeader(RectTransform root, ToolkitDemo demo)
    {
        var header = DefaultControls.CreateElement("Header", root, Vector2.Zero);
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.Pivot = new Vector2(0.5f, 1);
        // The anchors span the full width, so an x of 0 means exactly as wide as the parent; only
        // the height is a size of its own. The footer and the accent line use the same scheme.
        header.SizeDelta = new Vector2(0, HeaderHeight);
        header.AnchoredPosition = Vector2.Zero;
        header.SceneObject.AddComponent<Image>().Color = DemoStyle.Header;

        var accent = DefaultControls.CreateImage("Accent", header, Vector2.Zero, DemoStyle.Accent);
        accent.RectTransform!.AnchorMin = Vector2.Zero;
        accent.RectTransform.AnchorMax = new Vector2(1, 0);
        accent.RectTransform.Pivot = new Vector2(0.5f, 0);
        accent.RectTransform.SizeDelta = new Vector2(0, 3);
        accent.RectTransform.AnchoredPosition = Vector2.Zero;

        var title = Label(header, "<b>Interface toolkit</b>", 28, TextAnchor.MiddleLeft, DemoStyle.TextColor);
        Place(title.RectTransform!, new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(24, 18), new Vector2(0, -4));
        var subtitle = Label(header, "Canvas, layout, text, tweens, animator and the component library", 14, TextAnchor.MiddleLeft, DemoStyle.Muted);
        // The right inset of 160 keeps the text off the Back button, which takes up 140 pixels
        // (120 wide plus a margin of 20).
        Place(subtitle.RectTransform!, new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, 4), new Vector2(-160, 22));

        demo.Back = StyledButton("Back", header, new Vector2(120, 40), "Back", 20);
        var back = demo.Back.RectTransform!;
        back.AnchorMin = back.AnchorMax = back.Pivot = new Vector2(1, 0.5f);
        // The accent line covers the lowest 3 pixels of the header, so the button is centred in
        // the 61 above it: 3 + 30.5 = 33.5, which is 1.5 over the header's middle at 32.
        back.AnchoredPosition = new Vector2(-20, 1.5f);
        demo.Back.OnClick.AddListener(demo.GoBack);
    }

    private static void BuildFooter(RectTransform root, ToolkitDemo demo)
    {
        var footer = DefaultControls.CreateElement("Footer", root, Vector2.Zero);
        footer.AnchorMin = Vector2.Zero;
        footer.AnchorMax = new Vector2(1, 0);
        footer.Pivot = new Vector2(0.5f, 0);
        footer.SizeDelta = new Vector2(0, FooterHeight);
        footer.AnchoredPosition = Vector2.Zero;
        footer.SceneObject.AddComponent<Image>().Color = DemoStyle.Header;

        var status = Label(footer, "Ready", 16, TextAnchor.MiddleLeft, DemoStyle.TextColor);
        // This area ends at 70% of the width and the hint's begins at 60%. They share a tenth of
        // the footer, but the texts are aligned to opposite sides and meet only when they are
        // long.
        Place(status.RectTransform!, Vector2.Zero, new Vector2(0.7f, 1), new Vector2(24, 0), Vector2.Zero);
        demo.Log.StatusLine = status;
        var hint = Label(footer, "Mouse, or arrow keys and Enter · Esc goes back", 14, TextAnchor.MiddleRight, DemoStyle.Muted);
        Place(hint.RectTransform!, new Vector2(0.6f, 0), Vector2.One, Vector2.Zero, new Vector2(-24, 0));
    }

    /// <summary>A labelled panel in column <paramref name="column"/> (0 to 2): the top row, the bottom row, or (null) both. Returns its body.</summary>
    private static RectTransform Panel(RectTransform content, string title, int column, bool? top, out Image background)
    {
        float half = Gap * 0.5f;
        var panel = DefaultControls.CreateElement(title + " Panel", content, Vector2.Zero);
        // A null top equals neither true nor false, so both tests fall through and the panel spans
        // 0 to 1, the full height. True gives 0.5 to 1 and false gives 0 to 0.5.
        panel.AnchorMin = new Vector2(column / 3f, top == true ? 0.5f : 0f);
        panel.AnchorMax = new Vector2((column + 1) / 3f, top == false ? 0.5f : 1f);
        // Only edges facing another panel give up half a gap; outer edges stay flush with the
        // content. Two neighbours thus end up 16 pixels apart, and at 1248 pixels the columns are
        // 408, 400 and 408 wide.
        panel.OffsetMin = new Vector2(column == 0 ? 0 : half, top == true ? half : 0);
        panel.OffsetMax = new Vector2(column == 2 ? 0 : -half, top == false ? -half : 0);
        background = panel.SceneObject.AddComponent<Image>();
        background.Color = DemoStyle.Panel;
        DemoStyle.MakeRounded(background);

        var heading = Label(panel, title, 18, TextAnchor.MiddleLeft, DemoStyle.Title, FontStyle.Bold);
        Place(heading.RectTransform!, new Vector2(0, 1), Vector2.One, new Vector2(18, -TitleHeight), new Vector2(-18, 0));
        var rule = DefaultControls.CreateImage("Rule", panel, Vector2.Zero, DemoStyle.PanelInset);
        Place(rule.RectTransform!, new Vector2(0, 1), Vector2.One, new Vector2(14, -TitleHeight - 2), new Vector2(-14, -TitleHeight));

        var body = DefaultControls.CreateElement("Body", panel, Vector2.Zero);
        // The top inset is 48: 38 for the heading, 2 for the rule and 8 of space. In a half-height
        // panel at the reference size this leaves a body of about 376 x 224, which the fixed sizes
        // in the builders have to fit.
        body.Stretch(Gap, Gap, Gap, TitleHeight + 10f);
        return body;
    }

    // ------------------------------------------------------------------ screens

    private static void BuildScreens(RectTransform body, ToolkitDemo demo)
    {
        var viewport = DefaultControls.CreateImage("Viewport", body, Vector2.Zero, DemoStyle.PanelInset);
        DemoStyle.MakeRounded(viewport);
        // The lowest 54 pixels stay free for the row of buttons, which is 40 high, leaving 14
        // between them.
        Place(viewport.RectTransform!, Vector2.Zero, Vector2.One, new Vector2(0, 54), Vector2.Zero);
        // Clips the cards to the viewport. Waiting cards are parked outside it, and without the
        // mask they would show over the neighbouring panels.
        viewport.SceneObject.AddComponent<RectMask2D>();

        var switcher = body.SceneObject.AddComponent<DemoScreenSwitcher>();
        switcher.Log = demo.Log;
        demo.Screens = switcher;

        var slide = Card(viewport.RectTransform!, "Slide", "An anchor tween brings it in from the right and takes it out to the left.", DemoStyle.Teal);
        slide.InTween = AnchorTween(slide, new Vector2(0.5f, 0.5f), "In");
        slide.OutTween = AnchorTween(slide, new Vector2(-0.5f, 0.5f), "Out");
        // Sets the waiting position: an anchor of 1.5 lies half a viewport width beyond the right
        // edge. The "In" tween moves it to 0.5, the centre, and the "Out" tween on to -0.5, the
        // same distance beyond the left edge.
        PointAnchor(slide, new Vector2(1.5f, 0.5f));
        slide.HideInstantly(1f);
        switcher.Add(slide, "Slide");

        var fade = Card(viewport.RectTransform!, "Fade", "An animator plays its Enter and Exit states: opacity and scale.", DemoStyle.Rose);
        fade.Animator = FadeAnimator(fade.SceneObject);
        PointAnchor(fade, new Vector2(0.5f, 0.5f));
        // Zero here, where the tweened cards pass 1: the Enter clip starts Alpha at 0, while the
        // other two cards are out of sight by position and no clip fades them.
        fade.HideInstantly(0f);
        switcher.Add(fade, "Fade");

        var rise = Card(viewport.RectTransform!, "Rise", "An anchor tween lifts it in from below and up and away.", Color.FromBytes(92, 124, 250));
        rise.InTween = AnchorTween(rise, new Vector2(0.5f, 0.5f), "In");
        rise.OutTween = AnchorTween(rise, new Vector2(0.5f, 1.5f), "Out");
        // Same scheme as the slide, turned upright: it waits at -0.5 below the viewport, rests at
        // 0.5 and leaves at 1.5 above.
        PointAnchor(rise, new Vector2(0.5f, -0.5f));
        rise.HideInstantly(1f);
        switcher.Add(rise, "Rise");

        // Must keep the order of the switcher.Add calls above, because the position in this array
        // is the index passed to Show.
        string[] names = { "Slide", "Fade", "Rise" };
        var buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A copy for the closure. The loop variable is shared by every lambda made in the
            // loop, so capturing i would make all three buttons call Show(3).
            int index = i;
            var b = StyledButton(names[i] + " Button", body, Vector2.Zero, names[i], 18);
            // Inner edges give up 5 pixels and outer edges none, which puts 10 pixels between
            // buttons and keeps the row flush with the viewport above.
            Place(b.RectTransform!, new Vector2(i / 3f, 0), new Vector2((i + 1) / 3f, 0), new Vector2(i == 0 ? 0 : 5, 0), new Vector2(i == 2 ? 0 : -5, 40));
            b.OnClick.AddListener(() => switcher.Show(index));
            buttons[i] = b;
        }
        demo.ScreenButtons = buttons;
    }

    /// <summary>
    /// Builds one card and returns it without a way in or out. The caller must still add either two
    /// tweens or an animator, set its anchor, hide it and add it to the switcher.
    /// </summary>
    private static DemoScreen Card(RectTransform viewport, string title, string text, Color color)
    {
        var rt = DefaultControls.CreateElement(title + " Screen", viewport, new Vector2(290, 128));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        DemoStyle.MakeRounded(image);
        // The group sits on the card's own object because the fade clips look for a CanvasGroup at
        // the empty path, meaning the object that carries the animator.
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var screen = rt.SceneObject.AddComponent<DemoScreen>();
        screen.CanvasGroup = group;
        var heading = Label(rt, "<b>" + title + "</b>", 26, TextAnchor.UpperLeft, Color.White);
        Place(heading.RectTransform!, new Vector2(0, 1), Vector2.One, new Vector2(18, -46), new Vector2(-18, -12));
        var body = Label(rt, text, 15, TextAnchor.UpperLeft, Color.White.WithAlpha(0.9f));
        Place(body.RectTransform!, Vector2.Zero, Vector2.One, new Vector2(18, 10), new Vector2(-18, -50));
        return screen;
    }

    /// <summary>
    /// Collapses both anchors to one point, so the card keeps its fixed size wherever the anchor
    /// goes. A zero position then puts the pivot exactly on the anchor, and the tweens need to move
    /// nothing but the anchors.
    /// </summary>
    private static void PointAnchor(BaseScreen screen, Vector2 anchor)
    {
        var rt = (RectTransform)screen.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Each tween gets a child object of its own and points back at the card through Target. The
    /// value passed as the destination is an anchor in fractions of the viewport, so the motion
    /// scales with the window.
    /// </summary>
    private static AnchorsTranslateTween AnchorTween(BaseScreen screen, Vector2 to, string name)
    {
        var holder = new SceneObject(screen.Name + " " + name + " Tween");
        holder.Transform.SetParent(screen.Transform, false);
        var tween = holder.AddComponent<AnchorsTranslateTween>();
        tween.Target = (RectTransform)screen.Transform;
        tween.Translation = to;
        // Ignores the time scale, as FadeAnimator does with UnscaledTime, so the screens still
        // change while game time is slowed or stopped.
        tween.TweenSettings = new TweenSettings { Duration = ScreenSeconds, Ease = Ease.OutCubic, Loops = 1, IgnoreTimescale = true };
        return tween;
    }

    /// <summary>
    /// Makes a controller whose two clips are the reverse of each other in opacity but not in
    /// scale: a card enters growing from 0.85 to 1 and leaves growing on to 1.1. Halfway through
    /// Enter, at 0.225 seconds, Alpha is 0.5 and the scale 0.925. Idle has no clip.
    /// </summary>
    private static Animator FadeAnimator(SceneObject screen)
    {
        const float seconds = ScreenSeconds;
        var controller = new AnimatorController("Demo Fade");
        controller.AddState("Idle");
        controller.AddState("Enter", new AnimationClip("Enter") { Length = seconds }
            .AddCurve("", "CanvasGroup", "Alpha", AnimationCurve.EaseInOut(0, 0, seconds, 1))
            .AddCurve<RectTransform>("", t => t.LocalScale, (t, v) => t.LocalScale = v,
                AnimationCurve.EaseInOut(0, 0.85f, seconds, 1), AnimationCurve.EaseInOut(0, 0.85f, seconds, 1), null));
        controller.AddState("Exit", new AnimationClip("Exit") { Length = seconds }
            .AddCurve("", "CanvasGroup", "Alpha", AnimationCurve.EaseInOut(0, 1, seconds, 0))
            .AddCurve<RectTransform>("", t => t.LocalScale, (t, v) => t.LocalScale = v,
                AnimationCurve.EaseInOut(0, 1, seconds, 1.1f), AnimationCurve.EaseInOut(0, 1, seconds, 1.1f), null));
        var animator = screen.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        return animator;
    }

    // ------------------------------------------------------------------ button grid

    private static void BuildGrid(RectTransform body, ToolkitDemo demo)
    {
        var grid = DefaultControls.CreateElement("Grid", body, Vector2.Zero);
        // Leaves 22 pixels at the bottom for the hint, which is 18 high.
        Place(grid, Vector2.Zero, Vector2.One, new Vector2(0, 22), Vector2.Zero);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        // Four cells of 64 with three gaps of 10 make 286 pixels, and three rows of 46 with two
        // gaps make 158. Check both sums against the panel body when changing the sizes or counts.
        // The buttons are created with size zero because the layout sizes them.
        layout.CellSize = new Vector2(64, 46);
        layout.Spacing = new Vector2(10, 10);
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = GridColumns;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 1; i <= GridColumns * GridRows; i++)
        {
            string label = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Declared inside the loop, so each button's listener captures its own text.
            string message = "Demo button " + label + " clicked";
            var button = StyledButton("Demo Button " + label, grid, Vector2.Zero, label, 20);
            button.OnClick.AddListener(() => demo.Log.Write(message));
            demo.GridButtonList.Add(button);
        }
        var hint = Label(body, "Click, or use the arrow keys and Enter", 13, TextAnchor.MiddleCenter, DemoStyle.Muted);
        Place(hint.RectTransform!, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 18));
    }

    // ------------------------------------------------------------------ text

    private static void BuildTexts(RectTransform body)
    {
        (int size, string sample)[] rows =
        {
            (12, "Small print for lap times and hints"),
            (16, "Menu text at sixteen pixels"),
            (24, "<b>Bold</b>, <i>italic</i>, <color=#ff9f1c>colour</color>"),
            (32, "2<sup>nd</sup> and 3<sup>rd</sup> place"),
            (48, "E = mc<sup>2</sup>"),
            (64, "1<sup>st</sup>"),
        };
        // Distance from the top of the body to the next row, counted downwards. It is negated when
        // used, as y grows upwards.
        float y = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var (size, sample) = rows[i];
            // Row height follows the font size: 12 gives 16.8, rounded up to 17, plus 8 for 25.
            // The six rows add up to 25 + 31 + 42 + 53 + 76 + 98 = 325.
            float height = MathF.Ceiling(size * 1.4f) + 8f;
            var caption = Label(body, size.ToString(System.Globalization.CultureInfo.InvariantCulture) + " px", 12, TextAnchor.MiddleLeft, DemoStyle.Muted);
            Place(caption.RectTransform!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -y - height), new Vector2(48, -y));
            var text = Label(body, sample, size, TextAnchor.MiddleLeft, DemoStyle.TextColor);
            // A sample is one line in a row of one line's height, so it may run past the edge
            // rather than wrap into the row below.
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            Place(text.RectTransform!, new Vector2(0, 1), Vector2.One, new Vector2(52, -y - height), new Vector2(0, -y));
            y += height;
        }

        var rule = DefaultControls.CreateImage("Rule", body, Vector2.Zero, DemoStyle.PanelInset);
        Place(rule.RectTransform!, new Vector2(0, 1), Vector2.One, new Vector2(0, -y - 10), new Vector2(0, -y - 8));
        var paragraph = Label(body,
            "Rich text mixes <b>bold</b>, <i>italic</i>, <color=#2ec4b6>colour</color> and <size=24>size</size> "
            + "in one run, with x<sup>2</sup> above the line and H<sub>2</sub>O below it. Long lines wrap at the "
            + "panel's edge, whatever the window's width.",
            16, TextAnchor.UpperLeft, DemoStyle.Muted);
        paragraph.HorizontalOverflow = HorizontalWrapMode.Wrap;
        paragraph.LineSpacing = 1.15f;
        // Takes whatever height is left, starting 20 pixels under the last row. With y at 325 and
        // a body 528 high, that is 183 pixels, so a new or larger sample above shrinks this
        // paragraph.
        Place(paragraph.RectTransform!, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -y - 20));
    }

    // ------------------------------------------------------------------ gauges

    private static void BuildGauges(RectTransform body, ToolkitDemo demo)
    {
        // Sits on the panel body and is handed its four parts below: the ring, the bar and a label
        // for each. The texts set here are only the starting values.
        var gauge = body.SceneObject.AddComponent<DemoGauge>();
        demo.Gauge = gauge;

        var dial = DefaultControls.CreateElement("Dial", body, new Vector2(160, 160));
        dial.AnchorMin = dial.AnchorMax = new Vector2(0, 0.5f);
        dial.Pivot = new Vector2(0, 0.5f);
        // The dial spans 4 to 164 across, and the bar area begins at 184. Raising it by 8 leaves
        // room for the caption at the bottom of the body.
        dial.AnchoredPosition = new Vector2(4, 8);
        var track = DefaultControls.CreateImage("Track", dial, Vector2.Zero, DemoStyle.PanelInset, DemoStyle.Ring);
        track.RectTransform!.Stretch();
        var ring = DefaultControls.CreateImage("Fill", dial, Vector2.Zero, DemoStyle.Teal, DemoStyle.Ring);
        ring.RectTransform!.Stretch();
        ring.Type = Image.ImageType.Filled;
        ring.FillMethod = Image.FillMethodKind.Radial360;
        // FillOrigin is a plain integer whose meaning depends on FillMethod, so the enum cast has
        // to match the method: Origin360 here, OriginHorizontal for the bar.
        ring.FillOrigin = (int)Image.Origin360.Top;
        ring.FillClockwise = true;
        gauge.Ring = ring;
        var percent = Label(dial, "0%", 32, TextAnchor.MiddleCenter, DemoStyle.TextColor, FontStyle.Bold);
        percent.RectTransform!.Stretch();
        gauge.RingLabel = percent;
        var dialCaption = Label(body, "Radial fill", 13, TextAnchor.MiddleCenter, DemoStyle.Muted);
        dialCaption.RectTransform!.AnchorMin = dialCaption.RectTransform.AnchorMax = new Vector2(0, 0);
        dialCaption.RectTransform.Pivot = new Vector2(0, 0);
        dialCaption.RectTransform.SizeDelta = new Vector2(160, 18);
        dialCaption.RectTransform.AnchoredPosition = new Vector2(4, -4);

        var side = DefaultControls.CreateElement("Bar Area", body, Vector2.Zero);
        Place(side, new Vector2(0, 0), Vector2.One, new Vector2(184, 0), Vector2.Zero);
        var barTitle = Label(side, "Nitro", 16, TextAnchor.MiddleLeft, DemoStyle.TextColor, FontStyle.Bold);
        Place(barTitle.RectTransform!, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 24), new Vector2(0, 48));
        var barValue = Label(side, "0%", 16, TextAnchor.MiddleRight, DemoStyle.Accent, FontStyle.Bold);
        // The same area as the title. One text is aligned left and the other right, so they share
        // the line above the bar.
        Place(barValue.RectTransform!, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 24), new Vector2(0, 48));
        gauge.BarLabel = barValue;

        var barBack = DefaultControls.CreateImage("Bar", side, Vector2.Zero, DemoStyle.PanelInset);
        DemoStyle.MakeRounded(barBack);
        Place(barBack.RectTransform!, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -4), new Vector2(0, 20));
        var bar = DefaultControls.CreateImage("Fill", barBack.RectTransform!, Vector2.Zero, DemoStyle.Accent);
        // Inset by 4 on each side, so the 24-pixel track shows as a border around a fill 16 high.
        bar.RectTransform!.Stretch(4, 4, 4, 4);
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethodKind.Horizontal;
        bar.FillOrigin = (int)Image.OriginHorizontal.Left;
        gauge.Bar = bar;
        var barCaption = Label(side, "Horizontal fill; both run on looping tweens", 13, TextAnchor.UpperLeft, DemoStyle.Muted);
        barCaption.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Place(barCaption.RectTransform!, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -70), new Vector2(0, -12));
    }

    // ------------------------------------------------------------------ component library widgets

    private static void BuildWidgets(RectTransform body, ToolkitDemo demo)
    {
        // Joystick: a disc whose handle follows the pointer; its value is shown below it.
        var stick = DefaultControls.CreateElement("Joystick", body, new Vector2(128, 128));
        stick.AnchorMin = stick.AnchorMax = new Vector2(0, 1);
        // The stick's values are positions from its pivot, so the pivot must be its centre.
        stick.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the centre, half the size (64) is added to the 4-pixel margin to place
        // the disc by its top left corner.
        stick.AnchoredPosition = new Vector2(4 + 64, -4 - 64);
        var stickBase = stick.SceneObject.AddComponent<Image>();
        stickBase.Texture = DemoStyle.Disc;
        stickBase.Color = DemoStyle.PanelInset;
        var handle = DefaultControls.CreateImage("Handle", stick, new Vector2(52, 52), DemoStyle.Accent, DemoStyle.Disc);
        // The pointer has to reach the disc beneath, which carries the joystick.
        handle.RaycastTarget = false;
        var joystick = stick.SceneObject.AddComponent<Joystick>();
        joystick.TransitionMode = Selectable.Transition.None;
        joystick.HandleRectTransform = handle.RectTransform;
        joystick.MinValue = new Vector2(-1, -1);
        joystick.MaxValue = new Vector2(1, 1);
        demo.Joystick = joystick;
        var value = Label(body, FormatStick(Vector2.Zero), 14, TextAnchor.MiddleCenter, DemoStyle.TextColor);
        value.RectTransform!.AnchorMin = value.RectTransform.AnchorMax = new Vector2(0, 1);
        value.RectTransform.Pivot = new Vector2(0, 1);
        // 136 wide from x = 0 puts the text's middle at 68, directly under the centre of the
        // stick.
        value.RectTransform.SizeDelta = new Vector2(136, 20);
        value.RectTransform.AnchoredPosition = new Vector2(0, -138);
        // The label changes only when the shown hundredths do, not on every pointer move.
        var shown = new Vector2(float.NaN);
        joystick.OnValueChanged.AddListener(v =>
        {
            var rounded = new Vector2(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
            // The remembered value starts as NaN, which equals nothing, so the first change always
            // gets through. After that 0.123 shows as 0.12, and a move to 0.124 rounds to the same
            // value and stops here.
            if (rounded == shown) return;
            shown = rounded;
            value.Value = FormatStick(rounded);
        });

        var right = DefaultControls.CreateElement("Controls", body, Vector2.Zero);
        right.AnchorMin = new Vector2(1, 0);
        right.AnchorMax = Vector2.One;
        right.Pivot = new Vector2(1, 0.5f);
        right.SizeDelta = new Vector2(150, 0);
        right.AnchoredPosition = Vector2.Zero;

        // Switch: an "off" track and an "on" track with the knob at either end, cross-fading.
        var switchLabel = Label(right, "Sound", 16, TextAnchor.MiddleLeft, DemoStyle.TextColor);
        Place(switchLabel.RectTransform!, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -34), new Vector2(0, 0));
        var sw = BuildSwitch(right);
        demo.Switch = sw;
        var switchState = Label(right, "Off", 13, TextAnchor.MiddleLeft, DemoStyle.Muted);
        Place(switchState.RectTransform!, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -54), new Vector2(0, -36));
        // The state text and the log are updated only from this event, not by the code that builds
        // the switch.
        sw.onValueChanged.AddListener(on =>
        {
            switchState.Value = on ? "On" : "Off";
            demo.Log.Write(on ? "Switch turned on" : "Switch turned off");
        });

        demo.CentreStick = StyledButton("Centre Button", right, Vector2.Zero, "Centre stick", 16);
        Place(demo.CentreStick.RectTransform!, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 50), new Vector2(0, 84));
        demo.CentreStick.OnClick.AddListener(() =>
        {
            // Sets only the stick's value. The text under it is rewritten by the OnValueChanged
            // listener and not here.
            joystick.CurrentValue = Vector2.Zero;
            demo.Log.Write("Joystick centred");
        });

        demo.MenuButton = StyledButton("Menu Button", right, Vector2.Zero, "Menu", 16);
        Place(demo.MenuButton.RectTransform!, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 4), new Vector2(0, 38));

        // The menu opens above its button, drawn over the panel (it is the panel's last child), and
        // closes on any click outside itself and its button.
        var menuRect = DefaultControls.CreateElement("Menu", body, new Vector2(180, 3 * 40 + 2 * 6 + 16));
        menuRect.AnchorMin = menuRect.AnchorMax = new Vector2(1, 0);
        menuRect.Pivot = new Vector2(1, 0);
        // The button's top edge is at 38, so the menu opens 6 pixels above it.
        menuRect.AnchoredPosition = new Vector2(0, 44);
        var menuImage = menuRect.SceneObject.AddComponent<Image>();
        menuImage.Color = DemoStyle.Header;
        DemoStyle.MakeRounded(menuImage);
        // Added here, not left to the menu's creation step: the scene is built in one batch whose
        // creation callbacks only run at its end, and the group is set up below.
        var group = menuRect.SceneObject.AddComponent<CanvasGroup>();
        var menu = menuRect.SceneObject.AddComponent<DemoMenu>();
        menu.TransitionMode = Selectable.Transition.None;
        // Keeps arrow-key navigation from landing on the menu panel itself; its items are separate
        // buttons.
        menu.Navigation = new Navigation { Mode = Navigation.NavigationMode.None };
        menu.Log = demo.Log;
        menu.CanvasGroup = group;
        // The menu button belongs in this list because its own click toggles the menu. If it
        // counted as outside, the menu would be closed by the click and then opened again by the
        // toggle.
        menu.CheckListRectTransforms = new[] { menuRect, demo.MenuButton.RectTransform! };
        // The menu starts hidden through its group while the object stays active. BlocksRaycasts
        // must be off as well, since the invisible panel lies over the "Centre stick" button.
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        string[] items = { "Restart race", "Options", "Help" };
        for (int i = 0; i < items.Length; i++)
        {
            string message = "Menu item " + items[i] + " chosen";
            var item = StyledButton(items[i] + " Item", menuRect, Vector2.Zero, items[i], 16);
            // Items are 40 high and 6 apart inside a margin of 8. Measured down from the top they
            // span 8 to 48, 54 to 94 and 100 to 140, which leaves 8 of the menu's 148 pixels. The
            // height above assumes three items.
            Place(item.RectTransform!, new Vector2(0, 1), Vector2.One, new Vector2(8, -8 - (i + 1) * 40 - i * 6), new Vector2(-8, -8 - i * 46));
            item.OnClick.AddListener(() =>
            {
                demo.Log.Write(message);
                // Toggle works both ways, so the check makes sure that choosing an item can only
                // close the menu.
                if (menu.IsShowing) menu.Toggle();
            });
        }
        demo.Menu = menu;
        demo.MenuButton.OnClick.AddListener(menu.Toggle);
    }

    private static Switch BuildSwitch(RectTransform parent)
    {
        var rt = DefaultControls.CreateElement("Switch", parent, new Vector2(64, 32));
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(1, 1);
        // One pixel down centres the 32-pixel switch on the 34-pixel "Sound" line beside it.
        rt.AnchoredPosition = new Vector2(0, -1);
        // A clear hit area: the two tracks cross-fade, so neither can be the target of the clicks.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var off = SwitchLook(rt, "Off", DemoStyle.SwitchOff);
        var on = SwitchLook(rt, "On", DemoStyle.SwitchOn);
        var sw = rt.SceneObject.AddComponent<Switch>();
        sw.TargetGraphic = hit;
        // With no transition the hit image is not tinted and stays clear; the look comes from the
        // two graphics assigned below.
        sw.TransitionMode = Selectable.Transition.None;
        sw.offGraphic = off;
        sw.onGraphic = on;
        return sw;
    }

    private static Image SwitchLook(RectTransform parent, string name, Texture2D texture)
    {
        var look = DefaultControls.CreateImage(name, parent, Vector2.Zero, Color.White, texture);
        look.RectTransform!.Stretch();
        // Lets clicks through to the clear hit image on the parent.
        look.RaycastTarget = false;
        return look;
    }

    /// <summary>
    /// The three format sections are for positive, negative and zero. Zero gets a space where the
    /// others have a sign, so the number of characters stays the same: (0.5, -0.25) gives "x +0.50
    /// y -0.25". The invariant culture keeps the decimal point in every language.
    /// </summary>
    private static string FormatStick(Vector2 v)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"x {v.X:+0.00;-0.00; 0.00}   y {v.Y:+0.00;-0.00; 0.00}");

    // ------------------------------------------------------------------ helpers

    private static Button StyledButton(string name, Transform parent, Vector2 size, string label, int fontSize)
    {
        var button = DefaultControls.CreateButton(name, parent, size, label, null, fontSize);
        var image = (Image)button.TargetGraphic!;
        // White is neutral, so the shades in ControlColors show unaltered.
        image.Color = Color.White;
        DemoStyle.MakeRounded(image);
        button.Colors = DemoStyle.ControlColors;
        // Relies on the label being a child called "Text". If there is none, the button is still
        // returned and only the text styling is skipped.
        var text = button.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        if (text is not null)
        {
            text.Color = DemoStyle.TextColor;
            text.RaycastTarget = false;
        }
        return button;
    }

    /// <summary>
    /// Creates the text with size zero, so the caller must place or stretch it. Labels are not
    /// raycast targets and never block the control behind them.
    /// </summary>
    private static Text Label(Transform parent, string value, int size, TextAnchor alignment, Color color, FontStyle style = FontStyle.Normal)
    {
        // The object is named after its text with the tags removed, so "E = mc<sup>2</sup>"
        // becomes "E = mc2". Names are cut at 24 characters, and equal texts give equal names.
        var name = System.Text.RegularExpressions.Regex.Replace(value, "<[^>]*>", string.Empty);
        var text = DefaultControls.CreateText(name.Length > 24 ? name[..24] : name, parent, Vector2.Zero, value, size, alignment);
        text.Color = color;
        text.FontStyle = style;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Offsets are pixels from the anchors: offsetMin moves the lower left corner from anchorMin,
    /// offsetMax the upper right from anchorMax, with y upwards. Anchors (0, 1) and (1, 1) with
    /// offsets (18, -38) and (-18, 0) give a strip 38 high along the top edge, 18 in from either
    /// side. Equal anchors on an axis fix the size; different ones stretch with the parent.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
    }
}
