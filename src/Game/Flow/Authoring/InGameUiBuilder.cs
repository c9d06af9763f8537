/*
 * Assembles the interface of a race scene in code. Build makes the canvas, the manager and one
 * empty full-size screen per part, passes the screens to methods that fill them, and then hands
 * the finished screens to the manager. The filling methods record their buttons by name in a
 * shared Parts object, and the later steps (key bindings, live hints, the options button) find
 * them there by the same names. Filling must therefore come before binding, and a button renamed
 * in one place must be renamed in the other. Helpers such as Caption, Row and MenuButton keep
 * repeated layouts in one place.
 */
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>
/// Builds the interface of a race scene: one canvas laid out for 1280 x 720 and scaled with the window,
/// holding the ready screen, the heads-up display with its countdown, the touch controls, the pause menu,
/// the win and lose screens, the transition cover and the loading screen, all wired to an
/// <see cref="InGameManager"/>; keyboard and gamepad keys are bound to the on-screen buttons.
/// Call it while the scene is built, after its <see cref="RaceData"/> exists.
/// </summary>
public static class InGameUiBuilder
{
    public const string CanvasName = "In-Game UI";

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Result(
        Canvas Canvas,
        InGameManager Manager,
        ReadyScreen Ready,
        InGameScreen Hud,
        TouchControlScreen Touch,
        SimpleScreen Pause,
        RaceWonScreen Won,
        RaceLostScreen Lost,
        TransitionScreen Cover,
        LoadingScreen Loading,
        DesktopControls Controls);

    /// <summary>
    /// Registry of the buttons made during one Build call, keyed by object name. Writing a name
    /// twice silently replaces the earlier button, and reading a missing name throws, so names must
    /// be unique across all screens: the pause menu's music button is "Pause Music Button" because
    /// the display already has a "Music Button".
    /// </summary>
    private sealed class Parts
    {
        public readonly Dictionary<string, Button> Buttons = new();
        /// <summary>
        /// Buttons that report both press and release, kept apart from the click buttons because
        /// they are bound with a stick direction as well as an action.
        /// </summary>
        public readonly Dictionary<string, HoldButton> Holds = new();
    }

