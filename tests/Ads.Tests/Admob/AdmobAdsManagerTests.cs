/*
 * Exercises AdmobAdsManager against a simulated ads SDK on a headless engine, both supplied by
 * AdsTestHost. A test installs its settings first and only then touches AdmobAdsManager.Instance,
 * because the ad views it finds there depend on them. Load results arrive asynchronously, so tests
 * call Settle before checking loaded state, while request counts and log entries can often be
 * checked straight away. The manager, resources and simulation are static state, which the host
 * resets when it is created and disposed.
 */
using Platform.AdsSdk;
using Platform.Log;
using Tarvello.Ads.Admob.Runtime;

namespace Ads.Tests.Admob;

public sealed class AdmobAdsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets a fresh host
    /// and an empty log.
    /// </summary>
    private readonly AdsTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Needs the whole message at Info level to match, so rewording a log text in the manager
    /// breaks these tests.
    /// </summary>
    private bool Logged(string text) => _t.LogSink.Entries.Any(e => e.Level == LogLevel.Info && e.Message == text);

    /// <summary>
    /// The expected positions agree with a scale of dpi / 160: 1080 x 1920 at 480 dpi is 360 x 640
    /// units, and 9 is one fortieth of 360, just as 18 is of 720.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, 9, 195)]
    [InlineData(720, 1280, 160f, 18, 515)]
    public void The_banner_is_placed_by_screen_size_and_density_and_starts_hidden(int w, int h, float dpi, int x, int y)
    {
        // Ends the default-sized engine before a second one starts with the screen under test. The
        // class's Dispose still runs afterwards, so this HeadlessHost is disposed twice.
        _t.Host.Dispose();
        using var t = new AdsTestHost(w, h, dpi);
        t.UseSettings(AdsTestHost.AllKinds());
        var banner = AdmobAdsManager.Instance.BannerView!;
        Assert.Equal((x, y), (banner.X, banner.Y));
        Assert.Same(AdSize.MediumRectangle, banner.Size);
        Assert.False(banner.IsVisible);
    }

    [Fact]
    public void One_load_per_kind_is_outstanding_and_a_loaded_banner_shows_only_on_request()
    {
        _t.UseSettings(AdsTestHost.AllKinds());
        var m = AdmobAdsManager.Instance;
        m.LoadInterstitial();
        m.LoadInterstitial();
        Assert.True(Logged("An interstitial ad is already being loaded."));
        m.LoadBanner();
        m.LoadRewardedInterstitial();
        m.LoadRewardedInterstitial();
        Assert.True(Logged("A rewarded interstitial ad is already being loaded."));
        _t.Settle();
        // Two calls but one request: the second was turned down while the first was still
        // outstanding.
        Assert.Equal(1, m.Interstitial!.LoadRequestCount);
        Assert.Equal(1, m.RewardedVideo!.LoadRequestCount);
        Assert.Equal("video-unit", m.RewardedVideo.AdUnitId);
        Assert.True(m.IsInterstitialReady());
        Assert.True(m.IsRewardedInterstitialReady());
        Assert.True(m.BannerView!.IsLoaded);
        // Loaded but not showing: finishing a load must not put the banner on screen before
        // ShowBanner is called.
        Assert.False(m.BannerView.IsShowing);
        m.ShowBanner();
        Assert.True(m.BannerView.IsShowing);
        m.HideBanner();
        Assert.False(m.BannerView.IsShowing);
        m.LoadInterstitial();                      // loaded: the flag was cleared, a new request goes out
        _t.Settle();
        Assert.Equal(2, m.Interstitial.LoadRequestCount);
    }

    [Fact]
    public void A_failed_load_is_retried_at_once_and_a_closed_interstitial_reloads_by_itself()
    {
        _t.UseSettings(AdsTestHost.AllKinds());
        var m = AdmobAdsManager.Instance;
        // Every load now fails, so each retry leads to another failure and another retry.
        MobileAdsSimulation.FailureRate = 1;
        m.LoadInterstitial();
        // Waits for the first request plus three retries. No frames are stepped in the loop, so
        // the retries must not depend on the main thread's dispatcher; the deadline stops a
        // missing retry from hanging the test.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (m.Interstitial!.LoadRequestCount < 4 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        // Has to come before Settle: while loads keep failing and retrying, the SDK would not
        // become idle.
        MobileAdsSimulation.FailureRate = 0;
        _t.Settle();
        Assert.True(m.Interstitial.LoadRequestCount >= 4);
        Assert.True(m.IsInterstitialReady());

        // The number of retries varies from run to run, so the reload is measured against the
        // count at this moment.
        int before = m.Interstitial.LoadRequestCount;
        m.ShowInterstitial();
        Assert.True(AdsOverlay.CapturesInput);
        AdsOverlay.CloseCurrent();
        _t.Settle();
        // The test itself asks for no load after closing, so the one extra request comes from the
        // manager.
        Assert.Equal(before + 1, m.Interstitial.LoadRequestCount);
        Assert.True(m.IsInterstitialReady());
    }

    [Theory]
    [InlineData(true, new[] { "device-a" })]
    [InlineData(false, new string[0])]
    public void Requests_name_the_non_empty_test_devices_only_in_test_mode(bool testMode, string[] devices)
    {
        _t.UseSettings(AdsTestHost.AllKinds(testMode: testMode));
        AdmobAdsManager.Instance.LoadInterstitial();
        // AllKinds lists an empty id and "device-a"; only the latter may appear, and nothing
        // outside test mode. The request is recorded during the load call, so no Settle is needed.
        Assert.Equal(devices, AdmobAdsManager.Instance.Interstitial!.LastRequest!.TestDevices);
    }

    [Fact]
    public void A_platform_record_can_switch_a_kind_on_while_device_ids_stay_shared()
    {
        // The shared and platform records disagree on purpose, so each value checked below reveals
        // which record it came from: the delay and the banner switch from the override, the device
        // id from the shared record.
        _t.UseSettings("""
            { "_sharedSettings": { "_isTestMode": true, "_deviceIds": ["shared-device"], "_showBanner": false },
              "_androidSettings": { "_overrideSharedSettings": true,
                  "_overriddenSharedSettings": { "_isTestMode": true, "_deviceIds": ["own-device"], "_showBanner": true, "_interstitialDelay": 12 },
                  "_bannerId": "banner-unit" } }
            """);
        var settings = AdmobAdsSettings.Instance!;
        Assert.Equal(12f, settings.InterstitialDelay);
        var m = AdmobAdsManager.Instance;
        Assert.NotNull(m.BannerView);
        m.LoadBanner();
        Assert.Equal(["shared-device"], m.BannerView!.LastRequest!.TestDevices);
    }

    [Fact]
    public void Absent_kinds_refuse_subscriptions_and_report_not_initialised()
    {
        // The banner is switched on but has an empty id, which must leave it without a view just
        // like a kind that is not asked for.
        _t.UseSettings("""{ "_sharedSettings": { "_showBanner": true }, "_androidSettings": { "_bannerId": "" } }""");
        var m = AdmobAdsManager.Instance;
        Assert.Null(m.BannerView);
        // These two calls pass simply by not throwing when there is no banner view.
        m.ShowBanner();
        m.LoadBanner();
        Assert.False(m.IsRewardedInterstitialReady());
        Assert.True(Logged("The rewarded interstitial ad was not initialised."));
        int calls = 0;
        m.OnInterstitialAdClosed += (_, _) => calls++;
        Assert.True(Logged("The interstitial ad was not initialised. The event will not be added."));
        m.OnBannerAdLoaded -= (_, _) => calls++;
        Assert.True(Logged("The banner ad was not initialised. The event will not be removed."));
        Assert.Equal(0, calls);
    }

    /// <summary>The handlers on one of the view's events whose target is the manager.</summary>
    private static int ManagerHandlers(LoadableAd ad, string eventName)
    {
        // A field-like event keeps its handlers in a private field of the same name. The lookup
        // uses LoadableAd itself because reflection does not return private fields inherited from
        // a base class.
        var field = typeof(LoadableAd).GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        Assert.NotNull(field);
        var handlers = (Delegate?)field!.GetValue(ad);
        // A null field means no subscribers. Only handlers bound directly to the manager count; a
        // lambda that captures variables would have another target.
        return handlers is null ? 0 : handlers.GetInvocationList().Count(d => ReferenceEquals(d.Target, AdmobAdsManager.Instance));
    }

    [Fact]
    public void A_banner_replaced_by_size_and_position_keeps_none_of_the_managers_handlers()
    {
        _t.UseSettings(AdsTestHost.AllKinds());
        var m = AdmobAdsManager.Instance;
        var old = m.BannerView!;
        // Shows that the handlers were attached at first, so the zero counts below mean removal
        // and not that they were never there.
        foreach (var e in new[] { "OnAdLoaded", "OnAdClosed", "OnAdFailedToLoad" }) Assert.Equal(1, ManagerHandlers(old, e));

        m.LoadBanner(AdSize.Banner, AdPosition.Top);
        var replacement = m.BannerView!;
        Assert.NotSame(old, replacement);
        Assert.Equal(AdPosition.Top, replacement.Position);
        Assert.False(replacement.IsVisible);
        foreach (var e in new[] { "OnAdLoaded", "OnAdClosed", "OnAdFailedToLoad" })
        {
            // A late answer to the old view must not reach the manager (a failure would reload the new one).
            Assert.Equal(0, ManagerHandlers(old, e));
            Assert.Equal(1, ManagerHandlers(replacement, e));
        }
    }

    [Fact]
    public void Without_a_settings_asset_nothing_is_created()
    {
        // With null, UseSettings only unregisters the asset, so the manager finds nothing to load.
        _t.UseSettings(null);
        var m = AdmobAdsManager.Instance;
        Assert.True(Logged("Settings could not be loaded."));
        Assert.Null(m.BannerView);
        Assert.Null(m.Interstitial);
        Assert.False(m.IsInterstitialReady());
        Assert.True(Logged("The interstitial ad was not initialised."));
    }

    /// <summary>
    /// One case has a value of the wrong type, the other is JSON cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("{ \"_sharedSettings\": { \"_showBanner\": \"yes\" } }")]
    [InlineData("{ \"_sharedSettings\": ")]
    public void A_broken_settings_file_is_logged_and_treated_as_missing(string json)
    {
        // Clears any registered asset, so that the settings have to come from the file under
        // Resources.Root.
        _t.UseSettings(null);
        // Root is static and shared with other tests, so it is put back in the finally block even
        // when an assertion fails.
        var root = Platform.Scene.Resources.Root;
        var folder = Path.Combine(Path.GetTempPath(), "ads-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Settings"));
        File.WriteAllText(Path.Combine(folder, "Settings", "AdmobAdsSettings.json"), json);
        try
        {
            Platform.Scene.Resources.Root = folder;
            // Instance must be read after Root is switched, or the broken file would not be the
            // one it meets.
            var m = AdmobAdsManager.Instance;
            Assert.True(Logged("Settings could not be loaded."));
            Assert.True(_t.LogSink.Contains(LogLevel.Error, "Settings/AdmobAdsSettings"));
            Assert.Null(m.BannerView);
            AdvertManager.Instance.ShowInterstitial(false, null);   // the policy copes too
        }
        finally
        {
            Platform.Scene.Resources.Root = root;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Start_up_loads_the_kinds_the_settings_ask_for()
    {
        // Each kind gets a different mix of flags: the banner is used but not loaded at start, the
        // interstitial is both, and the rewarded one is to be loaded but not used, so no view
        // exists for it.
        _t.UseSettings("""
            { "_sharedSettings": { "_showBanner": true, "_showInterstitial": true, "_showRewardedInterstitial": false,
                "_loadBannerOnGameStart": false, "_loadInterstitialOnGameStart": true, "_loadRewardedInterstitialOnGameStart": true },
              "_androidSettings": { "_bannerId": "b", "_interstitialId": "i", "_rewardedInterstitialId": "v" } }
            """);
        AdmobAdsManager.InitialiseOnLoad();
        var m = AdmobAdsManager.Instance;
        Assert.Equal(0, m.BannerView!.LoadRequestCount);
        Assert.Equal(1, m.Interstitial!.LoadRequestCount);
        Assert.Null(m.RewardedVideo);
    }
}
