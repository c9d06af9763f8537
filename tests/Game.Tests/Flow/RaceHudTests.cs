/*
 * Builds the in-game display over a headless race, moves the cars by hand and checks speed,
 * messages, car count, layout and the ready screen's outline. A test calls Open first, which
 * creates the race and its screens and waits for the ready screen; StartRace then goes through the
 * countdown. Car positions are counted in waypoints along the circuit, where one unit is 20 m and
 * the line is crossed at 8 and 16. Values on screen are read only after a step, since the display
 * works frame by frame.
 */
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

/// <summary>The race display's speedometer, message line, live car count and layout on a headless race.</summary>
public sealed class RaceHudTests : IDisposable
{
    private RaceFixture _race = null!;
    private InGameUiBuilder.Result _ui = null!;
    /// <summary>
    /// Looked up through _ui on each use, so it works only after Open.
    /// </summary>
    private RaceHud Hud => _ui.Hud.SceneObject.GetComponent<RaceHud>()!;

    private void Open(int cars = 3, RaceData.RaceType type = RaceData.RaceType.Race, int laps = 2, int playerIndex = 0, int width = 1280, int height = 720, Action<SceneObject, int>? decorateCar = null)
    {
        _race = new RaceFixture(cars, type, laps, playerIndex: playerIndex, decorateCar: decorateCar, width: width, height: height);
        InGameUiBuilder.Result? ui = null;
        // The screens are built from the finished race, so the fixture has to exist first; the
        // local variable carries the result out of the batch.
        _race.Host.Engine.Batch(() => ui = InGameUiBuilder.Build(_race.Race, "Test Ring"));
        _ui = ui!;
        _race.Host.Step(0.02f);
        // Waits for the fade to end, so that a key pressed next meets a settled ready screen.
        Assert.True(_race.Host.StepUntil(() => _ui.Ready.IsActive && !_ui.Ready.IsTransitioning, 2f, 0.02f));
        _race.Host.Step(0.02f);
    }

    /// <summary>
    /// The race is null when a test fails before Open has made it.
    /// </summary>
    public void Dispose() => _race?.Dispose();

    private void StartRace()
    {
        // Held for one frame and then released, which makes a single press.
        _race.Host.Input.Keys[(int)Key.Return] = true;
        _race.Host.Step(0.02f);
        _race.Host.Input.Keys[(int)Key.Return] = false;
        Assert.True(_race.Host.StepUntil(() => Globals.raceIsOn, 8f, 0.05f));
        // The race is on before the touch controls have finished coming in; the layout tests
        // measure those controls, so their fade must be over.
        Assert.True(_race.Host.StepUntil(() => !_ui.Touch.IsTransitioning && _ui.Touch.IsActive, 2f, 0.02f));
    }

    private PlayerData Player => _race.Cars[_race.Race.PlayerIndex];

    /// <summary>The first two cars finish a lap while the third is still short of it: in an elimination it is out.</summary>
    private void LapTheThirdCar()
    {
        // All three cars cross the line at 8, and then the first two cross it again at 16 while
        // the third waits at 8.3. The second car's crossing leaves the third as the only one a lap
        // behind.
        _race.Drive(_race.Cars[0], 7.5f, 8.5f);
        _race.Drive(_race.Cars[1], 7.5f, 8.4f);
        _race.Drive(_race.Cars[2], 7.5f, 8.3f);
        _race.Drive(_race.Cars[0], 8.5f, 16.5f);
        _race.Drive(_race.Cars[1], 8.4f, 16.4f);
    }