    /// <summary>
    /// A null race throws before anything is created, so a failed call leaves no half-built canvas
    /// behind. A null track name shows as "RACE", and a null sound manager is looked for in the
    /// scene.
    /// </summary>
    public static Result Build(RaceData race, string? trackName = null, SoundEffectManager? soundEffects = null)
    {
        ArgumentNullException.ThrowIfNull(race);
        // An event system already in the scene is kept; one is made only when the search finds
        // none.
        if (EngineObject.FindFirstObjectByType<EventSystem>() is null) new SceneObject("EventSystem").AddComponent<EventSystem>();

        var root = new SceneObject(CanvasName, new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Weighs width and height equally. A 1280 x 720 window gives a scale of 1 and a 2560 x
        // 1440 window gives 2; other shapes fall between the two ratios.
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        var parts = new Parts();
        var manager = new SceneObject("In Game Manager").AddComponent<InGameManager>();
        // Screens that fade (animator) start transparent; screens whose panel slides in (tweens) start
        // opaque with the panel out of sight. None takes input until it has come in.
        var hud = Screen<InGameScreen>(root, "HUD", visible: false);
        // The order of these calls is the order of the canvas's children, and later children draw
        // over earlier ones. The pause menu thus covers the display and the touch controls, and
        // the transition cover lies over all the screens made here.
        var touch = Screen<TouchControlScreen>(root, "Touch Controls", visible: false);
        var ready = Screen<ReadyScreen>(root, "Ready Screen", visible: true);
        var won = Screen<RaceWonScreen>(root, "Race Won Screen", visible: true);
        var lost = Screen<RaceLostScreen>(root, "Race Lost Screen", visible: true);
        var pause = Screen<SimpleScreen>(root, "Pause Menu", visible: false);
        var loading = Screen<LoadingScreen>(root, "Loading Screen", visible: false);
        var cover = Screen<TransitionScreen>(root, "Transition Screen", visible: false);

        // The touch and pause screens are still empty at this point; the display only stores
        // references to them, so they need to exist but not to be filled.
        BuildHud(hud, manager, touch, pause, parts);
        RaceHudBuilder.Build(hud, race);
        BuildTouch(touch, parts);
        BuildReady(ready, manager, race, trackName, parts);
        BuildPause(pause, manager, hud, parts);
        // Read once, while building. The result screens keep the layout chosen here even if the
        // race type changes later, unlike the display, which checks the type again when it comes
        // in.
        bool timeTrial = race.raceType == RaceData.RaceType.TimeTrial;
        BuildResult(won, manager, won: true, timeTrial, parts);
        BuildResult(lost, manager, won: false, timeTrial, parts);
        BuildCover(cover);
        BuildLoading(loading);

        hud.SoundEffectManager = soundEffects ?? EngineObject.FindFirstObjectByType<SoundEffectManager>();
        // The buttons wired above already hold the manager's methods, but those run on a click, so
        // the manager can receive its screens after they have been filled.
        manager.ReadyScreen = ready;
        manager.InGameScreen = hud;
        manager.RaceWonScreen = won;
        manager.RaceLostScreen = lost;
        manager.LoadingScreen = loading;
        manager.TransitionScreen = cover;

        var controls = root.AddComponent<DesktopControls>();
        // Needs the display and touch buttons in the registry, so it must stay after BuildHud and
        // BuildTouch; the same holds for FollowBindings below.
        Bind(controls, parts);
        FollowBindings(parts);
        var options = OptionsScreenBuilder.Build(root.Transform, inRace: true);
        // BuildPause leaves this button without a handler because the options screen does not
        // exist until the line above. The lambda looks the button up at click time, so the
        // registry stays alive after Build returns.
        parts.Buttons["Pause Options Button"].OnClick.AddAuthored(() => options.Open(parts.Buttons["Pause Options Button"].SceneObject));
        TouchButtonsVisibility.Attach(touch);
        return new Result(canvas, manager, ready, hud, touch, pause, won, lost, cover, loading, controls);
    }

    // ------------------------------------------------------------------ screens

    private static T Screen<T>(SceneObject canvas, string name, bool visible) where T : BaseScreen, new()
    {
        // Stretched over the whole canvas, so that the anchors of the screen's children refer to
        // the corners and centre of the window.
        var go = UiKit.Node(name, canvas.Transform);
        UiKit.Stretch(go);
        var screen = go.AddComponent<T>();
        // A screen made outside a scene build has already added its canvas group.
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        group.Alpha = visible ? 1f : 0f;
        // Input is off even on a screen that starts opaque. The win and lose screens lie above the
        // display and have full-size backdrops that catch clicks, so with raycasts on they would
        // swallow the display's clicks during the race.
        group.Interactable = false;
        group.BlocksRaycasts = false;
        return screen;
    }

    /// <summary>
    /// Fills the display and gives it the labels it updates. Positions are in 1280 x 720 units from
    /// the given anchor with y pointing up, so a panel anchored at the top left has a negative y.
    /// </summary>
    private static void BuildHud(InGameScreen hud, InGameManager manager, TouchControlScreen touch, SimpleScreen pause, Parts parts)
    {
        var t = hud.Transform;
        // Position
        var pos = UiKit.Panel("Position Panel", t, UiKit.PanelColor);
        UiKit.Place(pos.SceneObject, new Vector2(0, 1), new Vector2(24, -24), new Vector2(210, 112));
        Caption(pos.Transform, "POSITION");
        var position = UiKit.Label("Position", pos.Transform, "1", 62, TextAnchor.LowerRight, UiKit.TextColor);
        UiKit.Place(position.SceneObject, new Vector2(0, 0), new Vector2(14, 6), new Vector2(96, 76));
        var cars = UiKit.Label("Cars", pos.Transform, "/1", 28, TextAnchor.LowerLeft, UiKit.Muted);
        UiKit.Place(cars.SceneObject, new Vector2(0, 0), new Vector2(114, 16), new Vector2(90, 40));
        // The number is a label of its own, 16 units right of the slash, so the display can write
        // the bare count without composing the slash.
        var carsCount = UiKit.Label("Car Count", cars.Transform, "1", 28, TextAnchor.LowerLeft, UiKit.Muted);
        UiKit.Place(carsCount.SceneObject, new Vector2(0, 0), new Vector2(16, 0), new Vector2(70, 40));
        // The count now has its own label; leaving the "1" here would draw it underneath that
        // number.
        cars.Value = "/";

        // Lap
        var lap = UiKit.Panel("Lap Panel", t, UiKit.PanelColor);
        // The position panel ends at 24 + 210 = 234, and a gap of 12 gives 246.
        UiKit.Place(lap.SceneObject, new Vector2(0, 1), new Vector2(246, -24), new Vector2(180, 112));
        Caption(lap.Transform, "LAP");
        var lapText = UiKit.Label("Lap", lap.Transform, "1", 62, TextAnchor.LowerRight, UiKit.TextColor);
        UiKit.Place(lapText.SceneObject, new Vector2(0, 0), new Vector2(10, 6), new Vector2(80, 76));
        var slash = UiKit.Label("Of", lap.Transform, "/", 28, TextAnchor.LowerLeft, UiKit.Muted);
        UiKit.Place(slash.SceneObject, new Vector2(0, 0), new Vector2(94, 16), new Vector2(80, 40));
        var lapCount = UiKit.Label("Lap Count", slash.Transform, "3", 28, TextAnchor.LowerLeft, UiKit.Muted);
        UiKit.Place(lapCount.SceneObject, new Vector2(0, 0), new Vector2(16, 0), new Vector2(60, 40));

        // Times
        var times = UiKit.Panel("Time Panel", t, UiKit.PanelColor);
        UiKit.Place(times.SceneObject, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(300, 150));
        // Kept in a variable because the time trial handler below changes its wording.
        var timeCaption = Caption(times.Transform, "TIME");
        var current = UiKit.Label("Race Time", times.Transform, "00:00.00", 44, TextAnchor.MiddleLeft, UiKit.TextColor);
        UiKit.Place(current.SceneObject, new Vector2(0, 1), new Vector2(18, -32), new Vector2(270, 52));
        // The two rows are 28 apart and 26 high; the lower one ends at 120 + 26 = 146, just inside
        // the panel's 150.
        var lapTime = Row(times.Transform, "LAP", -92);
        var best = Row(times.Transform, "BEST", -120);

        // Buttons
        // Under the position and lap panels, so narrow (4:3) windows keep the top row clear.
        var bar = UiKit.Node("Buttons", t);
        UiKit.Place(bar, new Vector2(0, 1), new Vector2(24, -150), new Vector2(400, 64));
        // The hint texts passed here are starting values; FollowBindings later attaches the
        // player's own bindings to them.
        var pauseButton = SmallButton(bar.Transform, "Pause Button", "PAUSE", "Esc / P", 0, parts);
        var respawn = SmallButton(bar.Transform, "Respawn Button", "RESET", "R", 1, parts);
        var camera = SmallButton(bar.Transform, "Camera Button", "CAMERA", "C", 2, parts);
        var music = SmallButton(bar.Transform, "Music Button", "MUSIC", "M", 3, parts);
        var musicLight = UiKit.Panel("Music Light", music.Transform, UiKit.TextColor);
        UiKit.Place(musicLight.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(30, 3));
        pauseButton.OnClick.AddAuthored(manager.TogglePause);
        respawn.OnClick.AddAuthored(manager.Respawn);
        respawn.SceneObject.AddComponent<RaceOnlyButton>();
        camera.OnClick.AddAuthored(manager.SwitchCamera);
        music.OnClick.AddAuthored(manager.ToggleMusic);

        // Countdown
        var countdown = UiKit.Label("Countdown", t, string.Empty, 150, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0));
        UiKit.Place(countdown.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(400, 180));
        // A soft drop shadow keeps the digits readable over a bright sky or a light car.
        var shadow = UiKit.Label("Shadow", countdown.Transform, string.Empty, 150, TextAnchor.MiddleCenter, new Color(0, 0, 0, 0));
        UiKit.Place(shadow.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(5, -6), new Vector2(400, 180));
        shadow.Transform.SetAsFirstSibling();

        hud.CurrentPositionText = position;
        hud.PlayerCount = carsCount;
        hud.CurrentLapText = lapText;
        hud.LapCountText = lapCount;
        hud.CurrentTimeText = current;
        hud.LapTimeText = lapTime;
        hud.BestTimeText = best;
        hud.MusicImage = musicLight;
        hud.TouchInputScreen = touch;
        hud.PauseScreen = pause;
        hud.CountdownAnimator = RaceScreenAnimations.Countdown(countdown);
        // Runs whenever the display begins to come in, not during the build, and takes the race
        // from the display or else from the scene. With no race, or another race type, the layout
        // stays as built. It sets fixed values, so running it again changes nothing more.
        hud.OnBeginTransitionIn.AddAuthored(() =>
        {
            var race = hud.RaceData ?? EngineObject.FindFirstObjectByType<RaceData>();
            if (race is null || race.raceType != RaceData.RaceType.TimeTrial) return;
            // A time trial ranks nobody: the clock counts down instead.
            timeCaption.Value = "TIME LEFT";
            // Hiding the position panel leaves a hole in the corner, so the lap panel moves from x
            // = 246 to the freed place at x = 24.
            pos.SceneObject.SetActive(false);
            ((RectTransform)lap.Transform).AnchoredPosition = new Vector2(24, -24);
        });
        // The last number repeats the y at which the button bar was placed above, and "Buttons" is
        // that bar's name; keep both in step when the bar is moved or renamed.
        RaceScreenAnimations.Fade(hud, 0.35f, "Buttons", -60f, -150f);
    }

