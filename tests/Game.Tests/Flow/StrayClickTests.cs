/*
 * Checks how the level select screen answers mouse clicks that start nothing: on bare window space
 * and on locked level cards. Each test walks the front end to that screen by keyboard, then feeds
 * mouse position and button state to the headless host, and frames must be stepped before the
 * interface reacts. One test follows the keyboard selection through such clicks, the other the
 * card's shake and its temporary note. Both compare against values read before the first click.
 */
using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Platform.UI.EventSystems;

public sealed class StrayClickTests
{
    /// <summary>
    /// Takes three frames: one with the pointer resting at the place, one with the button down, one
    /// with it up. Press and release need a frame each, because a button set and cleared between
    /// two steps would never be seen as down.
    /// </summary>
    private static void Click(FrontEndFixture fx, Vector2 at)
    {
        fx.Host.Input.MousePosition = at;
        fx.Host.Step();
        fx.Host.Input.MouseButtons[0] = true;
        fx.Host.Step();
        fx.Host.Input.MouseButtons[0] = false;
        fx.Host.Step();
    }

    /// <summary>
    /// Averages two diagonally opposite corners: (10, 20) and (30, 60) give (20, 40). The result
    /// goes straight to the mouse position, so it relies on the canvas's world units being window
    /// pixels.
    /// </summary>
    private static Vector2 Centre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    /// <summary>
    /// Return is pressed once to leave the start screen and once to leave vehicle select. Each
    /// press waits for the screens to settle, since a screen still sliding takes no input. The
    /// caller owns the returned fixture and disposes it.
    /// </summary>
    private static FrontEndFixture AtLevelSelect()
    {
        var fx = new FrontEndFixture();
        fx.Settle();
        fx.Press(Key.Return);
        fx.Settle();
        fx.Press(Key.Return);
        fx.Settle();
        Assert.True(fx.Parts.Levels.IsActive);
        return fx;
    }

    [Fact]
    public void After_clicks_on_empty_space_and_on_a_locked_card_enter_still_starts_the_selected_level()
    {
        using var fx = AtLevelSelect();
        var levels = fx.Parts.Levels;
        var first = levels.Buttons[0].SceneObject;
        Assert.Same(first, EventSystem.Current!.CurrentSelectedObject);

        Click(fx, new Vector2(6, 6));                       // the corner of the window: nothing to press there
        Assert.Same(first, EventSystem.Current!.CurrentSelectedObject);

        var locked = levels.Buttons[1];
        Assert.False(locked.Interactable);
        var pressed = new List<int>();
        levels.LockedLevelPressed.AddListener(pressed.Add);
        Click(fx, Centre((RectTransform)locked.Transform));
        Assert.Same(first, EventSystem.Current!.CurrentSelectedObject);
        // Level numbers count from 1 while the button list counts from 0, so the card at index 1
        // reports level 2, and exactly once.
        Assert.Equal(new[] { 2 }, pressed);

        fx.Press(Key.Return);
        Assert.True(fx.Host.StepUntil(() => SceneManager.GetActiveScene().BuildIndex == 1, 5f));
        Assert.Equal(1, Globals.level);
        fx.DeleteSettings();
    }

    [Fact]
    public void A_click_on_a_locked_card_shakes_it_and_says_locked_for_a_moment_then_puts_everything_back()
    {
        using var fx = AtLevelSelect();
        var locked = fx.Parts.Levels.Buttons[2];
        var rect = (RectTransform)locked.Transform;
        var feedback = locked.GetComponent<LockedLevelFeedback>()!;
        var detail = locked.GetComponent<LevelButtonLook>()!.Detail!;
        string detailText = detail.Value;
        var detailColour = detail.Color;
        var rest = rect.AnchoredPosition;

        Click(fx, Centre(rect));
        Assert.True(feedback.Shaking);
        Assert.Equal(LockedLevelFeedback.Note, detail.Value);
        float furthest = 0;
        for (int i = 0; i < 10; i++)
        {
            fx.Host.Step();
            // The largest distance over ten frames is kept, because a single reading could catch
            // the card just as it crosses its resting place.
            furthest = MathF.Max(furthest, MathF.Abs(rect.AnchoredPosition.X - rest.X));
            Assert.Equal(rest.Y, rect.AnchoredPosition.Y);
        }
        Assert.True(furthest > 2f, "the card did not move");

        fx.Host.StepSeconds(LockedLevelFeedback.NoteSeconds);
        Assert.False(feedback.Shaking);
        Assert.False(feedback.ShowingNote);
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.Equal(detailText, detail.Value);
        Assert.Equal(detailColour, detail.Color);

        // Clicked again while the note still shows, and left (the feedback switched off) half-way through a
        // shake: the card and its line are put back, not left shaken or reading "Locked".
        Click(fx, Centre(rect));
        fx.Host.StepSeconds(0.3f);
        // At this moment the line reads the note. Feedback that remembered the line afresh at each
        // click would later put the note back as if it were the card's own text.
        Click(fx, Centre(rect));
        fx.Host.Step();
        Assert.True(feedback.Shaking);
        feedback.Enabled = false;
        // No frame is stepped after the switch-off, so the restoring has to happen within the
        // disabling itself.
        Assert.Equal(rest, rect.AnchoredPosition);
        Assert.Equal(detailText, detail.Value);
        Assert.Equal(detailColour, detail.Color);
        feedback.Enabled = true;

        // An unlocked card has no such answer: it starts its level.
        Assert.Null(fx.Parts.Levels.Buttons[0].GetComponent<LockedLevelFeedback>());
        fx.DeleteSettings();
    }
}
