/*
 * Drives the built race interface through a headless race by writing key states into the host's
 * input and stepping frames by hand. The constructor builds the interface and returns once the
 * ready screen has settled, so a test begins there with the race not yet running, and StartRace
 * carries on until it is. Nothing moves between steps, so a test has to run enough frames for a
 * key, a fade or a transition to take effect before it asserts. Results are read back from the
 * screens, from the static Globals and UniversalInput flags and from the current EventSystem's
 * selection.
 */
using System.Numerics;
using Platform.Input;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>The built in-race interface on a headless race, driven by keys as a desktop player drives it.</summary>
public sealed class InGameUiTests : IDisposable
{
    /// <summary>
    /// Three cars and two laps are the numbers the ready screen test expects to read back as "2
    /// laps" and "3 cars".
    /// </summary>
    private readonly RaceFixture _race = new(cars: 3, laps: 2);
    private readonly InGameUiBuilder.Result _ui;

    public InGameUiTests()
    {
        InGameUiBuilder.Result? ui = null;
        _race.Host.Engine.Batch(() => ui = InGameUiBuilder.Build(_race.Race, "Test Ring"));
        _ui = ui!;
        _race.Host.Step(0.02f);
        Assert.True(_race.Host.StepUntil(() => _ui.Ready.IsActive && !_ui.Ready.IsTransitioning, 2f, 0.02f), "the ready screen comes in when the scene starts");
        _race.Host.Step(0.02f); // its buttons notice their canvas group in the next frame
    }

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// Holds the key for the given number of frames, then releases it and runs one more frame, so a
    /// following press of the same key counts as a new one. With zero frames the key is set and
    /// cleared before a frame can see it, which leaves just the one plain frame.
    /// </summary>
    private void Press(Key key, int frames = 1)
    {
        _race.Host.Input.Keys[(int)key] = true;
        _race.Host.StepFrames(frames, 0.02f);
        _race.Host.Input.Keys[(int)key] = false;
        _race.Host.Step(0.02f);
    }

    /// <summary>
    /// Works only while the start button is selected, because Enter submits whatever has the
    /// selection. A test that has moved the selection must move it back first.
    /// </summary>
    private void StartRace()
    {
        Press(Key.Return);
        Assert.True(_race.Host.StepUntil(() => Globals.raceIsOn, 8f, 0.05f), "Enter on the ready screen starts the countdown, which starts the race");
    }

    /// <summary>
    /// Passing true takes in inactive objects, so a button is found even while the controls are
    /// hidden. Single throws if the name is missing or occurs twice.
    /// </summary>
    private HoldButton Hold(string name) => _ui.Touch.SceneObject.GetComponentsInChildren<HoldButton>(true).Single(b => b.Name == name);

    [Fact]
    public void The_ready_screen_shows_the_track_and_its_start_button_is_selected_and_pulses()
    {
        var texts = _ui.Ready.SceneObject.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToArray();
        Assert.Contains("TEST RING", texts);
        Assert.Contains("RACE  \u2022  2 laps  \u2022  3 cars", texts);
        Assert.Equal("START RACE", Platform.UI.EventSystems.EventSystem.Current!.CurrentSelectedObject!.GetComponentInChildren<Text>()!.Value);
        var pulse = _ui.Ready.SceneObject.GetComponentInChildren<ButtonPulse>()!;
        // Five frames of 0.05 s put the check a quarter of a second in, so the pulse has to be
        // running still and not merely started.
        _race.Host.StepFrames(5, 0.05f);
        Assert.True(pulse.Tweener!.IsPlaying);
    }