    /// <summary>
    /// Returns the label so that a caller can reword it later, as the time panel does for a time
    /// trial.
    /// </summary>
    private static Text Caption(Transform panel, string value)
    {
        var caption = UiKit.Label("Caption", panel, value, 15, TextAnchor.UpperLeft, UiKit.Muted);
        UiKit.Place(caption.SceneObject, new Vector2(0, 1), new Vector2(18, -12), new Vector2(200, 20));
        return caption;
    }

    /// <summary>
    /// Pins the caption to the panel's left edge and the value to its right edge, both y units from
    /// the top. In the 300-wide time panel the caption ends at 18 + 80 = 98 and the value begins at
    /// 300 - 18 - 170 = 112, so they do not meet.
    /// </summary>
    private static Text Row(Transform panel, string caption, float y)
    {
        var label = UiKit.Label(caption + " Caption", panel, caption, 17, TextAnchor.MiddleLeft, UiKit.Muted);
        UiKit.Place(label.SceneObject, new Vector2(0, 1), new Vector2(18, y), new Vector2(80, 26));
        var value = UiKit.Label(caption + " Time", panel, "--:--.--", 22, TextAnchor.MiddleRight, UiKit.TextColor);
        UiKit.Place(value.SceneObject, new Vector2(1, 1), new Vector2(-18, y), new Vector2(170, 26));
        return value;
    }

    /// <summary>
    /// Makes one button of the display's bar and registers it under its name. The index is its slot
    /// from the left, starting at 0.
    /// </summary>
    private static Button SmallButton(Transform bar, string name, string label, string hint, int index, Parts parts)
    {
        // The built-in label stays empty because the button carries two lines of its own: the
        // label near the top and the key hint near the bottom.
        var button = UiKit.Button(name, bar, string.Empty, 16);
        // Takes the button out of directional navigation, so that steering with arrows or a stick
        // does not move the selection onto it.
        button.Navigation = new Navigation { Mode = Navigation.NavigationMode.None };
        // Slots are 102 apart for a width of 94, a gap of 8. The fourth button starts at 306 and
        // ends at 400, which fills the bar exactly; a fifth would need a wider bar.
        UiKit.Place(button.SceneObject, new Vector2(0, 1), new Vector2(index * 102, 0), new Vector2(94, 64));
        var text = UiKit.Label("Label", button.Transform, label, 16, TextAnchor.MiddleCenter, UiKit.TextColor);
        UiKit.Place(text.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(94, 24));
        UiKit.Hint(button.Transform, hint, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(94, 16));
        parts.Buttons[name] = button;
        return button;
    }