    /// <summary>Moves the player's car along the circuit at <paramref name="metresPerSecond"/> (negative: backwards) for the given time, one 0.02 s frame at a time, noting each message shown.</summary>
    private float Move(float from, float metresPerSecond, float seconds, List<string>? seen = null, Func<bool>? stopWhen = null)
    {
        const float frame = 0.02f;
        const float segment = 20f; // metres between the fixture's waypoints
        float t = from;
        // The small margin keeps rounding in the sum of 0.02 s steps from adding a frame: 0.1 s
        // gives 5 frames, not 6.
        for (float s = 0f; s < seconds - 1e-4f; s += frame)
        {
            // Metres become waypoints here: 20 m/s for 0.02 s is 0.4 m, or 0.02 of a segment, so
            // 1.2 s moves the car 1.2 waypoints.
            t += metresPerSecond * frame / segment;
            Player.Transform.Position = RaceFixture.At(t);
            _race.Host.Step(frame);
            Note(seen);
            if (stopWhen?.Invoke() == true) break;
        }
        // Handed back so that a following call can go on from the same place without a jump, which
        // would upset the measured speed.
        return t;
    }

    private void Note(List<string>? seen)
    {
        var m = Hud.CurrentMessage;
        // Adds a message only if it differs from the last one noted, so one that stays up for many
        // frames counts once. Frames without a message are passed over and do not separate two
        // equal ones.
        if (seen is not null && m is not null && (seen.Count == 0 || seen[^1] != m)) seen.Add(m);
    }

    private string CarCount => ((Text?)_ui.Hud.PlayerCount)!.Value;

    [Fact]
    public void The_speedometer_shows_the_players_speed_in_kmh_and_falls_to_zero_when_the_car_stops()
    {
        Open();
        StartRace();
        Move(7.5f, 20f, 1.2f); // 20 m/s along the straight before the line
        // 20 m/s times 3.6 is 72 km/h.
        Assert.Equal(72, Hud.ShownSpeed);
        Assert.Equal("72", Hud.SpeedText!.Value);
        // The car is left standing for 1.2 s, which gives the shown number time to run down.
        _race.Host.StepFrames(60, 0.02f);
        Assert.Equal("0", Hud.SpeedText!.Value);
    }

    /// <summary>Asks every graphic of the race canvas for what a window would draw: meshes and text layouts.</summary>
    private struct DrawAll : IGraphicVisitor
    {
        /// <summary>
        /// Readable after the walk because the walker takes the visitor by reference. As a struct
        /// it needs no heap object, which matters in the frames whose allocation is measured.
        /// </summary>
        public int Count;

        public void Visit(Graphic graphic, in GraphicDrawState state)
        {
            // Inactive graphics are neither laid out nor counted, so the count stands for what
            // would be drawn.
            if (!graphic.IsActiveAndEnabled) return;
            Count++;
            if (graphic is TextGraphic text) text.GetLayout();
            else graphic.GetMesh();
        }
    }

    [Fact]
    public void A_race_with_the_display_allocates_nothing_per_frame_while_the_speed_changes_and_the_dots_move()
    {
        Open(cars: 3);
        StartRace();
        var canvas = _ui.Hud.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas;
        float[] at = { 7.5f, 7.3f, 7.1f };
        int shown = 0;
        var speeds = new HashSet<int>();

        // Runs the same movement from frame 0 on each call. Noting the speeds is optional because
        // adding to the set can allocate, which would spoil the measured run.
        void Frames(int count, bool note)
        {
            for (int frame = 0; frame < count; frame++)
            {
                for (int i = 0; i < at.Length; i++)
                {
                    // The player speeds up and slows down, so the speedometer's number keeps changing.
                    float metresPerSecond = i == 0 ? 15f + 10f * MathF.Sin(frame * 0.1f) : 12f + i;
                    // The player moves at between 5 and 25 m/s, the other two at a steady 13 and
                    // 14 m/s.
                    at[i] += metresPerSecond * 0.02f / 20f;
                    _race.Cars[i].Transform.Position = RaceFixture.At(at[i]);
                }
                _race.Host.Step(0.02f);
                var draw = new DrawAll();
                CanvasWalker.Walk(canvas, ref draw);
                shown = draw.Count;
                if (note) speeds.Add(Hud.ShownSpeed);
            }
        }

        // A first run lets buffers grow and code be compiled, so the second measures only settled
        // frames.
        Frames(100, false);
        var dot = Hud.Dots[1].AnchoredPosition;
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100, false);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Repeats the first 20 frames of the measured movement, in which the player climbs from 54
        // to about 90 km/h, to show that the number really was changing.
        Frames(20, true);