    [Fact]
    public void Held_keys_press_the_touch_buttons_which_hold_the_input_flags_only_while_the_controls_are_shown()
    {
        // The controls are hidden on the ready screen, which is the state the first half of this
        // test needs.
        Assert.False(_ui.Touch.IsActive);
        _race.Host.Input.Keys[(int)Key.W] = true;
        _race.Host.Step(0.02f);
        Assert.False(UniversalInput.UpKey); // no controls yet, no input
        _race.Host.Input.Keys[(int)Key.W] = false;
        _race.Host.Step(0.02f);
        // On the ready screen Up moved the selection to the difficulty choice; Down goes back to the start.
        Assert.Equal("Difficulty Button", Platform.UI.EventSystems.EventSystem.Current!.CurrentSelectedObject!.Name);
        // Without this, the Enter in StartRace would go to the difficulty button and the race
        // would not start.
        Press(Key.DownArrow);

        StartRace();
        Assert.True(_race.Host.StepUntil(() => !_ui.Touch.IsTransitioning, 2f, 0.05f));
        _race.Host.Input.Keys[(int)Key.W] = true;
        _race.Host.Input.Keys[(int)Key.LeftArrow] = true;
        _race.Host.Input.Keys[(int)Key.Space] = true;
        _race.Host.Step(0.02f);
        Assert.True(UniversalInput.UpKey && UniversalInput.LeftKey && UniversalInput.NitroKey);
        Assert.False(UniversalInput.RightKey || UniversalInput.DownKey);
        var gas = Hold("Up Button");
        Assert.True(gas.IsHeld);
        // The pressed colour is compared exactly, so the button gets 0.2 s of frames to finish any
        // fade towards it.
        _race.Host.StepFrames(10, 0.02f);
        Assert.Equal(gas.Colors.PressedColor, gas.TargetGraphic!.CanvasRendererColor);

        // Pausing hides the controls: the held buttons let go.
        _race.Host.Input.Keys[(int)Key.Escape] = true;
        _race.Host.Step(0.02f);
        _race.Host.Input.Keys[(int)Key.Escape] = false;
        Assert.True(Globals.paused());
        // W, Left and Space are still down here, so the flags can drop only because the controls
        // went away, not because a key was released.
        Assert.True(_race.Host.StepUntil(() => !UniversalInput.UpKey, 2f, 0.05f));
        Assert.False(UniversalInput.LeftKey || UniversalInput.NitroKey);

        _race.Host.Input.Keys[(int)Key.W] = false;
        _race.Host.Input.Keys[(int)Key.LeftArrow] = false;
        _race.Host.Input.Keys[(int)Key.Space] = false;
        _race.Host.Step(0.02f);
        Assert.False(gas.IsHeld);
    }