    /// <summary>
    /// Puts steering in the bottom left corner and the pedals in the bottom right, within reach of
    /// both thumbs. Each button sends its press and its release to a pair of methods on the touch
    /// screen.
    /// </summary>
    private static void BuildTouch(TouchControlScreen touch, Parts parts)
    {
        var t = touch.Transform;
        Hold(touch, t, "Left Button", "\u2190", "A", new Vector2(0, 0), new Vector2(24, 24), new Vector2(116, 116), touch.OnLeftButtonPointerDown, touch.OnLeftButtonPointerUp, parts);
        // The left button ends at 24 + 116 = 140, and a gap of 12 gives 152; the brake and gas
        // buttons mirror this from the right edge.
        Hold(touch, t, "Right Button", "\u2192", "D", new Vector2(0, 0), new Vector2(152, 24), new Vector2(116, 116), touch.OnRightButtonPointerDown, touch.OnRightButtonPointerUp, parts);
        Hold(touch, t, "Down Button", "BRAKE", "S / \u2193", new Vector2(1, 0), new Vector2(-152, 24), new Vector2(116, 116), touch.OnDownButtonPointerDown, touch.OnDownButtonPointerUp, parts);
        Hold(touch, t, "Up Button", "GAS", "W / \u2191", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(116, 150), touch.OnUpButtonPointerDown, touch.OnUpButtonPointerUp, parts);
        // Sits above the taller gas button: 24 + 150 = 174, plus a gap of 16, gives 190. Its width
        // of 116 + 12 + 116 = 244 spans both pedals.
        var nitro = Hold(touch, t, "Nitro Button", "NITRO", "Space / Shift / Ctrl", new Vector2(1, 0), new Vector2(-24, 190), new Vector2(244, 64), touch.OnNitroButtonPointerDown, touch.OnNitroButtonPointerUp, parts);
        // Replaces the default tints that Hold has just set.
        nitro.Colors = UiKit.Tints(false, new Color(0.08f, 0.38f, 0.5f, 0.9f));
        RaceScreenAnimations.Fade(touch, 0.25f);
    }

    /// <summary>
    /// Makes a button that acts for as long as it is held. Both actions must be given as a matching
    /// pair: a press without its release would leave the control on.
    /// </summary>
    private static HoldButton Hold(TouchControlScreen touch, Transform parent, string name, string label, string hint, Vector2 anchor, Vector2 offset, Vector2 size, Action down, Action up, Parts parts)
    {
        var go = UiKit.Node(name, parent);
        UiKit.Place(go, anchor, offset, size);
        var image = UiKit.ButtonImage(go);
        var button = go.AddComponent<HoldButton>();
        button.TargetGraphic = image;
        button.Colors = UiKit.Tints(false);
        // As with the display's buttons, steering input must not move the selection here.
        button.Navigation = new Navigation { Mode = Navigation.NavigationMode.None };
        button.Pressed.AddAuthored(down);
        button.Released.AddAuthored(up);
        // Arrow glyphs are one character long and get the large size; words such as "GAS", with
        // three, get the small one.
        var text = UiKit.Label("Label", go.Transform, label, label.Length <= 2 ? 54 : 22, TextAnchor.MiddleCenter, UiKit.TextColor);
        // The text area is 24 lower than the button and raised by 8, which leaves the bottom strip
        // to the hint: a button 116 high has 92 for its label.
        UiKit.Place(text.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(size.X, size.Y - 24));
        UiKit.Hint(go.Transform, hint, new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(size.X, 18));
        parts.Holds[name] = button;
        return button;
    }

    private static void BuildReady(ReadyScreen ready, InGameManager manager, RaceData race, string? trackName, Parts parts)
    {
        var panel = UiKit.Panel("Panel", ready.Transform, UiKit.PanelStrong);
        // The rectangle is kept because the slide at the end of this method moves it.
        var rect = UiKit.Place(panel.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 530));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Only null falls back to "Race"; an empty name gives an empty title. Invariant
        // upper-casing keeps the result the same under every system language, for example for the
        // Turkish i.
        var title = UiKit.Label("Track", panel.Transform, (trackName ?? "Race").ToUpperInvariant(), 44, TextAnchor.MiddleCenter, UiKit.TextColor);
        UiKit.Place(title.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(600, 56));
        // Composed once, during the build, so the race's type, laps, cars and time must be set
        // before Build is called.
        var subtitle = UiKit.Label("Race Type", panel.Transform, Describe(race), 20, TextAnchor.MiddleCenter, UiKit.Accent);
        UiKit.Place(subtitle.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(600, 28));

