/*
 * Drives the toolkit demo scene through simulated keys and pointer, and checks its controls by
 * their state and by the lines they log. The constructor starts capturing the log, loads the scene
 * and waits for the first screen to settle, so each test begins with idle screens. Tap and Click
 * write to the host's input and step it between changes, which is how the demo gets to see a press
 * and a release. Dispose takes the sink out of the static log again.
 */
using System.Numerics;
using Demo;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Log;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

/// <summary>The toolkit demo scene headless: it builds cleanly, and its controls answer keys and the pointer.</summary>
public sealed class ToolkitDemoTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingSink _log = new();
    private readonly ToolkitDemo _demo;

    public ToolkitDemoTests()
    {
        // The sink goes in before the scene loads, otherwise warnings raised while building would
        // escape the first test.
        Log.AddSink(_log);
        // An empty scene fills index 0 so that the demo, at index 1, has somewhere to go when
        // Escape leaves it.
        _host.LoadScenes(new[] { new SceneDefinition("Front End", static _ => { }), ToolkitDemoScene.Definition }, 1);
        _host.StepFrames(2);
        _demo = EngineObject.FindFirstObjectByType<ToolkitDemo>() ?? throw new InvalidOperationException("The demo scene has no root behaviour.");
        Assert.True(_host.StepUntil(() => !_demo.Screens.IsBusy, 3f), "The first screen did not settle.");
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    [Fact]
    public void The_scene_builds_without_warnings_and_arrow_keys_reach_every_control()
    {
        // Anything other than Info fails the test, so even a harmless extra level logged during
        // the build shows up here.
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(12, _demo.GridButtons.Count);
        Assert.Same(_demo.GridButtons[0].SceneObject, EventSystem.Current!.FirstSelectedObject);

        // Walk the navigation graph from the first selected control, as arrow presses would.
        var reached = new HashSet<Selectable>();
        var queue = new Queue<Selectable>();
        queue.Enqueue(_demo.GridButtons[0]);
        reached.Add(_demo.GridButtons[0]);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            // Add returns false for a control already seen, so each one is queued once and the
            // walk ends even though the links form loops.
            foreach (var next in new[] { s.FindSelectableOnLeft(), s.FindSelectableOnRight(), s.FindSelectableOnUp(), s.FindSelectableOnDown() })
                if (next is not null && reached.Add(next)) queue.Enqueue(next);
        }
        var expected = new List<Selectable>(_demo.GridButtons) { _demo.Back, _demo.Switch, _demo.CentreStick, _demo.MenuButton };
        expected.AddRange(_demo.ScreenButtons);
        foreach (var control in expected) Assert.True(reached.Contains(control), control.Name + " cannot be reached with the arrow keys.");
        // The closed menu's items are not navigable until it opens.
        Assert.DoesNotContain(reached, s => s.Transform.Parent == _demo.Menu.Transform);
    }

    [Fact]
    public void Arrow_keys_move_through_the_grid_and_enter_presses_the_selected_button()
    {
        Tap(Key.DownArrow); // nothing selected yet: the first press selects button 1
        Assert.Same(_demo.GridButtons[0].SceneObject, EventSystem.Current!.CurrentSelectedObject);
        Tap(Key.RightArrow);
        // Right leads from button 0 to 1, and down adds a row of four to reach 5, whose label
        // counts from one and reads 6.
        Tap(Key.DownArrow);
        Assert.Same(_demo.GridButtons[5].SceneObject, EventSystem.Current.CurrentSelectedObject);
        Tap(Key.Return);
        Assert.Equal("Demo button 6 clicked", _demo.Log.Last);
        // One key press and release must give one click, not one for each change of the key.
        Assert.Single(_log.Entries, e => e.Message == "Demo button 6 clicked");
    }

    [Fact]
    public void Screen_buttons_swap_screens_with_a_line_per_transition_and_refuse_while_moving()
    {
        var slide = _demo.Screens[0];
        var fade = _demo.Screens[1];
        var rise = _demo.Screens[2];
        // Drops the lines from loading and from the first screen, since the full list is compared
        // in order below.
        _log.Clear();

        // Click steps only three frames, so both screens are still moving when the next click
        // arrives.
        Click(_demo.ScreenButtons[1]);
        Assert.True(fade.IsTransitioning && slide.IsTransitioning);
        Click(_demo.ScreenButtons[2]); // still moving: refused
        Assert.True(_host.StepUntil(() => !_demo.Screens.IsBusy, 3f));

        Assert.Equal(1, _demo.Screens.Current);
        Assert.True(fade.IsActive);
        Assert.False(slide.IsActive);
        Assert.False(rise.IsActive);
        Assert.Equal(1f, fade.CanvasGroup!.Alpha, 3);
        Assert.True(fade.CanvasGroup.BlocksRaycasts);
        Assert.False(slide.CanvasGroup!.BlocksRaycasts);
        // The bare prefix also catches the refusal line, which begins with "Screens".
        var lines = _log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Screen", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "Screen Slide: transition out started",
            "Screen Fade: transition in started",
            "Screens are still moving; Rise not shown",
            "Screen Slide: transition out finished",
            "Screen Fade: transition in finished",
        }, lines);

        // The slide screen left to the left; it comes back in from the right and ends centred.
        Assert.Equal(new Vector2(-0.5f, 0.5f), ((RectTransform)slide.Transform).AnchorMin);
        Click(_demo.ScreenButtons[0]);
        _host.StepFrames(3);
        // An anchor of 0.5 is centred and 1.5 is a full width to the right, so this catches the
        // screen on its way in from that side.
        Assert.InRange(((RectTransform)slide.Transform).AnchorMin.X, 0.5f, 1.5f);
        Assert.True(_host.StepUntil(() => !_demo.Screens.IsBusy, 3f));
        Assert.Equal(new Vector2(0.5f, 0.5f), ((RectTransform)slide.Transform).AnchorMin);
        Assert.Equal(0f, fade.CanvasGroup.Alpha, 3);
    }

    [Fact]
    public void The_menu_opens_from_its_button_closes_on_a_click_outside_and_its_button_closes_it_again()
    {
        Click(_demo.MenuButton);
        Assert.True(_demo.Menu.IsShowing);
        // Gives the opened menu a frame of its own before the next click.
        _host.Step();
        Click(_demo.GridButtons[0]);
        Assert.False(_demo.Menu.IsShowing);

        Click(_demo.MenuButton);
        Assert.True(_demo.Menu.IsShowing);
        _host.Step();
        Click(_demo.MenuButton); // inside the areas: only the button's own toggle runs
        Assert.False(_demo.Menu.IsShowing);
        // Lines about chosen items share the prefix and are filtered out, leaving only the opening
        // and closing ones.
        Assert.Equal(new[] { "Menu opened", "Menu closed", "Menu opened", "Menu closed" },
            _log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Menu ", StringComparison.Ordinal) && !m.StartsWith("Menu item", StringComparison.Ordinal)));

        Click(_demo.MenuButton);
        _host.Step();
        var item = _demo.Menu.Transform.GetChild(0).SceneObject.GetComponent<Button>()!;
        Click(item);
        Assert.Contains(_log.Entries, e => e.Message == "Menu item Restart race chosen");
        Assert.False(_demo.Menu.IsShowing);
    }

    [Fact]
    public void Dragging_the_stick_past_its_rim_moves_the_handle_to_the_rim_and_shows_the_value()
    {
        var stick = (RectTransform)_demo.Joystick.Transform;
        var centre = Centre(stick);
        _host.Input.MousePosition = centre;
        _host.Step();
        // The button goes down at the stick's centre and is held while the pointer moves, so the
        // drag is measured from there.
        _host.Input.MouseButtons[0] = true;
        _host.Step();
        for (int i = 1; i <= 5; i++)
        {
            // Moves 40 to the right each time and ends 200 from the centre, beyond the rim.
            _host.Input.MousePosition = centre + new Vector2(40f * i, 0);
            _host.Step();
        }
        _host.Input.MouseButtons[0] = false;
        _host.Step();

        // Read after the button was released: the stick keeps its value until the centre button
        // resets it.
        Assert.Equal(1f, _demo.Joystick.CurrentValue.X, 3);
        Assert.Equal(0f, _demo.Joystick.CurrentValue.Y, 3);
        var handle = stick.GetChild(0);
        Assert.Equal(centre.X + _demo.Joystick.Radius, handle.Position.X, 1);
        Assert.Equal(centre.Y, handle.Position.Y, 1);
        // The readout is searched for under the stick's parent, so it must remain within that
        // branch of the scene.
        Assert.Contains(stick.Parent!.SceneObject.GetComponentsInChildren<Text>(), t => t.Value.StartsWith("x +1.00", StringComparison.Ordinal));

        Click(_demo.CentreStick);
        Assert.Equal(Vector2.Zero, _demo.Joystick.CurrentValue);
        Assert.Equal(centre.X, handle.Position.X, 1);
    }

    [Fact]
    public void Escape_closes_an_open_menu_first_and_then_leaves_for_the_front_end()
    {
        Click(_demo.MenuButton);
        Tap(Key.Escape);
        Assert.False(_demo.Menu.IsShowing);
        // The first Escape is used up by the menu, so the demo must still be the active scene.
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);

        Tap(Key.Escape);
        _host.Step();
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        Assert.Single(_log.Entries, e => e.Message == "Back to the front end");
    }

    private void Tap(Key key)
    {
        // The key is held for one step and up for the next, so that both changes are seen and the
        // same key can be tapped again.
        _host.Input.Keys[(int)key] = true;
        _host.Step();
        _host.Input.Keys[(int)key] = false;
        _host.Step();
    }

    /// <summary>Moves the pointer to the centre of <paramref name="target"/>, presses and releases the left button.</summary>
    private void Click(Component target)
    {
        // The pointer arrives one step before the press, so the target is already under it when
        // the button goes down.
        _host.Input.MousePosition = Centre((RectTransform)target.Transform);
        _host.Step();
        _host.Input.MouseButtons[0] = true;
        _host.Step();
        _host.Input.MouseButtons[0] = false;
        _host.Step();
    }

    private static Vector2 Centre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre: (100, 50) and
        // (300, 110) give (200, 80). The result is used directly as a pointer position.
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }
}