        Assert.True(shown > 10, $"the display was walked ({shown} graphics)");
        Assert.True(speeds.Count > 5, "the speed shown changed while measured");
        Assert.NotEqual(dot, Hud.Dots[1].AnchoredPosition);
        Assert.True(allocated == 0, $"100 frames allocated {allocated} bytes");
    }

    [Fact]
    public void Wrong_way_shows_only_after_more_than_two_seconds_against_the_circuit_and_clears_when_the_car_turns()
    {
        Open();
        StartRace();
        // Leaves room to reverse: at -10 m/s a frame takes off 0.01 of a segment, so the first 1.6
        // s end at about 8.1.
        _race.Place(Player, 8.9f);
        // Two short reverses with a stop between: neither lasts 2 s, so nothing is said.
        float t = Move(8.9f, -10f, 1.6f);
        Assert.Null(Hud.CurrentMessage);
        // A stop of 0.4 s. The two reverses add up to 3.2 s, so a count carried across the stop
        // would bring up the message too early.
        _race.Host.StepFrames(20, 0.02f);
        t = Move(t, -10f, 1.6f);
        Assert.Null(Hud.CurrentMessage);
        _race.Host.StepFrames(20, 0.02f);

        // 98 frames of reversing, just short of 2 s; the 5 frames after them take it to 2.06 s.
        t = Move(t, -10f, 1.96f);
        Assert.Null(Hud.CurrentMessage); // not before 2 s
        t = Move(t, -10f, 0.1f);
        Assert.Equal("WRONG WAY", Hud.CurrentMessage);
        Assert.True(Hud.MessageRoot!.ActiveSelf);
        Assert.Equal("WRONG WAY", Hud.MessageText!.Value);

        // Drives forwards for two frames longer than the grace time, as the message need not
        // vanish the moment the car turns.
        Move(t, 10f, WrongWayWatch.Grace + 0.04f); // turned round
        Assert.Null(Hud.CurrentMessage);
        Assert.False(Hud.MessageRoot!.ActiveSelf);
    }

    [Fact]
    public void Changes_of_place_are_announced_once_they_hold_and_the_final_lap_when_it_begins()
    {
        Open(cars: 3, laps: 2);
        StartRace();
        var seen = new List<string>();
        // Both rivals are put ahead of the player, which drops it from first to third in one move.
        _race.Cars[1].Transform.Position = RaceFixture.At(7.8f);
        _race.Cars[2].Transform.Position = RaceFixture.At(7.9f);
        _race.Host.StepFrames(20, 0.02f); // 0.4 s: not settled yet
        Note(seen);
        Assert.Empty(seen);
        // Another 0.4 s, so a place has to hold for somewhere between 0.4 and 0.8 s before it is
        // announced.
        for (int i = 0; i < 20; i++) { _race.Host.Step(0.02f); Note(seen); }
        Assert.Equal(new[] { "DOWN TO 3RD" }, seen);

        // Passing one car and losing the place again within the settling time is no news.
        Player.Transform.Position = RaceFixture.At(7.85f);
        _race.Host.StepFrames(10, 0.02f);
        // Behind both rivals again after only 0.2 s at 7.85, between them. The 2 s that follow
        // give a wrongly kept change ample time to show.
        Player.Transform.Position = RaceFixture.At(7.7f);
        for (int i = 0; i < 100; i++) { _race.Host.Step(0.02f); Note(seen); }
        Assert.Equal(new[] { "DOWN TO 3RD" }, seen);

        // Stays at -1 until the final-lap message is first seen, then keeps the player's lap at
        // that moment.
        int finalLapSeenOnLap = -1;
        // At 40 m/s a frame covers 0.04 of a segment, so 3 s reach 13.7 at most. The player
        // crosses the line at 8 but not at 16 and is still on lap 1.
        float t = Move(7.7f, 40f, 3f, seen, () => Player.Lap >= 1 && Hud.CurrentMessage == "UP TO 1ST");
        Assert.Equal(1, Player.Lap);
        // 6 s cover up to 12 segments, enough to cross the line at 16, where lap 2 of 2 begins.
        Move(t, 40f, 6f, seen, () =>
        {
            if (Hud.CurrentMessage == "FINAL LAP" && finalLapSeenOnLap < 0) finalLapSeenOnLap = Player.Lap;
            return finalLapSeenOnLap >= 0;
        });
        Assert.Equal(2, finalLapSeenOnLap);
        Assert.Equal(new[] { "DOWN TO 3RD", "UP TO 1ST", "FINAL LAP" }, seen);
    }

    [Fact]
    public void A_knock_out_is_announced_by_the_cars_name_and_the_count_shows_the_cars_still_racing()
    {
        // The message is expected to use only the part of the car's name in brackets, in capitals.
        Open(cars: 3, type: RaceData.RaceType.Elimination, decorateCar: (car, i) => { if (i == 2) car.Name = "Car 3 (Mako)"; });
        StartRace();
        Assert.Equal("3", CarCount);
        _race.Drive(_race.Cars[0], 7.5f, 8.5f);
        _race.Drive(_race.Cars[1], 7.5f, 8.4f);
        _race.Drive(_race.Cars[2], 7.5f, 8.3f);
        // The player crosses 16 and begins its last lap, but the second car has not yet done so;
        // nobody is out and the count stays at 3.
        _race.Drive(_race.Cars[0], 8.5f, 16.5f);
        Assert.Equal("3", CarCount);
        Assert.Equal("FINAL LAP", Hud.CurrentMessage);
        _race.Drive(_race.Cars[1], 8.4f, 16.4f); // the last car is now a lap down: out
        Assert.True(_race.Cars[2].IsDead);
        _race.Host.Step(0.02f);
        Assert.Equal("MAKO KNOCKED OUT", Hud.CurrentMessage);
        Assert.Equal("MAKO KNOCKED OUT", Hud.MessageText!.Value);
        Assert.Equal("2", CarCount);
        // The car keeps its dot on the map, and only the dot's opacity drops.
        Assert.True(Hud.DotImages[2].Color.A < 0.5f, "the knocked-out car's dot fades");
        Assert.Equal("POSITION", Hud.PositionCaption!.Value);
        // It showed at once over the final-lap message, which then gets its turn.
        _race.Host.StepSeconds(RaceHud.KnockedOutSeconds + 0.1f, 0.02f);
        Assert.Equal("FINAL LAP", Hud.CurrentMessage);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_long_knock_out_message_keeps_to_one_line_inside_its_place(int width, int height)
    {
        Open(cars: 3, type: RaceData.RaceType.Elimination, width: width, height: height,
            decorateCar: (car, i) => { if (i == 2) car.Name = "Car 3 (Sandpiper)"; });
        StartRace();
        // Puts the car with the long name out, which brings up the widest text of this test.
        LapTheThirdCar();
        _race.Host.Step(0.02f);
        var text = Hud.MessageText!;
        Assert.Equal("SANDPIPER KNOCKED OUT", text.Value);
        var layout = text.GetLayout();
        // A message line: a word left alone on a second line reads as a fault.
        Assert.Single(layout.Lines);
        Assert.True(layout.Width <= text.RectTransform!.Rect.Width + 0.01f, $"{layout.Width} wide in {text.RectTransform.Rect.Width}");
        // A text cut short would also be a single line of fitting width, so cutting is ruled out
        // separately.
        Assert.False(layout.Truncated);
    }

    [Fact]
    public void A_knocked_out_player_is_told_so_and_the_race_goes_on()
    {
        // Makes the player the third car, the one LapTheThirdCar leaves behind.
        Open(cars: 3, type: RaceData.RaceType.Elimination, playerIndex: 2);
        StartRace();
        LapTheThirdCar();
        Assert.True(Player.IsDead);
        _race.Host.Step(0.02f);
        Assert.Equal("YOU ARE KNOCKED OUT", Hud.CurrentMessage);
        Assert.Equal("KNOCKED OUT", Hud.PositionCaption!.Value);
        Assert.Equal("2", CarCount);
        // Runs past the time of the message, so the checks below show what stays: the race, the
        // display and the caption.
        _race.Host.StepSeconds(RaceHud.PlayerKnockedOutSeconds + 0.5f, 0.02f);
        Assert.True(Globals.raceIsOn);
        Assert.True(_ui.Hud.IsActive);
        Assert.Equal("KNOCKED OUT", Hud.PositionCaption!.Value); // for the rest of the race
    }

    /// <summary>
    /// Shared by both layout tests. The shapes run from square to about 2.4 to 1, and the sizes
    /// from 640 by 360 to 3840 by 2160.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new()
    {
        { 640, 360 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 },
        { 800, 600 }, { 1024, 768 }, { 1280, 1024 }, { 1280, 800 }, { 1440, 900 },
        { 2560, 1080 }, { 3440, 1440 }, { 1080, 1080 },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_element_of_the_display_lies_inside_the_window_and_clear_of_every_other(int width, int height)
    {
        Open(width: width, height: height);
        StartRace();
        var elements = new List<(string name, Rect rect)>();
        var hud = _ui.Hud.Transform;
        // These names must match the objects the screen builder makes; a renamed panel is no
        // longer found and fails the test.
        foreach (var name in new[] { "Position Panel", "Lap Panel", "Time Panel", "Speed Panel", "Nitro Panel", "Minimap Panel", "Message", "Countdown" })
            elements.Add((name, ScreenRect(hud.Find(name)!)));
        // Buttons are gathered from the tree and not by name, so one added later is checked
        // without a change here.
        foreach (var button in hud.Find("Buttons")!.SceneObject.GetComponentsInChildren<Button>(true)) elements.Add((button.Name, ScreenRect(button.Transform)));
        foreach (var hold in _ui.Touch.SceneObject.GetComponentsInChildren<HoldButton>(true)) elements.Add((hold.Name, ScreenRect(hold.Transform)));
        // The nitro bar keeps clear of its label however narrow its panel gets.
        var nitro = hud.Find("Nitro Panel")!;
        // Both parts lie within the nitro panel, which the comparison below treats as one
        // rectangle, so they are compared on their own.
        Assert.False(Overlap(ScreenRect(nitro.Find("Nitro Label")!), ScreenRect(nitro.Find("Nitro Track")!)), "nitro label and bar");

        foreach (var (name, r) in elements)
        {
            Assert.True(r.Width > 1 && r.Height > 1, $"{name} has a size at {width}x{height}");
            // Half a pixel of tolerance on each side allows for rounding when the canvas is
            // scaled.
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} {r} lies inside {width}x{height}");
        }
        // Starting j after i compares each pair once and no element with itself.
        for (int i = 0; i < elements.Count; i++)
            for (int j = i + 1; j < elements.Count; j++)
                Assert.False(Overlap(elements[i].rect, elements[j].rect), $"{elements[i].name} {elements[i].rect} and {elements[j].name} {elements[j].rect} overlap at {width}x{height}");
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_note_that_progress_was_not_saved_keeps_clear_of_the_displays_panels_and_inside_the_window(int width, int height)
    {
        Open(width: width, height: height);
        StartRace();
        SaveFailureNotice? notice = null;
        // Installed with the race already running, since the note has to fit around the display's
        // panels.
        _race.Host.Engine.Batch(() => notice = SaveFailureNotice.Install());
        string blocked = Path.Combine(Path.GetTempPath(), "hud-save-note-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "");
        try
        {
            // A file where the settings folder should be: the save fails and the note comes up.
            Platform.Settings.SettingsStore.UseDirectory(Path.Combine(blocked, "settings"));
            // Gives the store a value to write, so that Save has to use the blocked folder.
            Platform.Settings.SettingsStore.SetInt("note-test", 1);
            Assert.False(Platform.Settings.SettingsStore.Save());
            _race.Host.StepFrames(3, 0.02f);
            Assert.True(notice!.IsShowing);

            var note = ScreenRect(notice.Transform.Find("Save Failure Canvas")!.Find("Save Failure Panel")!);
            Assert.True(note.XMin >= -0.5f && note.YMin >= -0.5f && note.XMax <= width + 0.5f && note.YMax <= height + 0.5f, $"the note {note} lies inside {width}x{height}");
            var hud = _ui.Hud.Transform;
            var panels = new List<(string name, Rect rect)>();
            foreach (var name in new[] { "Position Panel", "Lap Panel", "Time Panel", "Minimap Panel", "Speed Panel", "Nitro Panel" })
                panels.Add((name, ScreenRect(hud.Find(name)!)));
            foreach (var button in hud.Find("Buttons")!.SceneObject.GetComponentsInChildren<Button>(true)) panels.Add((button.Name, ScreenRect(button.Transform)));
            foreach (var (name, r) in panels)
                Assert.False(Overlap(note, r), $"the note {note} covers {name} {r} at {width}x{height}");
        }
        finally
        {
            // The blocking file and the note are both removed even when a check fails; the note is
            // destroyed only if it is still alive.
            File.Delete(blocked);
            if (notice is { IsAlive: true }) _race.Host.Engine.Batch(() => EngineObject.Destroy(notice.SceneObject));
        }
    }

    [Fact]
    public void The_ready_screens_selected_choice_is_outlined_and_the_outline_moves_with_the_keys()
    {
        // StartRace is left out on purpose here, as the choices belong to the ready screen.
        Open();
        var difficulty = _ui.Ready.SceneObject.GetComponentsInChildren<DifficultyButton>(true).Single().GetComponent<SelectionFrame>()!;
        var start = _ui.Ready.SceneObject.GetComponentsInChildren<SelectionFrame>(true).Single(f => f.Name == "Start Button");
        _race.Host.Step(0.02f);
        Assert.True(start.IsShown, "the start button has the focus at first");
        Assert.False(difficulty.IsShown);
        Assert.Equal(SelectionFrame.Shown, start.Outline!.Color);

        _race.Host.Input.Keys[(int)Key.UpArrow] = true;
        // The key is down for a single frame, so the focus moves by one choice.
        _race.Host.Step(0.02f);
        _race.Host.Input.Keys[(int)Key.UpArrow] = false;
        _race.Host.StepFrames(2, 0.02f);
        Assert.True(difficulty.IsShown, "up moves to the difficulty choice");
        Assert.False(start.IsShown);
        // An outline that is not shown is recognised by an alpha of 0.
        Assert.Equal(0f, start.Outline!.Color.A);
    }

    /// <summary>
    /// The rectangles must cross on both axes by more than half a pixel. Edges at 10 and 10 only
    /// touch, and a crossing of 0.4 is still let through, but one of 1 counts as an overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>
    /// Builds the rectangle from two opposite corners, 0 as the minimum and 2 as the maximum, which
    /// holds for elements that are not rotated. The transform must be a RectTransform, or the cast
    /// throws.
    /// </summary>
    private static Rect ScreenRect(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }
}