        var keys = UiKit.Panel("Controls", panel.Transform, new Color(1, 1, 1, 0.06f));
        UiKit.Place(keys.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -128), new Vector2(580, 182));
        BindingsList(keys.Transform, 18);

        var start = UiKit.Button("Start Button", panel.Transform, "START RACE", 26, primary: true);
        UiKit.Place(start.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(320, 66));
        UiKit.Hint(panel.Transform, "Enter / gamepad A", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(320, 20), 14);
        start.OnClick.AddAuthored(manager.StartRace);
        var pulse = start.SceneObject.AddComponent<ButtonPulse>();
        pulse.Punch = new Vector3(0.05f, 0.05f, 0f);
        pulse.Duration = 1.2f;
        pulse.Vibrato = 2;
        pulse.Elasticity = 0.5f;
        // The screen's first selection is the start button, so that Enter or the gamepad's confirm
        // button starts the race without a pointer.
        ready.FirstSelected = start.SceneObject;
        parts.Buttons["Start Button"] = start;

        if (race.raceType == RaceData.RaceType.TimeTrial)
        {
            // A time trial races the player's car alone: the computer drivers' level changes nothing there,
            // so a choice of it would only mislead.
            var alone = UiKit.Label("Time Trial Note", panel.Transform, "JUST YOU AGAINST THE CLOCK", 20, TextAnchor.MiddleCenter, UiKit.Muted);
            UiKit.Place(alone.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(400, 48));
        }
        else
        {
            // This key is missing from the registry in a time trial, so code that reads it must
            // check the race type or the key first.
            parts.Buttons["Difficulty Button"] = DifficultyChoice(panel.Transform);
        }

        var back = UiKit.Button("Back Button", panel.Transform, "BACK", 20);
        UiKit.Place(back.SceneObject, new Vector2(0, 0), new Vector2(24, 52), new Vector2(120, 50));
        // The hint is wider than the button but shares its centre: 9 + 150 / 2 and 24 + 120 / 2
        // both give 84.
        UiKit.Hint(panel.Transform, "Esc / gamepad B", new Vector2(0, 0), new Vector2(9, 20), new Vector2(150, 20), 14);
        back.OnClick.AddAuthored(manager.BackToLevels);
        parts.Buttons["Back Button"] = back;

        // The flow shows the ready screen when the scene starts: its panel slides in from below, briskly,
        // as it is the last step between the player's choice of track and the race.
        RaceScreenAnimations.SlidePanel(ready, rect, startsShown: false, inSeconds: ReadySlideSeconds);
        // Screen left the input off; this ties it to the transitions. The startsShown value must
        // agree with the one given to SlidePanel, or input and panel would start in different
        // states.
        ScreenInput.FollowTransitions(ready, startsShown: false);
    }

    /// <summary>The level of the computer drivers, between the controls and the start button; saved as it changes.</summary>
    private static DifficultyButton DifficultyChoice(Transform panel)
    {
        var go = UiKit.Node("Difficulty Button", panel);
        var image = UiKit.ButtonImage(go);
        // Navigation is left as the component has it, unlike on the buttons used while driving,
        // because this one is meant to be reached and changed from the keyboard or gamepad.
        var button = go.AddComponent<DifficultyButton>();
        button.TargetGraphic = image;
        button.Colors = UiKit.Tints(false);
        button.label = UiKit.Fill(UiKit.Label("Label", go.Transform, string.Empty, 20, TextAnchor.MiddleCenter, UiKit.TextColor));
        // Comes after the label is assigned, since that label is created empty.
        button.Refresh();
        SelectionFrame.Add(button);
        // Shares its place with the time trial note. It spans 140 to 188 from the bottom, above
        // the start button's top at 110 and its own hint at 120 to 138, and below the controls
        // panel, which ends at 530 - 128 - 182 = 220.
        UiKit.Place(go, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(400, 48));
        UiKit.Hint(panel, "Enter / click: next level    Left / Right: change", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 18), 13);
        return button;
    }

    /// <summary>
    /// Composes the line under the track name from the race's type and numbers. The players array
    /// must not be null, but it may be empty.
    /// </summary>
    private static string Describe(RaceData race)
    {
        int cars = race.players.Length;
        // An elimination race drops one car a lap until one is left, so its length follows from
        // the field and not from numberOfLaps: 5 cars give 4 laps. The maximum with 0 keeps an
        // empty field from giving -1.
        int laps = race.raceType == RaceData.RaceType.Elimination ? Math.Max(0, cars - 1) : race.numberOfLaps;
        string lapsText = laps == 1 ? "1 lap" : laps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " laps";
        string carsText = cars == 1 ? "1 car" : cars.ToString(System.Globalization.CultureInfo.InvariantCulture) + " cars";
        // Types other than the two named fall to the plain form: 3 laps and 4 cars give "RACE  •
        // 3 laps  •  4 cars".
        return race.raceType switch
        {
            RaceData.RaceType.TimeTrial => "TIME TRIAL  \u2022  " + lapsText + " in " + MathExt.formatTime(race.raceTime),
            RaceData.RaceType.Elimination => "ELIMINATION  \u2022  " + lapsText + "  \u2022  last car out each lap",
            _ => "RACE  \u2022  " + lapsText + "  \u2022  " + carsText,
        };
    }

    /// <summary>
    /// Rows of the controls list, shared by the ready screen and the pause menu. The keys are
    /// functions, not strings, so the text can be composed again after a binding changes. Order
    /// sets the place: the first four fill the left column and the rest the right. Eight is the
    /// limit, as a ninth would land on top of the fifth.
    /// </summary>
    private static readonly (string action, Func<string> keys)[] s_bindings =
    {
        ("Steer", BindingHint.SteerKeys),
        ("Accelerate", () => InputBindings.DescribeKeys(InputAction.Accelerate)),
        ("Brake, reverse", () => InputBindings.DescribeKeys(InputAction.Brake)),
        ("Nitro", () => InputBindings.DescribeKeys(InputAction.Nitro)),
        ("Pause", BindingHint.PauseKeys),
        ("Reset car", () => InputBindings.DescribeKeys(InputAction.ResetCar)),
        ("Camera", () => InputBindings.DescribeKeys(InputAction.Camera)),
        ("Music", () => InputBindings.DescribeKeys(InputAction.Music)),
    };

    /// <summary>The hints on the display's and the touch controls' buttons follow the player's bindings.</summary>
    private static void FollowBindings(Parts parts)
    {
        Follow(parts.Buttons["Pause Button"], BindingHint.PauseKeys);
        Follow(parts.Buttons["Respawn Button"], () => InputBindings.DescribeKeys(InputAction.ResetCar));
        Follow(parts.Buttons["Camera Button"], () => InputBindings.DescribeKeys(InputAction.Camera));
        Follow(parts.Buttons["Music Button"], () => InputBindings.DescribeKeys(InputAction.Music));
        // Each steering button names the keys of its own direction, while the controls list has a
        // single "Steer" row for both.
        Follow(parts.Holds["Left Button"], () => InputBindings.DescribeKeys(InputAction.SteerLeft));
        Follow(parts.Holds["Right Button"], () => InputBindings.DescribeKeys(InputAction.SteerRight));
        Follow(parts.Holds["Up Button"], () => InputBindings.DescribeKeys(InputAction.Accelerate));
        Follow(parts.Holds["Down Button"], () => InputBindings.DescribeKeys(InputAction.Brake));
        Follow(parts.Holds["Nitro Button"], () => InputBindings.DescribeKeys(InputAction.Nitro));
    }

    /// <summary>
    /// Takes the common base type so that click buttons and hold buttons can both be passed.
    /// </summary>
    private static void Follow(Selectable button, Func<string> compose)
    {
        // Finds the hint by its object name, "Hint". A button without such a child, or whose child
        // has no text, is skipped silently and keeps what it shows.
        if (button.Transform.Find("Hint")?.SceneObject.GetComponent<Text>() is { } hint) BindingHint.Attach(hint, compose);
    }

    /// <summary>The key bindings in two columns of action and keys.</summary>
    private static void BindingsList(Transform box, int fontSize)
    {
        // The row height grows with the font, so each caller's box must fit four rows. Size 18
        // gives rows of 40 ending at 16 + 3 * 40 + 34 = 170 in a box of 182; size 16 gives rows of
        // 38 ending at 162 in a box of 176.
        float row = fontSize + 22;
        for (int i = 0; i < s_bindings.Length; i++)
        {
            int column = i / 4, line = i % 4;
            // The first column's keys are the longer ones.
            float x = column == 0 ? 20 : 360;
            // The widths keep the columns apart: the left one ends at 20 + 138 + 200 = 358, before
            // the right one starts at 360, and that ends at 570 in a box 580 wide.
            float keysAt = column == 0 ? 138 : 100;
            float keysWidth = column == 0 ? 200 : 110;
            float y = -16 - line * row;
            var action = UiKit.Label(s_bindings[i].action, box, s_bindings[i].action, fontSize - 2, TextAnchor.MiddleLeft, UiKit.Muted, bold: false);
            UiKit.Place(action.SceneObject, new Vector2(0, 1), new Vector2(x, y), new Vector2(keysAt, row - 6));
            var keys = UiKit.Label(s_bindings[i].action + " Keys", box, s_bindings[i].keys(), fontSize, TextAnchor.MiddleLeft, UiKit.TextColor);
            UiKit.Place(keys.SceneObject, new Vector2(0, 1), new Vector2(x + keysAt, y), new Vector2(keysWidth, row - 6));
            // The label already shows the current keys; attaching the same function lets it follow
            // later changes.
            BindingHint.Attach(keys, s_bindings[i].keys);
        }
    }

    private static void BuildPause(SimpleScreen pause, InGameManager manager, InGameScreen hud, Parts parts)
    {
        var backdrop = UiKit.Panel("Backdrop", pause.Transform, UiKit.Backdrop, rounded: false);
        UiKit.Stretch(backdrop.SceneObject);
        backdrop.RaycastTarget = true; // the paused race underneath takes no clicks
        // The name matters: the fade at the end of this method refers to this panel as "Panel".
        var panel = UiKit.Panel("Panel", pause.Transform, UiKit.PanelStrong);
        UiKit.Place(panel.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 660));
        var title = UiKit.Label("Title", panel.Transform, "PAUSED", 48, TextAnchor.MiddleCenter, UiKit.TextColor);
        UiKit.Place(title.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(560, 60));

        // The menu buttons are 64 apart and 58 high. The last ends 410 below the top, and the
        // controls panel begins at 660 - 20 - 176 = 464, so there is no room for another without a
        // taller panel.
        var resume = MenuButton(panel.Transform, "Resume Button", "RESUME", -96, primary: true, parts);
        var restart = MenuButton(panel.Transform, "Restart Button", "RESTART", -160, primary: false, parts);
        // Made without a label because two labels of its own, for on and off, take turns in the
        // same place.
        var music = MenuButton(panel.Transform, "Pause Music Button", string.Empty, -224, primary: false, parts);
        MenuButton(panel.Transform, "Pause Options Button", "OPTIONS", -288, primary: false, parts);
        var menu = MenuButton(panel.Transform, "Main Menu Button", "MAIN MENU", -352, primary: false, parts);
        var on = UiKit.Fill(UiKit.Label("Music On", music.Transform, "MUSIC: ON", 22, TextAnchor.MiddleCenter, UiKit.TextColor));
        var off = UiKit.Fill(UiKit.Label("Music Off", music.Transform, "MUSIC: OFF", 22, TextAnchor.MiddleCenter, UiKit.Muted));
        // One of the two labels is active at a time. The menu starts with "MUSIC: ON", and the
        // display receives both objects so that it can swap them.
        off.SceneObject.SetActive(false);
        hud.MusicOnObject = on.SceneObject;
        hud.MusicOffObject = off.SceneObject;
        // Resume calls the same toggle as the display's pause button, so it relies on the race
        // being paused while this menu is up.
        resume.OnClick.AddAuthored(manager.TogglePause);
        restart.OnClick.AddAuthored(manager.RestartRace);
        music.OnClick.AddAuthored(manager.ToggleMusic);
        menu.OnClick.AddAuthored(manager.MainMenu);
        pause.FirstSelected = resume.SceneObject;

        var keys = UiKit.Panel("Controls", panel.Transform, new Color(1, 1, 1, 0.06f));
        UiKit.Place(keys.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(580, 176));
        BindingsList(keys.Transform, 16);
        RaceScreenAnimations.Fade(pause, 0.25f, "Panel", 60f);
    }

    private static Button MenuButton(Transform panel, string name, string label, float y, bool primary, Parts parts)
    {
        var button = UiKit.Button(name, panel, label, 22, primary);
        UiKit.Place(button.SceneObject, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(400, 58));
        parts.Buttons[name] = button;
        return button;
    }

    /// <summary>
    /// Builds either result screen, as the two differ in wording, banner and default button. The
    /// screen must be of the type that matches won, because the texts are handed over by its actual
    /// type at the end.
    /// </summary>
    private static void BuildResult(BaseScreen screen, InGameManager manager, bool won, bool timeTrial, Parts parts)
    {
        var backdrop = UiKit.Panel("Backdrop", screen.Transform, UiKit.Backdrop, rounded: false);
        UiKit.Stretch(backdrop.SceneObject);
        backdrop.RaycastTarget = true; // the race's buttons underneath take no clicks
        // The screen's group is opaque from the start, as its panel slides in instead of fading.
        // The backdrop therefore has to be hidden by itself, or it would darken the whole race.
        backdrop.CanvasRendererColor = new Color(1, 1, 1, 0);
        Action fadeIn = () => backdrop.CrossFadeAlpha(1f, 0.3f, true);
        screen.OnBeginTransitionIn.AddAuthored(fadeIn);
        // The fade is asked for again at the end of the transition, so the backdrop also appears
        // when only the finish event is raised; once it is fully visible the repeat changes
        // nothing.
        screen.OnFinishTransitionIn.AddAuthored(fadeIn);
        screen.OnBeginTransitionOut.AddAuthored(() => backdrop.CrossFadeAlpha(0f, 0.3f, true));

        var panel = UiKit.Panel("Panel", screen.Transform, UiKit.PanelStrong);
        var rect = UiKit.Place(panel.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 470));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var title = UiKit.Label("Title", panel.Transform, won ? "YOU WIN!" : "RACE OVER", 52, TextAnchor.MiddleCenter, won ? UiKit.Win : UiKit.Lose);
        UiKit.Place(title.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(580, 64));

        // Stays null except on the lose screen of a race with opponents, so the lose screen's
        // PositionText is null after a time trial.
        Text? position = null;
        float rows = -110;
        if (!won && timeTrial)
        {
            // A time trial is lost only by running out of time; there is no finishing place to show.
            var reason = UiKit.Label("Reason", panel.Transform, "OUT OF TIME", 40, TextAnchor.MiddleCenter, UiKit.Accent);
            UiKit.Place(reason.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(400, 70));
            // The first result row starts below the banner: the reason ends at 100 + 70 = 170, and
            // a gap of 26 gives 196.
            rows = -196;
        }
        else if (!won)
        {
            var caption = UiKit.Label("Position Caption", panel.Transform, "FINISHED", 16, TextAnchor.MiddleCenter, UiKit.Muted);
            UiKit.Place(caption.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -98), new Vector2(300, 22));
            position = UiKit.Label("Position", panel.Transform, "-", 80, TextAnchor.MiddleCenter, UiKit.Accent);
            UiKit.Place(position.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(300, 96));
            // The finishing place is taller and ends at 118 + 96 = 214, so the rows start lower,
            // at 226.
            rows = -226;
        }
        else
        {
            // A time trial is raced alone: a win there beat the clock, not a field.
            var trophy = UiKit.Label("Place", panel.Transform, timeTrial ? "BEAT THE CLOCK" : "1<sup>st</sup> PLACE", 40, TextAnchor.MiddleCenter, UiKit.Accent);
            UiKit.Place(trophy.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(400, 70));
            rows = -196;
        }
        var time = ResultRow(panel.Transform, "RACE TIME", rows);
        var best = ResultRow(panel.Transform, "BEST LAP", rows - 40);

        // After a win the next race is the natural step; after a loss it is another go at this track
        // (the next one may not be unlocked yet), so Enter on the lose screen retries.
        var restart = ResultButton(panel.Transform, screen.Name + " Restart", "RESTART", -200, !won, parts);
        var next = ResultButton(panel.Transform, screen.Name + " Next", "NEXT RACE", 0, won, parts);
        var menu = ResultButton(panel.Transform, screen.Name + " Menu", "MAIN MENU", 200, false, parts);
        restart.OnClick.AddAuthored(manager.RestartRace);
        next.OnClick.AddAuthored(manager.NextTrack);
        menu.OnClick.AddAuthored(manager.MainMenu);
        // The first selection is the button drawn as primary, so the highlighted choice is also
        // the one Enter presses.
        screen.FirstSelected = won ? next.SceneObject : restart.SceneObject;

        if (screen is RaceWonScreen w)
        {
            w.RaceTimeText = time;
            w.BestLapTimeText = best;
            // Takes the label inside the next button, so that the win screen can change its
            // wording.
            w.NextRaceText = next.SceneObject.GetComponentInChildren<Text>();
        }
        else if (screen is RaceLostScreen l)
        {
            l.RaceTimeText = time;
            l.BestLapTimeText = best;
            l.PositionText = position;
        }
        RaceScreenAnimations.SlidePanel(screen, rect, startsShown: false);
        ScreenInput.FollowTransitions(screen, startsShown: false);
    }

    /// <summary>
    /// Sets caption and value side by side around the panel's centre: with centres at -110 and 110
    /// and widths of 200 they span -210 to -10 and 10 to 210.
    /// </summary>
    private static Text ResultRow(Transform panel, string caption, float y)
    {
        var label = UiKit.Label(caption, panel, caption, 20, TextAnchor.MiddleLeft, UiKit.Muted);
        UiKit.Place(label.SceneObject, new Vector2(0.5f, 1), new Vector2(-110, y), new Vector2(200, 34));
        var value = UiKit.Label(caption + " Value", panel, "--:--.--", 30, TextAnchor.MiddleRight, UiKit.TextColor);
        UiKit.Place(value.SceneObject, new Vector2(0.5f, 1), new Vector2(110, y), new Vector2(200, 34));
        return value;
    }

    /// <summary>
    /// x is measured from the panel's centre. At -200, 0 and 200 with a width of 180, the three
    /// buttons leave gaps of 20 and take 580 of the panel's 620.
    /// </summary>
    private static Button ResultButton(Transform panel, string name, string label, float x, bool primary, Parts parts)
    {
        var button = UiKit.Button(name, panel, label, 20, primary);
        UiKit.Place(button.SceneObject, new Vector2(0.5f, 0), new Vector2(x, 34), new Vector2(180, 58));
        parts.Buttons[name] = button;
        return button;
    }

    /// <summary>How long the ready screen's panel takes to slide in.</summary>
    public const float ReadySlideSeconds = 0.25f;

    private static void BuildCover(TransitionScreen cover)
    {
        // Fully opaque itself; the screen's group, which starts at zero alpha, is what hides it
        // until the fade.
        var fill = UiKit.Panel("Fill", cover.Transform, new Color(0.03f, 0.04f, 0.07f, 1f), rounded: false);
        UiKit.Stretch(fill.SceneObject);
        // Catches clicks over the whole window once the screen's group lets raycasts through, so
        // nothing underneath can be pressed during a change of scene.
        fill.RaycastTarget = true;
        var name = UiKit.Label("Title", cover.Transform, Platform.App.Application.ProductName.ToUpperInvariant(), 34, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.25f));
        UiKit.Place(name.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 60));
        RaceScreenAnimations.Fade(cover, 0.2f);
    }

    private static void BuildLoading(LoadingScreen loading)
    {
        var fill = UiKit.Panel("Fill", loading.Transform, new Color(0.03f, 0.04f, 0.07f, 1f), rounded: false);
        UiKit.Stretch(fill.SceneObject);
        // As on the transition cover, clicks stop here while the loading screen is up.
        fill.RaycastTarget = true;
        var label = UiKit.Label("Label", loading.Transform, "LOADING", 30, TextAnchor.MiddleCenter, UiKit.TextColor);
        UiKit.Place(label.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(400, 44));
        var bar = UiKit.Panel("Bar", loading.Transform, UiKit.Accent);
        UiKit.Place(bar.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(220, 6));
        RaceScreenAnimations.Fade(loading, 0.2f);
    }

    // ------------------------------------------------------------------ desktop bindings

    private static void Bind(DesktopControls controls, Parts parts)
    {
        // The player's bindings (the options' controls page), read every frame so a change applies at once.
        controls.Bind(parts.Holds["Left Button"], DesktopControls.Stick.Left, InputAction.SteerLeft);
        // Keys and stick work through the on-screen buttons, so what a button does is wired once
        // and holds for touch, keyboard and gamepad. Steering takes a stick direction as well as
        // an action.
        controls.Bind(parts.Holds["Right Button"], DesktopControls.Stick.Right, InputAction.SteerRight);
        // The pedals and nitro have no stick direction, so only their actions drive them.
        controls.Bind(parts.Holds["Up Button"], DesktopControls.Stick.None, InputAction.Accelerate);
        controls.Bind(parts.Holds["Down Button"], DesktopControls.Stick.None, InputAction.Brake);
        controls.Bind(parts.Holds["Nitro Button"], DesktopControls.Stick.None, InputAction.Nitro);
        // Escape is the display's own pause key; the pause binding presses the pause button.
        controls.Bind(parts.Buttons["Pause Button"], InputAction.Pause);
        // These are click buttons and take the form of Bind without a stick. Start, back and the
        // menu buttons are not bound here.
        controls.Bind(parts.Buttons["Respawn Button"], InputAction.ResetCar);
        controls.Bind(parts.Buttons["Camera Button"], InputAction.Camera);
        controls.Bind(parts.Buttons["Music Button"], InputAction.Music);
    }
}