    [Fact]
    public void P_pauses_and_resumes_through_the_pause_button_and_the_pause_menu_comes_in_on_real_time()
    {
        StartRace();
        Press(Key.P);
        Press(Key.P, 0); // the request is acted on in the next frame
        Assert.True(Globals.paused());
        Assert.Equal(0f, Time.TimeScale);
        // Time scale is 0 at this point, so a transition that ran on scaled time would never
        // finish and this wait would fail.
        Assert.True(_race.Host.StepUntil(() => _ui.Pause.IsActive && !_ui.Pause.IsTransitioning, 2f, 0.05f));
        Assert.Equal(1f, _ui.Pause.SceneObject.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal("RESUME", Platform.UI.EventSystems.EventSystem.Current!.CurrentSelectedObject!.GetComponentInChildren<Text>()!.Value);

        Press(Key.Return); // submit on the selected resume button
        Press(Key.Return, 0);
        Assert.False(Globals.paused());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(_race.Host.StepUntil(() => !_ui.Pause.IsActive, 2f, 0.05f));
        Assert.Equal(0f, _ui.Pause.SceneObject.GetComponent<CanvasGroup>()!.Alpha, 3);
        // Resuming must also bring the touch controls back, since held keys reach the input flags
        // through them.
        Assert.True(_ui.Touch.IsActive);
    }

    [Fact]
    public void The_reset_button_can_be_pressed_only_while_the_race_is_on()
    {
        var reset = _ui.Hud.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.Name == "Respawn Button");
        int presses = 0;
        // This listener joins whatever the button already does and counts the clicks that get
        // through.
        reset.OnClick.AddListener(() => presses++);
        Press(Key.Return);
        // Sixty frames of 0.02 s are 1.2 s, which is still inside the countdown, so the R that
        // follows must not count.
        _race.Host.StepFrames(60, 0.02f); // counting down
        Press(Key.R);
        Assert.Equal(0, presses);
        Assert.True(_race.Host.StepUntil(() => Globals.raceIsOn, 8f, 0.05f));
        // Gives the button a frame to notice that the race is on before R is pressed again.
        _race.Host.Step(0.02f);
        Press(Key.R);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void M_switches_the_music_and_the_pause_menu_shows_its_state()
    {
        StartRace();
        Press(Key.M);
        Assert.False(Globals.musicEnabled);
        // The pause menu holds an ON and an OFF label and shows the state by which one is active.
        // The menu itself is hidden during the race, so the search includes inactive objects and
        // the checks read each label's own active flag.
        var labels = _ui.Pause.SceneObject.GetComponentsInChildren<Text>(true);
        Assert.False(labels.Single(t => t.Value == "MUSIC: ON").SceneObject.ActiveSelf);
        Assert.True(labels.Single(t => t.Value == "MUSIC: OFF").SceneObject.ActiveSelf);
        // The icon is black at 40% alpha while the music is off and opaque white while it is on.
        Assert.Equal(new Color(0, 0, 0, 0.4f), _ui.Hud.MusicImage!.Color);
        Press(Key.M);
        Assert.True(Globals.musicEnabled);
        Assert.Equal(new Color(1, 1, 1, 1), _ui.Hud.MusicImage!.Color);
    }

    [Fact]
    public void The_countdown_shows_3_2_1_and_go_as_the_race_starts()
    {
        Press(Key.Return);
        var countdown = _ui.Hud.CountdownAnimator!.SceneObject.GetComponent<Text>()!;
        var seen = new List<string>();
        bool goWhenRaceStarted = false;
        // The bound of 400 frames of 0.02 s, 8 s in all, ends the loop even if the race never
        // starts.
        for (int i = 0; i < 400 && !Globals.raceIsOn; i++)
        {
            _race.Host.Step(0.02f);
            // A text counts only while it is more than half opaque, and only when it differs from
            // the last one noted, so a digit that stays up for many frames is listed once.
            if (countdown.Color.A > 0.5f && (seen.Count == 0 || seen[^1] != countdown.Value)) seen.Add(countdown.Value);
            // Runs in the very frame that turns the race on, since the loop ends right after, so
            // "GO!" must already be up then and not a frame later.
            if (Globals.raceIsOn) goWhenRaceStarted = countdown.Value == "GO!";
        }
        Assert.Equal(new[] { "3", "2", "1", "GO!" }, seen);
        Assert.True(goWhenRaceStarted);
        _race.Host.StepFrames(100, 0.02f);
        Assert.Equal(0f, countdown.Color.A);
    }

    [Fact]
    public void Winning_brings_in_the_win_screen_behind_the_cover_with_its_next_race_button_selected()
    {
        StartRace();
        // Raises the win event directly, so no car has to drive the laps.
        _ui.Hud.RaceWon.Invoke();
        // Waits for the cover as well as the win screen, because the screen can be in place while
        // the cover is still leaving.
        Assert.True(_race.Host.StepUntil(() => _ui.Won.IsActive && !_ui.Won.IsTransitioning && !_ui.Cover.IsActive, 3f, 0.05f));
        Assert.False(_ui.Hud.IsActive);
        var selected = Platform.UI.EventSystems.EventSystem.Current!.CurrentSelectedObject!;
        Assert.Equal("Race Won Screen Next", selected.Name);
        var panel = (RectTransform)_ui.Won.Transform.Find("Panel")!;
        Assert.Equal(new Vector2(0.5f, 0.5f), panel.AnchorMin);
        Assert.Equal(1f, CanvasGroup.GetEffectiveAlpha(panel));
        Assert.True(_ui.Won.SceneObject.GetComponent<CanvasGroup>()!.Interactable);
    }
}
