using System.Globalization;
using System.Text.RegularExpressions;

namespace Window.Tests;

public class GalleryWindowTests
{
    private const string Selected = "Scrolling menu 'Tracks' selected item ";

    // The horizontal menu's viewport centre, in window pixels at 1280 x 720.
    private const int MenuX = 166, MenuY = 236;
    private const string Ask = "Ask a question";
    private const string Accept = "Accept Button";

    private static readonly (int R, int G, int B)[] Palette =
    {
        (0xE8, 0x5D, 0x4A), (0xF2, 0xA0, 0x3D), (0xE8, 0xC5, 0x47), (0x6C, 0xC5, 0x6B),
        (0x4F, 0xB3, 0xBF), (0x4A, 0x8F, 0xE8), (0x8E, 0x6C, 0xE8), (0xE8, 0x6C, 0xB3),
    };

    [Fact]
    public void A_flung_scrolling_menu_comes_to_rest_on_an_item_and_a_popup_answers_clicks()
    {
        var dir = GameProcess.NewConfigDir();
        using var game = GameProcess.Start(dir, "--gallery");
        Assert.True(game.WaitForLog("Scene loaded: Gallery", 30), game.Output);
        game.WaitForProbe(s => s.Scene == "Gallery" && !s.Transitioning && s.Button(Ask) is not null, "the gallery");
        game.WaitForStill();
        int before = Count(game.ReadLog());

        // A quick drag to the left that lets go while moving: the strip is carried on and snaps to an item.
        game.Drag(MenuX + 90, MenuY, MenuX - 110, MenuY, steps: 6, stepMs: 12);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Count(game.ReadLog()) == before && DateTime.UtcNow < deadline) Thread.Sleep(100);
        var log = game.ReadLog();
        Assert.True(Count(log) > before, "the menu never reported a selection:\n" + log);
        int item = Last(log);
        Assert.InRange(item, 3, 7);

        // At rest the chosen item's face fills the selection area.
        game.WaitForStill();
        Assert.Equal(item, Last(game.ReadLog()));          // it came to rest on the item it reported
        var shot = game.Screenshot(Path.Combine(dir, "gallery-menu.png"));
        var c = shot.GetPixel(MenuX + 20, MenuY - 30);
        var expected = Palette[item];
        Assert.True(Math.Abs(c.R8 - expected.R) < 24 && Math.Abs(c.G8 - expected.G) < 24 && Math.Abs(c.B8 - expected.B) < 24,
            $"item {item}: expected its colour in the selection area, found ({c.R8}, {c.G8}, {c.B8})");

        // The question popup dims the gallery; its accept button closes it again.
        game.ClickButton(Ask);
        game.WaitForProbe(s => s.Popups.Any(p => p.Showing && p.Alpha >= 0.99) && s.Button(Accept) is { Hit: true } && s.Button(Ask) is { Hit: false }, "the question popup over the gallery");
        game.WaitForStill();
        var withPopup = game.Screenshot(Path.Combine(dir, "gallery-popup.png"));
        var dimmed = withPopup.GetPixel(1272, 712);
        Assert.True(dimmed.R8 < 12 && dimmed.B8 < 16, $"the background is not dimmed: ({dimmed.R8}, {dimmed.G8}, {dimmed.B8})");
        game.ClickButton(Accept);
        game.WaitForProbe(s => s.Popups.All(p => !p.Showing && p.Alpha <= 0.01) && s.Button(Accept) is null && s.Button(Ask) is { Hit: true }, "the popup closed");
        game.WaitForStill();
        var after = game.Screenshot();
        Assert.True(after.GetPixel(1272, 712).B8 > dimmed.B8 + 8, "the popup did not close");

        Assert.Equal(0, game.Quit());
        Assert.DoesNotContain("ERROR", game.ReadLog());
    }

    private static int Count(string log) => Regex.Matches(log, Regex.Escape(Selected)).Count;

    private static int Last(string log)
    {
        var matches = Regex.Matches(log, Regex.Escape(Selected) + "(\\d+)");
        return int.Parse(matches[^1].Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
