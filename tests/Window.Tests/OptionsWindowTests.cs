/*
 * Drives the game through three runs that share one config folder, so settings.json is the only
 * thing handed from run to run here. The first run changes settings with key presses, and each
 * step waits for a log line or a probe state before the next key goes out. Once that run has quit,
 * the file is read and compared with the choices. The second run checks that full screen came back
 * and turns it off again, which leaves a window for the third run, where the rebound key has to
 * move the car. The order matters, since each run relies on what the one before it saved.
 */
using System.Text.Json;

namespace Window.Tests;

/// <summary>
/// The options driven with real keys in the real window: a volume turned down, the accelerator moved to
/// another key, full screen switched on with F11; all of it still there after a restart, and the car
/// driven with the new key.
/// </summary>
public class OptionsWindowTests
{
    private const int SlowHold = 300;

    [Fact]
    public void Volume_binding_and_full_screen_chosen_with_keys_survive_a_restart()
    {
        // A new folder means the first run starts from default settings, which the expected 80 %
        // below depends on.
        var dir = GameProcess.NewConfigDir();
        using (var game = GameProcess.Start(dir, "--size", "1280x720"))
        {
            Assert.True(game.WaitForLog("Menu screen shown: Start Screen", 30), game.Output);
            game.WaitForScreen("Start Screen");
            game.WaitForSelected("Play");
            game.Press("Down", SlowHold);                 // focus: Options
            game.WaitForSelected("Options");
            game.Press("Return", SlowHold);
            Assert.True(game.WaitForLog("Options opened", 10), game.ReadLog());
            // Page must be the selected row here, because the Down presses that follow are counted
            // from it.
            game.WaitForProbe(s => s.OptionsPage == "General" && s.SelectedIs("Page"), "the options' first row");
            game.Press("Down", SlowHold);                 // music volume
            game.WaitForProbe(s => s.Selected is { Name: "Music volume", Label: "80 %" }, "the music volume at 80 %");
            game.Press("Left", SlowHold);                 // 80 % -> 70 %
            game.WaitForProbe(s => s.Selected is { Name: "Music volume", Label: "70 %" }, "the music volume at 70 %");
            // Left and Right act on the selected row, so the focus has to return to Page before
            // Right can turn the page instead of changing the volume.
            game.Press("Up", SlowHold);                   // the page row
            game.WaitForSelected("Page");
            game.Press("Right", SlowHold);                // controls
            game.WaitForProbe(s => s.OptionsPage == "Controls" && s.SelectedIs("Page"), "the controls page");
            // Three Downs from the Page row pass both steering rows and stop on Accelerate Key1,
            // the row that Return then acts on.
            foreach (var row in new[] { "Steer left", "Steer right", "Accelerate" })
            {
                game.Press("Down", SlowHold);
                game.WaitForSelected(row + " Key1");
            }
            game.Press("Return", SlowHold);               // capture a key
            // The i key must not be sent before capturing has begun, or it would not be taken as
            // the new binding.
            game.WaitForProbe(s => s.OptionsCapturing, "the key capture");
            game.Press("i", SlowHold);
            Assert.True(game.WaitForLog("Binding: Accelerate Key1 = I", 10), game.ReadLog());
            game.WaitForProbe(s => !s.OptionsCapturing && s.Selected is { Name: "Accelerate Key1", Label: "I" }, "the new key shown");
            game.Press("Escape", SlowHold);
            Assert.True(game.WaitForLog("Options closed", 10), game.ReadLog());
            game.WaitForProbe(s => s.OptionsPage is null && s.SelectedIs("Options"), "the start screen again");
            game.Press("F11", SlowHold);
            Assert.True(game.WaitForLog("Full screen on", 10), game.ReadLog());
            // The window was opened at 1280x720, so a state of at least 1920x1080 can only come
            // from the switch. The display has to be at least that large.
            game.WaitForProbe(s => s.Width >= 1920 && s.Height >= 1080, "the full-screen size");
            Assert.Equal(0, game.Quit());
        }

        // Read after the using block, when the game has quit and is no longer writing its
        // settings.
        var saved = Settings(dir);
        Assert.Equal(70, saved.GetProperty("music-volume").GetInt32());
        Assert.Equal((int)Platform.Input.Key.I, saved.GetProperty("bind-accelerate-1").GetInt32());
        Assert.Equal(1, saved.GetProperty("display-fullscreen").GetInt32());

        // The next run opens full screen and reads the same choices.
        using (var game = GameProcess.Start(dir))
        {
            Assert.True(game.WaitForLog("Menu screen shown: Start Screen", 30), game.Output);
            game.WaitForScreen("Start Screen");
            var shot = game.Screenshot();
            Assert.True(shot.Width >= 1920 && shot.Height >= 1080, $"not full screen after the restart: {shot.Width}x{shot.Height}");
            game.Press("F11", SlowHold);
            Assert.True(game.WaitForLog("Full screen off", 10), game.ReadLog());
            Assert.Equal(0, game.Quit());
        }
        // Settings reads the file afresh on each call, so these values are what the second run
        // left behind: full screen now 0, the volume still 70.
        Assert.Equal(0, Settings(dir).GetProperty("display-fullscreen").GetInt32());
        Assert.Equal(70, Settings(dir).GetProperty("music-volume").GetInt32());

        // A race: the new key drives the car.
        using (var game = GameProcess.Start(dir, "--scene", "1", "--size", "1280x720"))
        {
            game.WaitForSelected("START RACE", 30);
            game.Press("Return", SlowHold);
            game.WaitForProbe(s => s.Race.On && !s.Race.Countdown, "the race under way", 30);
            // Held down rather than pressed, since the car needs continuous acceleration to reach
            // 30 km/h.
            game.Hold("i");
            try
            {
                game.WaitForProbe(s => s.Race.SpeedKmh >= 30, "the car driven with the I key", 15);
            }
            finally
            {
                // Released even when the wait fails, so the key does not stay down.
                game.Release("i");
            }
            Assert.Equal(0, game.Quit());
        }
    }

    /// <summary>
    /// Clones the root because a JsonElement cannot be used once its document is disposed, which
    /// happens on return.
    /// </summary>
    private static JsonElement Settings(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
        var root = doc.RootElement.Clone();
        // The store may keep its integers in a section of their own.
        return root.TryGetProperty("ints", out var ints) ? ints : root;
    }
}
