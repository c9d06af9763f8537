/*
 * Runs the app's AdMob adverts from settings to screen. The start-up step reaches the singleton,
 * whose constructor reads the settings, creates an SDK object for each enabled kind that has a
 * unit id, and wires the handlers to it. Each load method then passes the same gates (object
 * present, settings read, kind enabled), claims that kind's loading flag and sends a request. The
 * loaded and failed handlers release the flag, and the closed and failed handlers call the load
 * method again, so a kind keeps itself supplied after its first load. Showing is left to the
 * caller, and outside subscribers are attached directly to the SDK objects.
 */
using Platform.AdsSdk;
using Platform.Log;
using Tarvello.Common.Utils.Runtime;

namespace Tarvello.Ads.Admob.Runtime;

/// <summary>
/// Keeps at most one advert of each kind (banner view, interstitial, the SDK's shared rewarded video),
/// loads each with a request built from the settings, keeps one load outstanding per kind, loads again
/// after a close and after every failed load, and forwards subscriptions to the SDK's events.
/// SDK events arrive on the SDK's thread: the loading flags are atomic and reloads may start there.
/// </summary>
public sealed class AdmobAdsManager
{
    /// <summary>
    /// 0 means idle and 1 means a request is outstanding. The load methods claim a flag with a
    /// compare-and-swap; the loaded and failed handlers release it. Being instance fields, the
    /// flags start at 0 again with a new manager.
    /// </summary>
    private int _loadingBannerAd;
    private int _loadingInterstitialAd;
    private int _loadingRewardedInterstitialAd;

    private static AdmobAdsManager? _instance;
    /// <summary>
    /// Cached after the first successful read and shared by the static helpers. A failed read is
    /// not remembered, so the next FetchSettings tries again.
    /// </summary>
    private static AdmobAdsSettings? _settings;

    /// <summary>
    /// Volatile because the sized LoadBanner overload can swap the view while an SDK-thread reload
    /// reads it. The other two SDK objects are set in the constructor and never replaced, so they
    /// are readonly.
    /// </summary>
    private volatile BannerView? _bannerAd;
    private readonly InterstitialAd? _interstitialAd;
    private readonly RewardBasedVideoAd? _rewardedInterstitialAd;

    private AdmobAdsManager()
    {
        // Without settings all three SDK objects stay null. The interstitial and the rewarded
        // video then stay absent for the life of this instance, while a banner can still be
        // created later by the sized LoadBanner overload.
        if (!FetchSettings()) return;
        var settings = _settings!;
        float dpi = AdsScreen.Dpi;
        float width = AdsScreen.WidthPixels;
        float height = AdsScreen.HeightPixels;

        if (settings.ShowBanner && !string.IsNullOrEmpty(settings.BannerId))
        {
            // Converts pixels to density-independent units, where 160 dpi gives a scale of 1. The
            // banner sits 2.5% of the width from the left and is centred vertically, 250 being the
            // medium rectangle's height in those units. On a 1080 x 1920 screen at 480 dpi the
            // scale is 3, x is 27 / 3 = 9 and y is (1920 - 750) * 0.5 / 3 = 195. The casts drop
            // any fraction.
            float scale = dpi / 160f;
            int x = (int)(width * 0.025f / scale);
            int y = (int)((height - scale * 250f) * 0.5f / scale);
            _bannerAd = new BannerView(settings.BannerId, AdSize.MediumRectangle, x, y);
        }
        if (_bannerAd is not null) SubscribeBanner(_bannerAd);

        if (settings.ShowInterstitial && !string.IsNullOrEmpty(settings.InterstitialId))
            _interstitialAd = new InterstitialAd(settings.InterstitialId);
        if (_interstitialAd is not null)
        {
            // The three handlers close the loop: loaded releases the flag, closed asks for the
            // next advert, and failed releases the flag and asks again.
            _interstitialAd.OnAdLoaded += InterstitialAdLoaded;
            _interstitialAd.OnAdClosed += ReloadInterstitialAd;
            _interstitialAd.OnAdFailedToLoad += InterstitialAdOnFailedToLoad;
        }

        // The rewarded video is one object shared through the SDK, so no unit id is given here;
        // the id goes along with each load request instead.
        if (settings.ShowRewardedInterstitial && !string.IsNullOrEmpty(settings.RewardedInterstitialId))
            _rewardedInterstitialAd = RewardBasedVideoAd.Instance;
        if (_rewardedInterstitialAd is not null)
        {
            _rewardedInterstitialAd.OnAdLoaded += RewardedInterstitialAdLoaded;
            _rewardedInterstitialAd.OnAdClosed += ReloadRewardedInterstitialAd;
            _rewardedInterstitialAd.OnAdFailedToLoad += RewardedInterstitialAdOnFailedToLoad;
        }
    }

