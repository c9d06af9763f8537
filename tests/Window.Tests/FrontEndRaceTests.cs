using System.Text.RegularExpressions;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>
/// The whole loop in the real window: the menus by mouse and keyboard, a short race on autopilot started
/// from the ready screen, the result screen, back to the menu; and a second run that finds the next
/// level open. Races are cut to one lap with the player's car alone, so the player wins.
/// </summary>
public class FrontEndRaceTests
{
    private static readonly string[] s_quickRace = { "--autopilot", "--laps", "1", "--cars", "1" };

    private const string BannerUnit = "test-ad-unit/banner";

    // Keys held this long still land when a busy machine draws slowly.
    private const int SlowHold = 400;

    [Fact]
    public void Menus_by_mouse_and_keys_lead_into_a_race_that_ends_on_the_result_screen_and_returns_to_the_menu()
    {
        var dir = GameProcess.NewConfigDir();
        var shots = Path.Combine(dir, "checked");
        using (var game = GameProcess.Start(dir, s_quickRace))
        {
            game.WaitForScreen("Start Screen");
            AssertDrawn(game.Screenshot(Path.Combine(shots, "start.png")), "start screen");

            game.ClickButton("Play");                                 // Play, with the mouse
            game.WaitForScreen("Vehicle Select Screen");
            AssertDrawn(game.Screenshot(Path.Combine(shots, "vehicles.png")), "vehicle selection");
            Assert.Equal(0, game.ReadProbe()!.Vehicle!.Index);

            game.Press("Right", SlowHold);                            // focus: the next-vehicle arrow
            game.WaitForSelected("\u2192");
            game.Press("Return", SlowHold);                           // the second vehicle
            game.WaitForProbe(s => s.Vehicle?.Index == 1, "the second vehicle");
            game.Press("Left", SlowHold);                             // "Race this car"
            game.WaitForSelected("Race this car");
            game.Press("Left", SlowHold);                             // the previous-vehicle arrow
            game.WaitForSelected("\u2190");
            game.Press("Return", SlowHold);                           // back to the first vehicle
            game.WaitForProbe(s => s.Vehicle?.Index == 0, "the first vehicle again");
            game.Press("Right", SlowHold);                            // "Race this car"
            game.WaitForSelected("Race this car");
            game.Press("Return", SlowHold);
            var levelState = game.WaitForProbe(s => s.Shows("Level Select Screen") && s.HasBanner(BannerUnit), "level selection with its banner");
            Assert.True(WaitForShownTimes(game, "Level Select Screen", 1), game.ReadLog());
            var levels = game.Screenshot(Path.Combine(shots, "levels.png"));
            AssertDrawn(levels, "level selection");
            // The test banner of the ads SDK is up beside the grid: its orange where the SDK says it is.
            var place = levelState.Banners.First(b => b.Unit == BannerUnit).Rect;
            var banner = levels.GetPixel(place.X + place.W / 4, place.Y + place.H / 2);
            Assert.True(banner.R8 > 200 && banner.G8 > 110 && banner.B8 < 150, $"no banner on level selection at {place}: " + banner);

            game.ClickButton("Level 1");                              // level 1, with the mouse
            Assert.True(game.WaitForLog("Scene loaded: Harbour Ring (#1", 30), game.Output);
            game.WaitForScreen("Ready Screen");
            game.WaitForSelected("START RACE");
            game.Press("Return", SlowHold);                           // the ready screen's start button
            game.WaitForProbe(s => s.Race.Countdown, "the countdown");
            game.WaitForProbe(s => s.Race.On && s.Shows("HUD"), "the race under way");
            var race = game.Screenshot(Path.Combine(shots, "race.png"), SlowHold);
            AssertDrawn(race, "race with its display");
            // The display (swapped in for the ready screen by the start) has its position panel in the top-left corner.
            var panel = race.GetPixel(200, 120);
            Assert.True(panel.R8 < 90 && panel.G8 < 100 && panel.B8 >= panel.R8, "no race display in the top-left corner: " + panel);

            // Winning the level opens the next one.
            Assert.True(WaitForSetting(dir, "max", 2, 150), "the race did not end in a win:\n" + game.ReadLog());
            game.WaitForProbe(s => s.Race.Finished && s.Shows("Race Won Screen") && s.SelectedIs("NEXT RACE"), "the result screen", 60);
            AssertDrawn(game.Screenshot(Path.Combine(shots, "result.png"), SlowHold), "result screen");

            game.Press("Right", SlowHold);                            // from "Next race" to "Main menu"
            game.WaitForSelected("MAIN MENU");
            game.Press("Return", SlowHold);
            Assert.True(WaitForLogCount(game, "Scene loaded: FrontEnd (#0", 2, 20), game.ReadLog());
            Assert.True(WaitForShownTimes(game, "Start Screen", 2), game.ReadLog());
            game.WaitForProbe(s => s.Scene == "FrontEnd" && s.Shows("Start Screen"), "the start screen after the race");
            AssertDrawn(game.Screenshot(Path.Combine(shots, "back.png")), "front end after the race");
            Assert.Equal(0, game.Quit());
        }

        var log = File.ReadAllText(Path.Combine(dir, "game.log"));
        Assert.Equal(new[] { "FrontEnd (#0, Single)", "Harbour Ring (#1, Single)", "FrontEnd (#0, Single)" }, ScenesLoaded(log));
        Assert.DoesNotContain("ERROR", log);
        Assert.Contains("\"vehicle-index\": 0", File.ReadAllText(Path.Combine(dir, "settings.json")));

        // A second run with the same settings: level 2 can be chosen, the vehicle choice is kept.
        using (var game = GameProcess.Start(dir, s_quickRace))
        {
            game.WaitForScreen("Start Screen");
            game.WaitForSelected("Play");
            game.Press("Return", SlowHold);                           // Play (focused)
            game.WaitForScreen("Vehicle Select Screen");
            game.WaitForSelected("Race this car");
            Assert.Equal(0, game.ReadProbe()!.Vehicle!.Index);
            game.Press("Return", SlowHold);                           // Race this car (focused)
            game.WaitForScreen("Level Select Screen");
            game.WaitForSelected("Level 1");
            Assert.NotNull(game.ReadProbe()!.Button("Level 2"));      // open, so it answers
            game.Press("Right", SlowHold);                            // level 2
            game.WaitForSelected("Level 2");
            game.Press("Return", SlowHold);
            Assert.True(game.WaitForLog("Scene loaded: Pine Hollow (#2", 30), game.ReadLog());
            Assert.Equal(0, game.Quit());
            var second = game.ReadLog();
            Assert.DoesNotContain("ERROR", second);
        }
    }

