using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>
/// The adverts in the real game: the in-house promotion from a promotion server on loopback, the
/// rewarded video behind the unlock button, the ads SDK's banner on level selection and the result
/// screens, and the interstitial between races. The stand-in ads SDK is told to fill every request
/// quickly and to play short videos.
/// </summary>
public class AdvertFlowTests
{
    private const string Simulation = "fill-rate=1,failure-rate=0,latency=0.05-0.1,video-seconds=3,network=always";
    private const string BannerUnit = "test-ad-unit/banner";
    private const string PromotionTarget = "https://promo.example/window-test/kerbline-rally?from=start-screen";

    private const string Unlock = "Unlock \u2022 watch an ad";
    private const string RaceThisCar = "Race this car";
    private const string Promotion = "In House Banner";

    // Where the full-screen adverts' close button is drawn in the 1280 x 720 window (pixels from the top-left).
    private const int AdCloseX = 1231, AdCloseY = 49;

    /// <summary>Points inside the ads SDK's test banner (left of centre, away from its label).</summary>
    private static readonly (int X, int Y)[] s_bannerPoints = { (60, 300), (190, 420), (60, 420) };

    [Fact]
    public async Task The_promotion_from_the_local_server_shows_on_the_start_screen_and_a_click_opens_its_target()
    {
        var dir = GameProcess.NewConfigDir();
        var shots = Path.Combine(dir, "checked");
        var promotions = WritePromotions(Path.Combine(dir, "promotions"));
        await using var server = PromoServer.PromoServerApp.Build(["--urls", "http://127.0.0.1:0", "--PromotionsFile", promotions]);
        await server.StartAsync();
        var address = PromoServer.PromoServerApp.ListeningAddress(server);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host)));

        using (var game = GameProcess.Start(dir, "--promo-server", address.AbsoluteUri, "--url-opener", "log"))
        {
            Assert.True(game.WaitForLog("Scene loaded: FrontEnd (#0", 30), game.Output);
            Assert.True(game.WaitForLog($"In-house banner showing a 600x500 image that opens '{PromotionTarget}'.", 20), game.ReadLog());
            // The image came from this server: its answer names the server's own image address.
            Assert.Contains($"\"rectangle\":\"{address.AbsoluteUri}images/window-test.png\"", game.ReadLog());
            // The promotion's frame fades in once its image has come.
            var shown = game.WaitForProbe(s => s.Shows("Start Screen") && s.Button(Promotion) is { Alpha: >= 0.99 }, "the promotion faded in");
            var promotion = shown.Button(Promotion)!;

            var start = game.Screenshot(Path.Combine(shots, "start-promotion.png"));
            // The banner shows the image the right way up and round: find its magenta quarter, then the others beside it.
            var (x0, y0, x1, y1) = Bounds(start, c => Near(c, 230, 20, 230));
            int w = x1 - x0, h = y1 - y0;
            Assert.True(w > 60 && h > 50, $"no promotion image on the start screen (magenta {w} x {h})");
            Assert.True(x0 > start.Width / 2 && y0 > start.Height / 3, $"the promotion is not in its corner ({x0}, {y0})");
            Assert.InRange(w / (double)h, 1.2 * 0.85, 1.2 * 1.15);     // the rectangle keeps its 6 : 5 shape
            AssertColour(start, x1 + w / 2, y0 + h / 2, 20, 230, 230, "top-right quarter of the promotion");
            AssertColour(start, x0 + w / 2, y1 + h / 2, 240, 220, 20, "bottom-left quarter of the promotion");
            AssertColour(start, x1 + w / 2, y1 + h / 2, 20, 60, 220, "bottom-right quarter of the promotion");

            // The drawn image is where the game says its button is.
            Assert.InRange(x1, promotion.X, promotion.X + promotion.W);
            Assert.InRange(y1, promotion.Y, promotion.Y + promotion.H);
            game.Click(x1, y1);                                // the middle of the banner
            Assert.True(game.WaitForLog("Opening address: " + PromotionTarget, 5), game.ReadLog());
            game.WaitFrames(20);                               // time enough for a second opening to show
            Assert.Equal(1, Count(game.ReadLog(), "Opening address: "));   // one click, one address
            Assert.Equal(0, game.Quit());
        }
        var log = File.ReadAllText(Path.Combine(dir, "game.log"));
        Assert.DoesNotContain("ERROR", log);
        Assert.DoesNotContain("Could not open", log);
    }

    [Fact]
    public void The_unlock_button_plays_a_rewarded_video_that_unlocks_only_when_watched_and_level_selection_shows_the_banner()
    {
        var dir = GameProcess.NewConfigDir();
        var shots = Path.Combine(dir, "checked");
        var settings = Path.Combine(dir, "settings.json");
        using (var game = GameProcess.Start(dir, "--ads-simulation", Simulation, "--promo-server", ClosedLoopbackAddress()))
        {
            Assert.True(game.WaitForLog("Scene loaded: FrontEnd (#0", 30), game.Output);
            game.WaitForScreen("Start Screen");
            game.ClickButton("Play");
            game.WaitForScreen("Vehicle Select Screen");
            game.ClickButton("\u2192");
            game.WaitForProbe(s => s.Vehicle?.Index == 1, "the second car");
            game.ClickButton("\u2192");                      // the third car, locked
            game.WaitForProbe(s => s.Vehicle is { Index: 2, Locked: true } && s.Button(Unlock) is not null && !s.Transitioning, "the third car, locked");
            Assert.True(ShowsLockBadge(game.Screenshot(Path.Combine(shots, "locked.png"))), "the third car is not shown locked");

            // Closed early: no reward, still locked.
            var video = game.RequestAdvert(() => game.ClickButton(Unlock), "rewarded video");
            Assert.True(game.WaitForLog("Ads SDK: showing the rewarded video", 5), game.ReadLog());
            Assert.Equal((AdCloseX, AdCloseY), video.Advert!.Close.Centre);
            var playing = game.Screenshot(Path.Combine(shots, "video-playing.png"));
            AssertRewardedVideo(playing, ended: false);
            ClickClose(game);
            Assert.True(game.WaitForLog("reward earned: False.", 5), game.ReadLog());
            game.WaitForProbe(s => s.Advert is null && s.Vehicle is { Locked: true } && s.Shows("Vehicle Select Screen") && s.Button(Unlock) is not null, "the car still locked");
            Assert.True(ShowsLockBadge(game.Screenshot(Path.Combine(shots, "still-locked.png"))), "closing early unlocked the car");
            Assert.DoesNotContain("unlocked-", ReadSettings(settings));

            // Watched to the end: unlocked and kept in the settings.
            game.RequestAdvert(() => game.ClickButton(Unlock), "rewarded video");
            Assert.True(WaitForCount(game, "Ads SDK: showing the rewarded video", 2, 5), game.ReadLog());
            game.WaitForProbe(s => s.Advert is { RewardEarned: true }, "the end of the video");
            AssertRewardedVideo(game.Screenshot(Path.Combine(shots, "video-ended.png")), ended: true);
            ClickClose(game);
            Assert.True(game.WaitForLog("reward earned: True.", 5), game.ReadLog());
            Assert.True(WaitFor(() => ReadSettings(settings).Contains("\"unlocked-Vesper\": 1", StringComparison.Ordinal), 5), ReadSettings(settings));
            game.WaitForProbe(s => s.Advert is null && s.Vehicle is { Index: 2, Locked: false } && s.Shows("Vehicle Select Screen") && s.Button(RaceThisCar) is not null, "the car unlocked");
            var unlocked = game.Screenshot(Path.Combine(shots, "unlocked.png"));
            Assert.False(ShowsLockBadge(unlocked), "the car still shows its lock after the reward");
            Assert.False(ShowsBanner(unlocked), "the ads banner is up on vehicle selection");

            // Level selection carries the banner; it goes when the screen is left and stays away in the race.
            game.ClickButton(RaceThisCar);
            Assert.True(game.WaitForLog($"Ads SDK: banner '{BannerUnit}' shown.", 5), game.ReadLog());
            game.WaitForProbe(s => s.Shows("Level Select Screen") && s.HasBanner(BannerUnit), "level selection with its banner");
            Assert.True(ShowsBanner(game.Screenshot(Path.Combine(shots, "levels.png"))), "no banner on level selection");
            game.ClickButton("Back");
            Assert.True(game.WaitForLog($"Ads SDK: banner '{BannerUnit}' hidden.", 5), game.ReadLog());
            game.WaitForProbe(s => s.Shows("Vehicle Select Screen") && !s.HasBanner(BannerUnit), "vehicle selection without the banner");
            Assert.False(ShowsBanner(game.Screenshot(Path.Combine(shots, "back-to-vehicles.png"))), "the banner stayed after level selection was left");
            game.ClickButton(RaceThisCar);
            Assert.True(WaitForCount(game, $"Ads SDK: banner '{BannerUnit}' shown.", 2, 5), game.ReadLog());
            game.WaitForScreen("Level Select Screen");
            game.ClickButton("Level 1");
            Assert.True(game.WaitForLog("Scene loaded: Harbour Ring (#1", 30), game.ReadLog());
            game.WaitForProbe(s => s.Shows("Ready Screen") && s.Banners.Count == 0, "the ready screen without a banner");
            Assert.False(ShowsBanner(game.Screenshot(Path.Combine(shots, "ready.png"))), "the banner is up on the race's ready screen");
            Assert.Equal(0, game.Quit());
        }
        var log = File.ReadAllText(Path.Combine(dir, "game.log"));
        Assert.DoesNotContain("ERROR", log);
        // Hidden when made, then up for each visit of level selection and down when it is left.
        var banner = Regex.Matches(log, $"Ads SDK: banner '{Regex.Escape(BannerUnit)}' (shown|hidden)").Select(m => m.Groups[1].Value);
        Assert.Equal(new[] { "hidden", "shown", "hidden", "shown", "hidden" }, banner);
    }

    [Fact]
    public void Result_screens_carry_the_banner_and_restart_shows_an_interstitial_the_interval_allows_over_the_reload()
    {
        var dir = GameProcess.NewConfigDir();
        var shots = Path.Combine(dir, "checked");
        using var game = GameProcess.Start(dir, "--scene", "1", "--autopilot", "--laps", "1", "--cars", "1",
            "--ads-simulation", Simulation, "--promo-server", ClosedLoopbackAddress());
        const string track = "Scene loaded: Harbour Ring (#1";
        Assert.True(game.WaitForLog(track, 30), game.Output);
        game.WaitForScreen("Ready Screen");
        game.WaitForSelected("START RACE");
        game.Press("Return");                                  // the ready screen's start
        Assert.True(game.WaitForLog($"Ads SDK: banner '{BannerUnit}' shown.", 75), "the race did not reach its result screen:\n" + game.ReadLog());
        game.WaitForProbe(s => s.Shows("Race Won Screen") && s.HasBanner(BannerUnit), "the result screen with its banner");
        var result = game.Screenshot(Path.Combine(shots, "result.png"));
        Assert.True(ShowsBanner(result), "no banner on the result screen");

        // The first interstitial is never held back; the race reloads behind it.
        game.ClickButton("Race Won Screen Restart");
        Assert.True(game.WaitForLog("Ads SDK: showing the interstitial", 5), game.ReadLog());
        Assert.True(WaitForCount(game, track, 2, 20), game.ReadLog());
        game.WaitForProbe(s => s.Advert?.Kind == "interstitial" && s.Scene == "Harbour Ring" && s.Shows("Ready Screen"), "the reloaded race under the interstitial");
        var advert = game.Screenshot(Path.Combine(shots, "interstitial.png"));
        AssertInterstitial(advert);
        var log = game.ReadLog();
        int shown = log.IndexOf("Ads SDK: showing the interstitial", StringComparison.Ordinal);
        int hidden = log.LastIndexOf($"Ads SDK: banner '{BannerUnit}' hidden.", StringComparison.Ordinal);
        int reloaded = log.LastIndexOf(track, StringComparison.Ordinal);
        Assert.True(shown >= 0 && shown < hidden && hidden < reloaded, "expected: advert shown, banner hidden by the loading screen, then the reload:\n" + log);
        ClickClose(game);
        Assert.True(game.WaitForLog("Ads SDK: the interstitial '", 10), game.ReadLog());
        game.WaitForProbe(s => s.Advert is null && s.Shows("Ready Screen") && s.Banners.Count == 0, "the ready screen after the advert");
        Assert.False(ShowsBanner(game.Screenshot(Path.Combine(shots, "reloaded.png"))), "the banner came along into the new race");

        // Seconds later a restart from the pause menu goes straight on: the interval holds the advert back.
        game.WaitForSelected("START RACE");
        game.Press("Return");
        game.WaitForProbe(s => s.Race.On, "the race under way");
        game.Press("Escape");
        game.WaitForProbe(s => s.Race.Paused && s.Shows("Pause Menu"), "the pause menu");
        game.Screenshot(Path.Combine(shots, "paused.png"));
        game.ClickButton("Restart Button");
        Assert.True(WaitForCount(game, track, 3, 20), game.ReadLog());
        Assert.Equal(1, Count(game.ReadLog(), "Ads SDK: showing the interstitial"));
        Assert.Equal(0, game.Quit());
        Assert.DoesNotContain("ERROR", game.ReadLog());
    }

    /// <summary>Clicks the full-screen advert's close button where the game says it is.</summary>
    private static void ClickClose(GameProcess game)
    {
        var close = game.WaitForProbe(s => s.Advert is not null, "a full-screen advert").Advert!.Close;
        var (x, y) = close.Centre;
        game.Click(x, y);
    }

    // ------------------------------------------------------------------ checks

    /// <summary>The ads SDK's test banner: its orange gradient at every sample point.</summary>
    private static bool ShowsBanner(Texture2D shot)
    {
        foreach (var (x, y) in s_bannerPoints)
        {
            var c = shot.GetPixel(x, y);
            if (!(c.R8 > 235 && c.G8 is > 130 and < 230 && c.B8 is > 40 and < 120)) return false;
        }
        return true;
    }

    /// <summary>The red lock badge over the car, beside its text.</summary>
    private static bool ShowsLockBadge(Texture2D shot)
    {
        var c = shot.GetPixel(775, 140);
        return c.R8 > 190 && c.G8 < 110 && c.B8 < 110;
    }

    private static void AssertRewardedVideo(Texture2D shot, bool ended)
    {
        AssertFullScreenAdvert(shot, "rewarded video");
        // The progress bar under the countdown: its right end fills only at the end.
        var barEnd = shot.GetPixel(1015, 452);
        Assert.True(ended ? barEnd.G8 > 170 && barEnd.R8 < 140 : barEnd.G8 < 100, $"progress bar end {barEnd} (ended: {ended})");
        // While it plays, the countdown in large yellow digits; at the end, the green reward line.
        int yellow = CountPixels(shot, 560, 230, 720, 370, c => c.R8 > 200 && c.G8 > 160 && c.B8 < 140);
        int green = CountPixels(shot, 380, 280, 900, 340, c => c.G8 > 190 && c.R8 < 160 && c.B8 < 190);
        if (ended) Assert.True(green > 200 && yellow == 0, $"reward line: {green} green, {yellow} yellow pixels");
        else Assert.True(yellow > 150 && green == 0, $"countdown: {yellow} yellow, {green} green pixels");
    }

    private static void AssertInterstitial(Texture2D shot)
    {
        AssertFullScreenAdvert(shot, "interstitial");
        int text = CountPixels(shot, 440, 250, 840, 310, c => c.R8 > 200 && c.G8 > 200 && c.B8 > 200);
        Assert.True(text > 150, $"no title on the interstitial ({text} white pixels)");
    }

    /// <summary>A full-screen advert: the dark page over everything, and the round close button in its corner.</summary>
    private static void AssertFullScreenAdvert(Texture2D shot, string what)
    {
        int dark = CountPixels(shot, 0, 0, shot.Width, shot.Height, c => c.R8 < 30 && c.G8 < 30 && c.B8 < 45, step: 8);
        int all = (shot.Width / 8) * (shot.Height / 8);
        Assert.True(dark > all * 0.8, $"the {what} does not cover the game ({dark} of {all} dark)");
        var button = shot.GetPixel(AdCloseX - 20, AdCloseY);
        var cross = shot.GetPixel(AdCloseX, AdCloseY);
        Assert.True(button.R8 > 220 && button.B8 > 220, $"no close button on the {what}: {button}");
        Assert.True(cross.R8 < 80, $"no cross on the close button of the {what}: {cross}");
    }

    private static void AssertColour(Texture2D shot, int x, int y, int r, int g, int b, string what)
    {
        var c = shot.GetPixel(x, y);
        Assert.True(Near(c, r, g, b), $"{what} at ({x}, {y}) is {c}");
    }

    private static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R8 - r) < 40 && Math.Abs(c.G8 - g) < 40 && Math.Abs(c.B8 - b) < 40;

    /// <summary>The box around every pixel that matches (ends exclusive); empty when none does.</summary>
    private static (int X0, int Y0, int X1, int Y1) Bounds(Texture2D shot, Func<Color, bool> match)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                if (!match(shot.GetPixel(x, y))) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x + 1);
                y1 = Math.Max(y1, y + 1);
            }
        return x1 < 0 ? (0, 0, 0, 0) : (x0, y0, x1, y1);
    }

    private static int CountPixels(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color, bool> match, int step = 2)
    {
        int n = 0;
        for (int y = y0; y < y1; y += step)
            for (int x = x0; x < x1; x += step)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>
    /// A promotions file with one promotion for this game: a target address of its own and a 600 x 500
    /// rectangle image in four colours, one a quarter, so that a screenshot shows which way up it is drawn.
    /// </summary>
    private static string WritePromotions(string folder)
    {
        var images = Path.Combine(folder, "images");
        Directory.CreateDirectory(images);
        const int w = 600, h = 500;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b) = (x < w / 2, y < h / 2) switch
                {
                    (true, true) => ((byte)230, (byte)20, (byte)230),
                    (false, true) => ((byte)20, (byte)230, (byte)230),
                    (true, false) => ((byte)240, (byte)220, (byte)20),
                    _ => ((byte)20, (byte)60, (byte)220),
                };
                int i = (y * w + x) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        File.WriteAllBytes(Path.Combine(images, "window-test.png"), PromoServer.PngWriter.Encode(w, h, rgba));
        var file = Path.Combine(folder, "promotions.json");
        File.WriteAllText(file, $$"""
            { "games": { "com.tarvello.kerblinerally": { "promotions": [
                { "target": "{{PromotionTarget}}", "banners": { "rectangle": "window-test.png" } } ] } } }
            """);
        return file;
    }

    /// <summary>A loopback address nothing listens on: the promotion manager's request fails at once.</summary>
    private static string ClosedLoopbackAddress()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/");
    }

    private static string ReadSettings(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";                                         // being replaced at this moment
        }
    }

    private static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    private static bool WaitForCount(GameProcess game, string text, int count, double seconds) => WaitFor(() => Count(game.ReadLog(), text) >= count, seconds);

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}
