using Platform.AdsSdk;
using Platform.Log;
using Platform.Loop;
using Tarvello.Ads.Admob.Runtime;
using Tarvello.Common.Utils.Runtime;

/// <summary>
/// The game's one entry to adverts. Adds to the ads wrapper a minimum real-time interval between
/// interstitials (counted from the previous close), one continuation per interstitial or rewarded
/// request called exactly once on the main thread (at once when nothing is shown), and for rewarded
/// videos whether the reward was earned.
/// </summary>
public sealed class AdvertManager
{
    private static AdvertManager? _instance;

    private volatile bool _rewardedVideoComplete;
    private float _lastTimeSinceInterstitialShown;

    private AdvertManager()
    {
        _lastTimeSinceInterstitialShown = float.MinValue;
        AdmobAdsManager.Instance.OnInterstitialAdClosed += HandleOnInterstitialAdClosed;
        AdmobAdsManager.Instance.OnRewardedInterstitialAdCompleted += HandleOnRewardedInterstitialAdCompleted;
    }

    public static AdvertManager Instance => _instance ??= new AdvertManager();

    /// <summary>Forgets the instance (tests; the wrapper is reset separately).</summary>
    internal static void ResetForTests() => _instance = null;

    internal bool RewardedVideoComplete => _rewardedVideoComplete;

    internal float LastTimeInterstitialShown => _lastTimeSinceInterstitialShown;

    /// <summary>Shows an interstitial when ready and the settings' interval is over (or <paramref name="ignoreTimer"/>).</summary>
    public void ShowInterstitial(bool ignoreTimer, Action? continueCallback)
    {
        if (ignoreTimer) ShowInterstitialNow(continueCallback);
        else ShowInterstitial(AdmobAdsManager.ReadSettings()?.InterstitialDelay ?? 30f, continueCallback);
    }

    /// <summary>Shows an interstitial when ready and at least <paramref name="interval"/> real seconds have passed since the last close.</summary>
    public void ShowInterstitial(float interval, Action? continueCallback)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _lastTimeSinceInterstitialShown < interval)
        {
            continueCallback?.Invoke();
            return;
        }
        ShowInterstitialNow(continueCallback);
    }

    private void ShowInterstitialNow(Action? continueCallback)
    {
        var wrapper = AdmobAdsManager.Instance;
        if (wrapper.IsInterstitialReady())
        {
            EventHandler<EventArgs>? oneShot = null;
            oneShot = (_, _) =>
            {
                wrapper.OnInterstitialAdClosed -= oneShot!;
                if (continueCallback is not null) MainThreadHelper.Enqueue(continueCallback);
            };
            wrapper.OnInterstitialAdClosed += oneShot;
            wrapper.ShowInterstitial();
            return;
        }
        Log.Info("Interstitial ad not ready yet.");
        continueCallback?.Invoke();
    }

    /// <summary>
    /// Shows the rewarded video; the continuation learns whether the reward was earned. The video names
    /// <paramref name="rewardDescription"/> as its reward (what the game gives, for example "Kestrel unlocked").
    /// </summary>
    public void ShowRewardedInterstitial(Action<bool>? continueCallback, string? rewardDescription = null)
    {
        var wrapper = AdmobAdsManager.Instance;
        if (wrapper.IsRewardedInterstitialReady())
        {
            EventHandler<EventArgs>? oneShot = null;
            oneShot = (_, _) =>
            {
                wrapper.OnRewardedInterstitialAdClosed -= oneShot!;
                MainThreadHelper.Enqueue(() =>
                {
                    continueCallback?.Invoke(_rewardedVideoComplete);
                    _rewardedVideoComplete = false;
                });
            };
            wrapper.OnRewardedInterstitialAdClosed += oneShot;
            wrapper.ShowRewardedInterstitial(rewardDescription);
            return;
        }
        Log.Info("Rewarded interstitial ad not ready yet.");
        continueCallback?.Invoke(false);
    }

    /// <summary>Shows the banner, kept clear of the texts and buttons on screen (<see cref="BannerPlacement"/>).</summary>
    public void ShowBanner()
    {
        BannerPlacement.Ensure();
        AdmobAdsManager.Instance.ShowBanner();
    }

    public void HideBanner() => AdmobAdsManager.Instance.HideBanner();

    public void LoadBanner(AdSize adSize, AdPosition adPosition) => AdmobAdsManager.Instance.LoadBanner(adSize, adPosition);

    public void LoadInterstitial() => AdmobAdsManager.Instance.LoadInterstitial();

    public void LoadRewardedInterstitial() => AdmobAdsManager.Instance.LoadRewardedInterstitial();

    public bool IsInterstitialReady() => AdmobAdsManager.Instance.IsInterstitialReady();

    public bool IsRewardedInterstitialReady() => AdmobAdsManager.Instance.IsRewardedInterstitialReady();

    // SDK thread: only hand the work over.
    private void HandleOnInterstitialAdClosed(object? sender, EventArgs args) => MainThreadHelper.Enqueue(SetLastTimeInterstitialShown);

    private void SetLastTimeInterstitialShown() => _lastTimeSinceInterstitialShown = Time.RealtimeSinceStartup;

    private void HandleOnRewardedInterstitialAdCompleted(object? sender, Reward reward) => _rewardedVideoComplete = true;
}
