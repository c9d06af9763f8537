using Platform.Rendering;

namespace Window.Tests;

/// <summary>
/// The interface toolkit's demonstration scene in a real window: mouse clicks and keyboard navigation
/// reach its buttons, it draws a full picture, and its layout follows the window when resized.
/// Controls are found where the game's test probe says they are; the layout checks compute the scaled
/// places themselves from the demo's 1280 x 720 layout (the scene's reference resolution).
/// </summary>
public class ToolkitDemoTests
{
    // The back button sits 20 units from the right edge, 120 x 40 units, centred 30.5 units below the top.
    private const float BackFromRight = 20f + 60f, BackFromTop = 30.5f;

    private static readonly Color HeaderColour = Color.FromBytes(27, 33, 46);
    private static readonly Color BackgroundColour = Color.FromBytes(18, 22, 31);

    [Fact]
    public void Grid_buttons_answer_the_mouse_and_the_arrow_keys_and_screens_switch()
    {
        using var game = StartDemo();

        game.ClickButton("Demo Button 1");
        Assert.True(game.WaitForLog("Demo button 1 clicked", 10), game.ReadLog());

        // The click selected button 1: right to 2, down to 6 in the four-column grid, Enter presses it.
        game.WaitForSelected("Demo Button 1");
        game.Press("Right");
        game.WaitForSelected("Demo Button 2");
        game.Press("Down");
        game.WaitForSelected("Demo Button 6");
        game.Press("Return");
        Assert.True(game.WaitForLog("Demo button 6 clicked", 10), game.ReadLog());
        Assert.DoesNotContain("Demo button 2 clicked", game.ReadLog());

        game.ClickButton("Fade Button");
        Assert.True(game.WaitForLog("Screen Fade: transition in finished", 10), game.ReadLog());
        Assert.Contains("Screen Slide: transition out finished", game.ReadLog());

        var shot = game.Screenshot();
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(ImageChecks.DistinctColours(shot) > 40, "The demo looks blank.");
        Assert.True(ImageChecks.NonBackgroundShare(shot) > 0.25, "The demo is mostly one colour.");

        Assert.Equal(0, game.Quit());
        Assert.DoesNotContain("ERROR", game.ReadLog());
    }

    [Fact]
    public void After_a_resize_the_layout_scales_and_the_corner_button_is_clickable_at_its_new_place()
    {
        using var game = StartDemo();
        var before = game.Screenshot();
        Assert.Equal((1280, 720), (before.Width, before.Height));

        game.Resize(960, 720);
        var after = game.Screenshot();
        Assert.Equal((960, 720), (after.Width, after.Height));
        Assert.True(ImageChecks.DistinctColours(after) > 40, "The resized demo looks blank.");

        // Scale with the screen, matching width and height equally: the geometric mean of both ratios.
        float scale = MathF.Sqrt(960f / 1280f * (720f / 720f));
        int backX = (int)MathF.Round(960 - BackFromRight * scale);
        int backY = (int)MathF.Round(BackFromTop * scale);
        // The button's left end (clear of its label) is drawn where the scaled layout puts it...
        var buttonEdge = after.GetPixel((int)MathF.Round(960 - 132 * scale), backY);
        Assert.True(Distance(buttonEdge, HeaderColour) > 0.08f, $"No button at the scaled place: {buttonEdge}");
        // ...and the header still spans the window: its right end is header, not background.
        Assert.True(Distance(after.GetPixel(955, (int)MathF.Round(10 * scale)), HeaderColour) < 0.03f, "The header does not reach the new right edge.");
        Assert.True(Distance(after.GetPixel(955, 700), BackgroundColour) > 0.01f, "The footer does not reach the new right edge.");

        // The game reports the button where the scaled layout puts it, and a click there reaches it.
        var back = game.ButtonRect("Back");
        Assert.InRange(back.Centre.X, backX - 2, backX + 2);
        Assert.InRange(back.Centre.Y, backY - 2, backY + 2);
        game.Click(back.Centre.X, back.Centre.Y);
        Assert.True(game.WaitForLog("Back to the front end", 10), game.ReadLog());
        Assert.True(game.WaitForLog("(#0, Single)", 30), game.ReadLog());

        Assert.Equal(0, game.Quit());
        Assert.DoesNotContain("ERROR", game.ReadLog());
    }

    private static GameProcess StartDemo()
    {
        var game = GameProcess.Start(GameProcess.NewConfigDir(), "--ui-demo");
        try
        {
            Assert.True(game.WaitForLog("Scene loaded: ToolkitDemo", 30), game.Output);
            Assert.True(game.WaitForLog("Screen Slide: transition in finished", 10), game.ReadLog());
            game.WaitForProbe(s => s.Scene == "ToolkitDemo" && !s.Transitioning && s.Button("Demo Button 1") is not null, "the demo at rest");
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    private static float Distance(Color a, Color b)
        => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
