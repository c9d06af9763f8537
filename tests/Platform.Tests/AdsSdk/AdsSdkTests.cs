/*
 * Exercises the simulated ads SDK on a headless 1280x720 host: loads, full-screen adverts,
 * rewarded videos, banners, input capture, textual settings and log lines. A typical test loads an
 * advert, waits for the SDK thread to go idle, drives frames and input through the host, and
 * compares the recorded events with the expected names in order. Callbacks arrive on the SDK's own
 * thread, so a test must call Idle before it reads what was recorded. Simulation settings,
 * reachability and screen density are static state, set by the constructor and put back by Dispose
 * around each test.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Platform.AdsSdk;
using Platform.App;
using Platform.Backends.Headless;
using Platform.Input;
using Platform.Scene;

namespace Platform.Tests.AdsSdk;

public sealed class AdsSdkTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720);
    /// <summary>
    /// Filled on the SDK thread by the handlers that Record makes and read on the test thread,
    /// hence a concurrent queue. It keeps the order of arrival, which several tests assert.
    /// </summary>
    private readonly ConcurrentQueue<(string name, int thread, object args)> _events = new();

    /// <summary>
    /// Equal latency bounds give a fixed 10 ms load delay. The 5 s video length is what the 4.9 s
    /// and 0.2 s steps below are measured against, and at 160 dpi one advert unit is one pixel.
    /// Reset must come first, or it would undo the values set after it.
    /// </summary>
    public AdsSdkTests()
    {
        MobileAdsSimulation.Reset();
        MobileAdsSimulation.LoadLatencyMinSeconds = MobileAdsSimulation.LoadLatencyMaxSeconds = 0.01;
        MobileAdsSimulation.RewardedVideoSeconds = 5;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Screen.SetDpi(160);
    }

    public void Dispose()
    {
        MobileAdsSimulation.Reset();
        Application.ReachabilityOverride = null;
        Screen.SetDpi(96);
        _host.Dispose();
    }

    /// <summary>
    /// The thread id is read inside the lambda, so it is that of the thread raising the event, not
    /// of the one subscribing.
    /// </summary>
    private EventHandler<T> Record<T>(string name) => (_, a) => _events.Enqueue((name, Environment.CurrentManagedThreadId, a!));

    private string[] Names() => _events.Select(e => e.name).ToArray();

    /// <summary>
    /// Fails the test when work is still pending after 5 s, so that later asserts do not read a
    /// half-filled queue.
    /// </summary>
    private void Idle() => Assert.True(AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(5)));

    /// <summary>
    /// Needs settings under which a load succeeds; otherwise the last assert fails here, before the
    /// test's own checks.
    /// </summary>
    private void Load(RewardBasedVideoAd video)
    {
        video.LoadAd(new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).Build(), "video-unit");
        Idle();
        Assert.True(video.IsLoaded());
    }

    /// <summary>
    /// Takes a point measured from the top left, as advert rectangles are, and flips it because the
    /// mouse's Y runs from the bottom: 400 on a 720 pixel screen becomes 320. Press and release
    /// each get a frame of their own, so both edges are seen.
    /// </summary>
    private void ClickAt(Vector2 topLeft)
    {
        _host.Input.MousePosition = new Vector2(topLeft.X, Screen.Height - topLeft.Y);
        _host.Input.MouseButtons[0] = true;
        _host.Step();
        _host.Input.MouseButtons[0] = false;
        _host.Step();
    }

    private static Vector2 Centre(Platform.Rendering.Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// The 10 ms latency leaves room to see IsLoaded still false straight after LoadAd; it turns
    /// true once the SDK thread has done the load.
    /// </summary>
    [Fact]
    public void Loads_report_on_the_sdk_thread_and_keep_the_request()
    {
        var ad = new InterstitialAd("unit");
        ad.OnAdLoaded += Record<EventArgs>("loaded");
        ad.LoadAd(new AdRequest.Builder().AddTestDevice("device-1").Build());
        Assert.False(ad.IsLoaded());
        Idle();
        var e = Assert.Single(_events);
        Assert.Equal("loaded", e.name);
        Assert.Equal(AdsSdkThread.ManagedThreadId, e.thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, e.thread);
        Assert.True(ad.IsLoaded());
        Assert.Equal(["device-1"], ad.LastRequest!.TestDevices);
        Assert.Equal(1, ad.LoadRequestCount);
    }

    /// <summary>
    /// Each row isolates one cause. A failure rate of 1 wins over a fill rate of 1, a missing
    /// network fails although the rates would allow a fill, and the last row is refused for its
    /// unit id alone. Only the start of the message is compared, so detail may follow it.
    /// </summary>
    [Theory]
    [InlineData("unit", 0.0, 0.0, true, "No fill")]
    [InlineData("unit", 1.0, 1.0, true, "Network Error")]
    [InlineData("unit", 1.0, 0.0, false, "Network Error")]
    [InlineData("", 1.0, 0.0, true, "Invalid request")]
    public void Failed_loads_carry_a_message(string unit, double fill, double failure, bool network, string message)
    {
        MobileAdsSimulation.FillRate = fill;
        MobileAdsSimulation.FailureRate = failure;
        Application.ReachabilityOverride = network ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        var ad = new InterstitialAd(unit);
        ad.OnAdLoaded += Record<EventArgs>("loaded");
        ad.OnAdFailedToLoad += Record<AdFailedToLoadEventArgs>("failed");
        ad.LoadAd(new AdRequest.Builder().Build());
        Idle();
        var e = Assert.Single(_events);
        Assert.Equal("failed", e.name);
        Assert.StartsWith(message, ((AdFailedToLoadEventArgs)e.args).Message, StringComparison.Ordinal);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_pays_before_it_closes()
    {
        var video = RewardBasedVideoAd.Instance;
        video.OnAdOpening += Record<EventArgs>("opening");
        video.OnAdRewarded += Record<Reward>("rewarded");
        video.OnAdClosed += Record<EventArgs>("closed");
        Load(video);
        video.Show();
        Assert.True(AdsOverlay.CapturesInput);
        // Showing uses up the loaded video; another load is needed before the next show.
        Assert.False(video.IsLoaded());
        _host.StepSeconds(4.9f);
        // 4.9 s of 5 s leaves 0.1 s, and the countdown reads 1, so it rounds up and does not show
        // 0 while the reward is still unearned.
        Assert.Equal(1, AdsOverlay.Current!.CountdownSeconds);
        // Without this wait, a reward sent too early could still be on its way and the next check
        // would miss it.
        Idle();
        Assert.Equal(["opening"], Names());
        // Brings the total to 5.1 s, just past the end of the video.
        _host.StepSeconds(0.2f);
        Assert.True(AdsOverlay.Current!.RewardEarned);
        ClickAt(Centre(AdsOverlay.CloseButtonRect));
        Idle();
        Assert.Equal(["opening", "rewarded", "closed"], Names());
        var reward = (Reward)_events.Single(e => e.name == "rewarded").args;
        Assert.Equal(("coins", 10.0), (reward.Type, reward.Amount));
        Assert.All(_events, e => Assert.Equal(AdsSdkThread.ManagedThreadId, e.thread));
        Assert.False(AdsOverlay.CapturesInput);
    }

    /// <summary>
    /// Only 1 s of the 5 s is watched. ClickCounter plays the game and must count nothing while the
    /// advert has the input.
    /// </summary>
    [Fact]
    public void Closing_a_video_early_forfeits_the_reward_and_the_game_never_sees_the_clicks()
    {
        var counter = new SceneObject("Game").AddComponent<ClickCounter>();
        var video = RewardBasedVideoAd.Instance;
        video.OnAdRewarded += Record<Reward>("rewarded");
        video.OnAdClosed += Record<EventArgs>("closed");
        Load(video);
        video.Show();
        _host.StepSeconds(1f);
        ClickAt(new Vector2(100, 400));             // on the advert, not its button: nothing happens
        Assert.True(AdsOverlay.CapturesInput);
        _host.Input.Keys[(int)Key.Space] = true;    // keys go to the advert too
        _host.Step();
        _host.Input.Keys[(int)Key.Space] = false;
        var button = Centre(AdsOverlay.CloseButtonRect);
        // ClickAt would release after one frame; here the button has to stay down after the advert
        // closes, to show that the rest of the press does not reach the game.
        _host.Input.MousePosition = new Vector2(button.X, Screen.Height - button.Y);
        _host.Input.MouseButtons[0] = true;
        _host.StepFrames(3);                        // closed on the press; the held button stays with the advert
        Assert.False(AdsOverlay.CapturesInput);
        _host.Input.MouseButtons[0] = false;
        _host.StepFrames(2);
        // Longer than what was left of the video, so a reward timer still running after the close
        // would show up as a second event.
        _host.StepSeconds(6f);
        Idle();
        Assert.Equal(["closed"], Names());
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(0, counter.Keys);
        ClickAt(new Vector2(100, 400));             // with the advert gone the game gets clicks again
        Assert.Equal(1, counter.Clicks);
    }

    /// <summary>
    /// ClickCounter keeps the largest deflection it has seen, so a reading of 0 after twenty frames
    /// with the stick fully over proves that not one of those frames leaked.
    /// </summary>
    [Fact]
    public void The_gamepad_stick_stays_with_a_full_screen_advert_until_it_is_let_go()
    {
        var counter = new SceneObject("Game").AddComponent<ClickCounter>();
        var ad = new InterstitialAd("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        Idle();
        ad.Show();
        _host.Input.GamepadPresent = true;
        _host.Input.GamepadLeftStick = new Vector2(1, 0);   // held while the advert is up ...
        _host.StepFrames(10);
        AdsOverlay.CloseCurrent();
        _host.StepFrames(10);                               // ... and after it has gone, until let go
        Assert.Equal(0f, counter.Stick);
        // One frame at rest ends the capture; a deflection that begins after it reaches the game.
        _host.Input.GamepadLeftStick = Vector2.Zero;
        _host.Step();
        _host.Input.GamepadLeftStick = new Vector2(1, 0);
        _host.Step();
        Assert.Equal(1f, counter.Stick);
    }

    [Fact]
    public void Escape_closes_an_interstitial_and_a_second_show_while_one_is_up_is_refused()
    {
        var a = new InterstitialAd("a");
        var b = new InterstitialAd("b");
        a.OnAdClosed += Record<EventArgs>("a closed");
        b.OnAdOpening += Record<EventArgs>("b opening");
        a.LoadAd(new AdRequest.Builder().Build());
        b.LoadAd(new AdRequest.Builder().Build());
        Idle();
        a.Show();
        b.Show();
        // The refused show does not use up b: it stays loaded, and the final event list shows that
        // it raised no opening event.
        Assert.True(b.IsLoaded());
        _host.Input.Keys[(int)Key.Escape] = true;
        _host.Step();
        _host.Input.Keys[(int)Key.Escape] = false;
        _host.Step();
        Idle();
        Assert.Equal(["a closed"], Names());
        Assert.False(a.IsLoaded());
    }

    /// <summary>
    /// Positions are measured from the top left of 1280x720 for a 300x250 banner: centred x is
    /// (1280 - 300) / 2 = 490, right is 1280 - 300 = 980, bottom is 720 - 250 = 470 and middle y is
    /// 470 / 2 = 235.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, 490, 0)]
    [InlineData(AdPosition.BottomRight, 980, 470)]
    [InlineData(AdPosition.Center, 490, 235)]
    [InlineData(AdPosition.BottomLeft, 0, 470)]
    public void Anchored_banners_sit_at_their_anchor(AdPosition position, float x, float y)
    {
        var banner = new BannerView("b", AdSize.MediumRectangle, position);
        var r = banner.PixelRect;
        Assert.Equal((x, y, 300f, 250f), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void Placed_banners_scale_with_density_and_a_tap_opens_and_closes_their_page()
    {
        // 320 dpi is twice the 160 baseline, so position 10, 20 becomes 20, 40 and the 640x100
        // result is a 320x50 banner doubled.
        Screen.SetDpi(320);
        var banner = new BannerView("b", AdSize.Banner, 10, 20);
        Assert.Equal((20f, 40f, 640f, 100f), (banner.PixelRect.X, banner.PixelRect.Y, banner.PixelRect.Width, banner.PixelRect.Height));
        Assert.Equal(1280f, new BannerView("s", AdSize.SmartBanner, AdPosition.Bottom).GetWidthInPixels());

        banner.OnAdOpening += Record<EventArgs>("opening");
        banner.OnAdClosed += Record<EventArgs>("closed");
        ClickAt(Centre(banner.PixelRect));          // not loaded yet: not on screen, nothing opens
        Assert.Null(AdsOverlay.Current);
        banner.LoadAd(new AdRequest.Builder().Build());
        Idle();
        Assert.True(banner.IsShowing);
        // The tap opens the advertiser's page as a full-screen overlay, and the banner itself
        // reports its opening and closing.
        ClickAt(Centre(banner.PixelRect));
        Assert.Equal(FullScreenAdKind.AdvertiserPage, AdsOverlay.Current!.Kind);
        ClickAt(Centre(AdsOverlay.CloseButtonRect));
        Idle();
        Assert.Equal(["opening", "closed"], Names());
        banner.Hide();
        var list = new List<BannerView>();
        AdsOverlay.GetShowingBanners(list);
        Assert.Empty(list);
    }

    [Fact]
    public void Simulation_settings_from_text_apply_what_they_read_and_keep_the_rest_with_a_warning()
    {
        var log = new Log.CapturingSink();
        Log.Log.AddSink(log);
        try
        {
            // The space before failure-rate is accepted, and latency takes a minimum and a maximum
            // joined by a dash.
            Assert.True(MobileAdsSimulation.Configure("fill-rate=0.25, failure-rate=0.5,latency=0.1-0.3,video-seconds=2.5,reward-after-close=true,network=always,seed=7"));
            Assert.Equal((0.25, 0.5, 0.1, 0.3, 2.5f, true, true),
                (MobileAdsSimulation.FillRate, MobileAdsSimulation.FailureRate, MobileAdsSimulation.LoadLatencyMinSeconds,
                 MobileAdsSimulation.LoadLatencyMaxSeconds, MobileAdsSimulation.RewardedVideoSeconds, MobileAdsSimulation.RewardReportedAfterClose,
                 MobileAdsSimulation.AssumeNetwork));
            // A single latency value sets both bounds.
            Assert.True(MobileAdsSimulation.Configure("latency=0.05"));
            Assert.Equal((0.05, 0.05), (MobileAdsSimulation.LoadLatencyMinSeconds, MobileAdsSimulation.LoadLatencyMaxSeconds));

            // Drops earlier entries so that the warning count below covers the next call alone.
            log.Clear();
            // Out of range, unreadable, unknown and empty-named entries change nothing; the good one applies.
            Assert.False(MobileAdsSimulation.Configure("fill-rate=1.5,video-seconds=NaN,latency=0.3-0.1,colour=red,=1,network=sometimes,failure-rate=0"));
            // Refused entries leave the values of the earlier calls: fill rate 0.25, video 2.5 s,
            // latency 0.05. The reversed range 0.3-0.1 is refused, not swapped.
            Assert.Equal((0.25, 2.5f, 0.05, true, 0.0), (MobileAdsSimulation.FillRate, MobileAdsSimulation.RewardedVideoSeconds,
                MobileAdsSimulation.LoadLatencyMaxSeconds, MobileAdsSimulation.AssumeNetwork, MobileAdsSimulation.FailureRate));
            // Seven entries, of which only failure-rate=0 is good, give six warnings, one for each
            // refused entry.
            Assert.Equal(6, log.Entries.Count(e => e.Level == Log.LogLevel.Warning));
            Assert.True(log.Contains(Log.LogLevel.Warning, "'colour=red'"));

            // Null or blank text counts as success with nothing to apply.
            Assert.True(MobileAdsSimulation.Configure(null));
            Assert.True(MobileAdsSimulation.Configure("  "));
        }
        finally
        {
            Log.Log.RemoveSink(log);
        }
    }

    [Fact]
    public void With_the_network_assumed_loads_fill_on_a_machine_that_reports_none()
    {
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        var failed = new InterstitialAd("unit");
        failed.OnAdFailedToLoad += Record<AdFailedToLoadEventArgs>("failed");
        failed.LoadAd(new AdRequest.Builder().Build());
        Idle();
        Assert.Equal("Network Error", ((AdFailedToLoadEventArgs)_events.Single().args).Message);

        // Reachability still reports no network here; the setting overrides that report for the
        // load.
        MobileAdsSimulation.Configure("network=always");
        var ad = new InterstitialAd("unit");
        ad.LoadAd(new AdRequest.Builder().Build());
        Idle();
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void The_log_tells_what_the_overlay_shows_and_how_a_video_ended()
    {
        var log = new Log.CapturingSink();
        Log.Log.AddSink(log);
        try
        {
            var video = RewardBasedVideoAd.Instance;
            Load(video);
            video.Show();
            // Read without Idle: the line is already in the log when Show returns.
            Assert.True(log.Contains(Log.LogLevel.Info, "Ads SDK: showing the rewarded video 'video-unit'."));
            _host.StepSeconds(1f);
            AdsOverlay.CloseCurrent();
            Assert.True(log.Contains(Log.LogLevel.Info, "Ads SDK: the rewarded video 'video-unit' closed after 1.0 s; reward earned: False."));

            var banner = new BannerView("banner-unit", AdSize.Banner, AdPosition.Bottom);
            log.Clear();
            banner.Show();                               // already visible: no line
            banner.Hide();
            banner.Hide();
            banner.Show();
            // The exact list proves that repeating Show or Hide in the same state logs nothing.
            Assert.Equal(["Ads SDK: banner 'banner-unit' hidden.", "Ads SDK: banner 'banner-unit' shown."], log.Entries.Select(e => e.Message).ToArray());
        }
        finally
        {
            Log.Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Reads input in OnFrame as game code would, so its counts show what the overlay lets through.
    /// </summary>
    private sealed class ClickCounter : Behaviour
    {
        public int Clicks;
        public int Keys;
        public float Stick;

        protected internal override void OnFrame()
        {
            // Looks at both the raw stick and the Horizontal axis, so a leak by either route is
            // caught, in either direction.
            Stick = MathF.Max(Stick, MathF.Max(MathF.Abs(Input.Input.System.GamepadLeftStick.X), MathF.Abs(Input.Input.GetAxis("Horizontal"))));
            if (Input.Input.GetMouseButtonDown(0)) Clicks++;
            if (Input.Input.GetKeyDown(Key.Space)) Keys++;
        }
    }
}