    public static AdmobAdsManager Instance => _instance ??= new AdmobAdsManager();

    /// <summary>
    /// Start-up step, once after the first scene has loaded: builds the instance and starts the loads
    /// the settings ask for.
    /// </summary>
    [RuntimeStartup(RuntimeLoadPhase.AfterFirstSceneLoad)]
    public static void InitialiseOnLoad()
    {
        // Must come before the settings check: building the instance is what fills _settings.
        var manager = Instance;
        if (_settings is null) return;
        if (_settings.LoadBannerOnGameStart) manager.LoadBanner();
        if (_settings.LoadInterstitialOnGameStart) manager.LoadInterstitial();
        if (_settings.LoadRewardedInterstitialOnGameStart) manager.LoadRewardedInterstitial();
    }

    /// <summary>Forgets the instance and the settings so the next use starts afresh (tests).</summary>
    internal static void ResetForTests()
    {
        // The rewarded video is not destroyed here, since the SDK owns that shared object.
        _instance?._bannerAd?.Destroy();
        _instance?._interstitialAd?.Destroy();
        _instance = null;
        _settings = null;
    }

    /// <summary>
    /// True means _settings is non-null, which the callers rely on when they use it with the
    /// null-forgiving operator.
    /// </summary>
    private static bool FetchSettings()
    {
        if (_settings is null) _settings = ReadSettings();
        if (_settings is not null) return true;
        Log.Info("Settings could not be loaded.");
        return false;
    }

    /// <summary>The settings asset, or null when it is missing or unreadable (the resource system has logged why).</summary>
    internal static AdmobAdsSettings? ReadSettings()
    {
        // Only ArgumentNullException is turned into null; any other exception passes through to
        // the caller, including the manager's constructor.
        try
        {
            return AdmobAdsSettings.Instance;
        }
        catch (ArgumentNullException)
        {
            return null;
        }
    }

    // ------------------------------------------------------------------ loads

    public void LoadBanner()
    {
        // One read: the main thread may replace the view while a reload runs on the SDK's thread.
        var banner = _bannerAd;
        if (banner is null) return;
        if (!FetchSettings()) return;
        // The gates stand ahead of the claim so that an early return leaves the flag at 0. A claim
        // without a request would have no loaded or failed event to release it.
        if (!_settings!.ShowBanner) return;
        // Claim the flag before the request goes out: the SDK may answer before this call returns.
        if (Interlocked.CompareExchange(ref _loadingBannerAd, 1, 0) != 0)
        {
            Log.Info("A banner ad is already being loaded.");
            return;
        }
        banner.LoadAd(BuildRequest());
        // Hides the view with every load, reloads included, so a banner appears only once
        // ShowBanner is called, and one on screen when a reload starts has to be shown again.
        banner.Hide();
    }

    public void LoadInterstitial()
    {
        if (_interstitialAd is null) return;
        if (!FetchSettings()) return;
        if (!_settings!.ShowInterstitial) return;
        // CompareExchange returns the previous value: 0 means this call took the flag, 1 means
        // another load holds it. The second request is dropped, not queued.
        if (Interlocked.CompareExchange(ref _loadingInterstitialAd, 1, 0) != 0)
        {
            Log.Info("An interstitial ad is already being loaded.");
            return;
        }
        _interstitialAd.LoadAd(BuildRequest());
    }

    public void LoadRewardedInterstitial()
    {
        if (_rewardedInterstitialAd is null) return;
        if (!FetchSettings()) return;
        if (!_settings!.ShowRewardedInterstitial) return;
        if (Interlocked.CompareExchange(ref _loadingRewardedInterstitialAd, 1, 0) != 0)
        {
            Log.Info("A rewarded interstitial ad is already being loaded.");
            return;
        }
        // Reads the id afresh at each load and falls back to the cached settings when that read,
        // or the id in it, is null. An empty id is not null, so it does not trigger the fallback.
        var id = ReadSettings()?.RewardedInterstitialId ?? _settings.RewardedInterstitialId;
        _rewardedInterstitialAd.LoadAd(BuildRequest(), id);
    }

    /// <summary>
    /// Needs _settings to be loaded, which each load method ensures through FetchSettings first.
    /// Test devices are added only in test mode, and blank entries are skipped: { "A", "", null }
    /// registers just "A".
    /// </summary>
    private static AdRequest BuildRequest()
    {
        var builder = new AdRequest.Builder();
        if (_settings!.IsTestMode && _settings.DeviceIds is { } ids)
        {
            for (int i = 0; i < ids.Length; i++)
                if (!string.IsNullOrEmpty(ids[i])) builder.AddTestDevice(ids[i]);
        }
        return builder.Build();
    }