    [Fact]
    public void A_locked_vehicle_is_unlocked_only_by_a_video_watched_to_the_end()
    {
        var dir = GameProcess.NewConfigDir();
        using var game = GameProcess.Start(dir);
        game.WaitForScreen("Start Screen");
        game.WaitForSelected("Play");
        game.Press("Return", SlowHold);                     // Play
        game.WaitForScreen("Vehicle Select Screen");
        game.Press("Right", SlowHold);                      // the next-vehicle arrow
        game.WaitForSelected("\u2192");
        game.Press("Return", SlowHold);
        game.WaitForProbe(s => s.Vehicle?.Index == 1, "the second vehicle");
        game.Press("Return", SlowHold);                     // the third vehicle, locked
        game.WaitForProbe(s => s.Vehicle is { Index: 2, Locked: true }, "the third vehicle, locked");
        game.Press("Left", SlowHold);                       // its unlock button
        game.WaitForSelected("Unlock \u2022 watch an ad");
        var locked = game.Screenshot(Path.Combine(dir, "checked", "locked.png"));
        AssertDrawn(locked, "a locked vehicle");

        // The rewarded video starts, and is closed long before the reward.
        game.RequestAdvert(() => game.Press("Return", SlowHold), "rewarded video");
        Assert.False(game.ReadProbe()!.Advert!.RewardEarned);
        game.Press("Escape", SlowHold);
        game.WaitForProbe(s => s.Advert is null, "the video closed");
        Assert.False(WaitForSetting(dir, "unlocked-Vesper", 1, 1), "a video closed early unlocked the vehicle");
        Assert.True(game.ReadProbe()!.Vehicle!.Locked, "a video closed early unlocked the vehicle");

        // The reloaded video, watched to the end this time.
        game.WaitForSelected("Unlock \u2022 watch an ad");
        game.RequestAdvert(() => game.Press("Return", SlowHold), "rewarded video");
        game.WaitForProbe(s => s.Advert is { RewardEarned: true }, "the end of the video");
        game.Press("Escape", SlowHold);
        Assert.True(WaitForSetting(dir, "unlocked-Vesper", 1, 10), "the watched video did not unlock the vehicle:\n" + game.ReadLog());
        game.WaitForProbe(s => s.Advert is null && s.Vehicle is { Index: 2, Locked: false }, "the vehicle shown unlocked");
        Assert.Equal(0, game.Quit());
        var log = game.ReadLog();
        Assert.DoesNotContain("ERROR", log);
        Assert.Contains("\"vehicle-index\": 2", File.ReadAllText(Path.Combine(dir, "settings.json")));
    }

    private static void AssertDrawn(Texture2D shot, string what)
    {
        Assert.True(shot.Width >= 640 && shot.Height >= 360, what + ": the screenshot is too small");
        Assert.True(ImageChecks.NonBackgroundShare(shot) > 0.3, what + " looks blank");
        Assert.True(ImageChecks.DistinctColours(shot) > 60, what + " has too few colours to be a drawn scene");
    }

    private static List<string> ScenesLoaded(string log)
    {
        var list = new List<string>();
        foreach (Match m in Regex.Matches(log, @"Scene loaded: (.+\(#\d+, \w+\))")) list.Add(m.Groups[1].Value);
        return list;
    }

    /// <summary>Waits for the <paramref name="count"/>-th time the menu screen <paramref name="name"/> has come in.</summary>
    private static bool WaitForShownTimes(GameProcess game, string name, int count) => WaitForLogCount(game, "Menu screen shown: " + name, count, 30);

    private static bool WaitForLogCount(GameProcess game, string text, int count, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Regex.Matches(game.ReadLog(), Regex.Escape(text)).Count >= count) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Waits until the saved settings hold <paramref name="key"/> = <paramref name="value"/>.</summary>
    private static bool WaitForSetting(string dir, string key, int value, double seconds)
    {
        var path = Path.Combine(dir, "settings.json");
        var pattern = new Regex("\"" + Regex.Escape(key) + "\"\\s*:\\s*" + value + "\\b");
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (File.Exists(path) && pattern.IsMatch(File.ReadAllText(path))) return true;
            }
            catch (IOException)
            {
                // Being replaced at this moment; read again.
            }
            Thread.Sleep(250);
        }
        return false;
    }
}