    /// <summary>Replaces the banner view by a new, hidden, unloaded one of that size at that anchor.</summary>
    public void LoadBanner(AdSize adSize, AdPosition adPosition)
    {
        // Detaches the manager's handlers first, so that late events from the old view neither
        // touch the flag nor start a reload on the new one.
        if (_bannerAd is not null)
        {
            _bannerAd.OnAdLoaded -= BannerAdLoaded;
            _bannerAd.OnAdClosed -= ReloadBannerAd;
            _bannerAd.OnAdFailedToLoad -= BannerAdOnFailedToLoad;
            _bannerAd = null;
        }
        // The old view is already dropped at this point, so returning here or on the next line
        // leaves no banner, and loading, showing or hiding one does nothing.
        if (_settings is null && !FetchSettings()) return;
        if (!_settings!.ShowBanner || string.IsNullOrEmpty(_settings.BannerId)) return;
        _bannerAd = new BannerView(_settings.BannerId, adSize, adPosition);
        SubscribeBanner(_bannerAd);
    }

    private void SubscribeBanner(BannerView banner)
    {
        banner.OnAdLoaded += BannerAdLoaded;
        banner.OnAdClosed += ReloadBannerAd;
        banner.OnAdFailedToLoad += BannerAdOnFailedToLoad;
        banner.Hide();
    }

    // ------------------------------------------------------------------ show

    public void ShowBanner() => _bannerAd?.Show();

    /// <summary>
    /// Does nothing when there is no banner, without the log line the interstitial and rewarded
    /// checks write.
    /// </summary>
    public void HideBanner() => _bannerAd?.Hide();

    /// <summary>
    /// Asks the SDK object on every call and logs the reason whenever the answer is false, so
    /// polling it each frame writes a line each frame.
    /// </summary>
    public bool IsInterstitialReady()
    {
        if (_interstitialAd is not null && _interstitialAd.IsLoaded()) return true;
        Log.Info(_interstitialAd is null ? "The interstitial ad was not initialised." : "The interstitial ad is not ready yet.");
        return false;
    }

    public void ShowInterstitial()
    {
        // A true result also guarantees that the field is non-null, and the field is readonly, so
        // the dereference holds.
        if (IsInterstitialReady()) _interstitialAd!.Show();
    }

    public bool IsRewardedInterstitialReady()
    {
        if (_rewardedInterstitialAd is not null && _rewardedInterstitialAd.IsLoaded()) return true;
        Log.Info(_rewardedInterstitialAd is null ? "The rewarded interstitial ad was not initialised." : "The rewarded interstitial ad is not ready yet.");
        return false;
    }

    /// <summary>Shows the rewarded video when ready; <paramref name="rewardDescription"/> names what the game gives for it.</summary>
    public void ShowRewardedInterstitial(string? rewardDescription = null)
    {
        if (IsRewardedInterstitialReady()) _rewardedInterstitialAd!.Show(rewardDescription);
    }

    // ------------------------------------------------------------------ handlers (SDK thread)

    private void BannerAdLoaded(object? sender, EventArgs args) => Volatile.Write(ref _loadingBannerAd, 0);
    private void InterstitialAdLoaded(object? sender, EventArgs args) => Volatile.Write(ref _loadingInterstitialAd, 0);
    private void RewardedInterstitialAdLoaded(object? sender, EventArgs args) => Volatile.Write(ref _loadingRewardedInterstitialAd, 0);

    /// <summary>
    /// The flag was released when the advert loaded, so a close normally claims it again; if
    /// another load is already outstanding, this one ends at the claim with a log line.
    /// </summary>
    private void ReloadBannerAd(object? sender, EventArgs args) => LoadBanner();
    private void ReloadInterstitialAd(object? sender, EventArgs args) => LoadInterstitial();
    private void ReloadRewardedInterstitialAd(object? sender, EventArgs args) => LoadRewardedInterstitial();

    private void BannerAdOnFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        // The release has to precede the call: with the flag still at 1, LoadBanner would take the
        // failed request for one in progress and the retry would be lost.
        Volatile.Write(ref _loadingBannerAd, 0);
        LoadBanner();
    }

    private void InterstitialAdOnFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Volatile.Write(ref _loadingInterstitialAd, 0);
        LoadInterstitial();
    }

    private void RewardedInterstitialAdOnFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Volatile.Write(ref _loadingRewardedInterstitialAd, 0);
        LoadRewardedInterstitial();
    }

    // ------------------------------------------------------------------ events forwarded to the SDK objects

    private const string BannerAbsentAdd = "The banner ad was not initialised. The event will not be added.";
    private const string BannerAbsentRemove = "The banner ad was not initialised. The event will not be removed.";
    private const string InterstitialAbsentAdd = "The interstitial ad was not initialised. The event will not be added.";
    private const string InterstitialAbsentRemove = "The interstitial ad was not initialised. The event will not be removed.";
    private const string RewardedAbsentAdd = "The rewarded interstitial ad was not initialised. The event will not be added.";
    private const string RewardedAbsentRemove = "The rewarded interstitial ad was not initialised. The event will not be removed.";

    /// <summary>
    /// Subscriptions are stored on the current view, not in the manager. With no banner the handler
    /// is only logged about and not kept for later, and replacing the view does not carry handlers
    /// over, so subscribers must add themselves again. Handlers run wherever the SDK raises the
    /// event.
    /// </summary>
    public event EventHandler<EventArgs> OnBannerAdLoaded
    {
        add { if (_bannerAd is { } b) b.OnAdLoaded += value; else Log.Info(BannerAbsentAdd); }
        remove { if (_bannerAd is { } b) b.OnAdLoaded -= value; else Log.Info(BannerAbsentRemove); }
    }

    public event EventHandler<EventArgs> OnBannerAdClosed
    {
        add { if (_bannerAd is { } b) b.OnAdClosed += value; else Log.Info(BannerAbsentAdd); }
        remove { if (_bannerAd is { } b) b.OnAdClosed -= value; else Log.Info(BannerAbsentRemove); }
    }

    public event EventHandler<AdFailedToLoadEventArgs> OnBannerAdFailedToLoad
    {
        add { if (_bannerAd is { } b) b.OnAdFailedToLoad += value; else Log.Info(BannerAbsentAdd); }
        remove { if (_bannerAd is { } b) b.OnAdFailedToLoad -= value; else Log.Info(BannerAbsentRemove); }
    }

    /// <summary>
    /// The interstitial is fixed at construction, so a subscription refused once is refused for the
    /// life of this instance.
    /// </summary>
    public event EventHandler<EventArgs> OnInterstitialAdLoaded
    {
        add { if (_interstitialAd is { } i) i.OnAdLoaded += value; else Log.Info(InterstitialAbsentAdd); }
        remove { if (_interstitialAd is { } i) i.OnAdLoaded -= value; else Log.Info(InterstitialAbsentRemove); }
    }

    public event EventHandler<EventArgs> OnInterstitialAdClosed
    {
        add { if (_interstitialAd is { } i) i.OnAdClosed += value; else Log.Info(InterstitialAbsentAdd); }
        remove { if (_interstitialAd is { } i) i.OnAdClosed -= value; else Log.Info(InterstitialAbsentRemove); }
    }

    public event EventHandler<AdFailedToLoadEventArgs> OnInterstitialAdFailedToLoad
    {
        add { if (_interstitialAd is { } i) i.OnAdFailedToLoad += value; else Log.Info(InterstitialAbsentAdd); }
        remove { if (_interstitialAd is { } i) i.OnAdFailedToLoad -= value; else Log.Info(InterstitialAbsentRemove); }
    }

    public event EventHandler<EventArgs> OnRewardedInterstitialAdLoaded
    {
        add { if (_rewardedInterstitialAd is { } r) r.OnAdLoaded += value; else Log.Info(RewardedAbsentAdd); }
        remove { if (_rewardedInterstitialAd is { } r) r.OnAdLoaded -= value; else Log.Info(RewardedAbsentRemove); }
    }

    public event EventHandler<EventArgs> OnRewardedInterstitialAdClosed
    {
        add { if (_rewardedInterstitialAd is { } r) r.OnAdClosed += value; else Log.Info(RewardedAbsentAdd); }
        remove { if (_rewardedInterstitialAd is { } r) r.OnAdClosed -= value; else Log.Info(RewardedAbsentRemove); }
    }

    /// <summary>
    /// Maps to the SDK's OnAdRewarded, which carries the Reward, and is separate from the closed
    /// event that triggers the reload.
    /// </summary>
    public event EventHandler<Reward> OnRewardedInterstitialAdCompleted
    {
        add { if (_rewardedInterstitialAd is { } r) r.OnAdRewarded += value; else Log.Info(RewardedAbsentAdd); }
        remove { if (_rewardedInterstitialAd is { } r) r.OnAdRewarded -= value; else Log.Info(RewardedAbsentRemove); }
    }

    public event EventHandler<AdFailedToLoadEventArgs> OnRewardedInterstitialAdFailedToLoad
    {
        add { if (_rewardedInterstitialAd is { } r) r.OnAdFailedToLoad += value; else Log.Info(RewardedAbsentAdd); }
        remove { if (_rewardedInterstitialAd is { } r) r.OnAdFailedToLoad -= value; else Log.Info(RewardedAbsentRemove); }
    }

    /// <summary>The banner view, or null when the kind is absent (tests and diagnostics).</summary>
    internal BannerView? BannerView => _bannerAd;
    internal InterstitialAd? Interstitial => _interstitialAd;
    internal RewardBasedVideoAd? RewardedVideo => _rewardedInterstitialAd;
}
