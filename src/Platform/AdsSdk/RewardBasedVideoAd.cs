/*
 * Simulates a rewarded video from load to close. LoadAd hands the work to MobileAdsSimulation,
 * whose callbacks set _loaded and raise the load events. Show needs that flag and spends it once
 * AdsOverlay accepts the ad, so showing again takes another load callback. The closed and rewarded
 * callbacks given to FullScreenAd then drive the reward and close events.
 */
namespace Platform.AdsSdk;

/// <summary>
/// The SDK's one shared rewarded-video object. A shown video counts down; watched to the end it pays
/// its reward (rewarded, then completed) and waits for the user to close it; closed early it pays
/// nothing. Events are raised on the SDK's thread.
/// </summary>
public sealed class RewardBasedVideoAd
{
    private static RewardBasedVideoAd s_instance = new();

    private volatile bool _loaded;
    private volatile string _adUnitId = string.Empty;
    private int _loadRequests;

    private RewardBasedVideoAd() { }

    public static RewardBasedVideoAd Instance => Volatile.Read(ref s_instance);

    /// <summary>
    /// Swaps in a fresh object with no handlers and nothing loaded; code holding the old reference
    /// stays subscribed to the old object.
    /// </summary>
    internal static void ResetInstance() => Volatile.Write(ref s_instance, new RewardBasedVideoAd());

    public string AdUnitId => _adUnitId;

    public int LoadRequestCount => Volatile.Read(ref _loadRequests);

    public AdRequest? LastRequest { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdCompleted;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        LastRequest = request;
        _adUnitId = adUnitId ?? string.Empty;
        Interlocked.Increment(ref _loadRequests);
        var id = _adUnitId;
        MobileAdsSimulation.ScheduleLoad(id, () =>
        {
            // Set before the event is raised, so a handler of OnAdLoaded can call Show at once.
            _loaded = true;
            AdsSdkThread.Raise(OnAdLoaded, this, EventArgs.Empty);
        }, message => AdsSdkThread.Raise(OnAdFailedToLoad, this, new AdFailedToLoadEventArgs(message)));
    }

    public bool IsLoaded() => _loaded;

    /// <summary>Shows the loaded video; its end card names <paramref name="rewardDescription"/>, what the game gives for it.</summary>
    public void Show(string? rewardDescription = null)
    {
        if (!_loaded)
        {
            Log.Log.Info("Ads SDK: the rewarded video is not loaded; nothing is shown.");
            return;
        }
        var reward = new Reward(MobileAdsSimulation.RewardType, MobileAdsSimulation.RewardAmount);
        // Read once per show, so both callbacks below follow the same choice and a change of the
        // setting mid-video cannot pay the reward twice or drop it.
        bool rewardAfterClose = MobileAdsSimulation.RewardReportedAfterClose;
        bool earned = false;
        void Rewarded()
        {
            AdsSdkThread.Raise(OnAdRewarded, this, reward);
            AdsSdkThread.Raise(OnAdCompleted, this, EventArgs.Empty);
        }
        var ad = new FullScreenAd(FullScreenAdKind.RewardedVideo, _adUnitId, Math.Max(0.1f, MobileAdsSimulation.RewardedVideoSeconds), reward,
            closed: () =>
            {
                AdsSdkThread.Raise(OnAdClosed, this, EventArgs.Empty);
                // In this mode the order becomes closed, then, after the delay, rewarded and
                // completed; otherwise both reward events come before the close.
                if (rewardAfterClose && earned) AdsSdkThread.PostDelayed(MobileAdsSimulation.LateRewardDelaySeconds, Rewarded);
            },
            rewarded: () =>
            {
                earned = true;
                if (!rewardAfterClose) Rewarded();
            },
            rewardDescription: rewardDescription);
        // A refused ad leaves _loaded set, so the same video can be shown later.
        if (!AdsOverlay.Present(ad)) return;
        _loaded = false;
        AdsSdkThread.Raise(OnAdOpening, this, EventArgs.Empty);
        AdsSdkThread.Raise(OnAdStarted, this, EventArgs.Empty);
    }

    public override string ToString() => $"Rewarded video '{_adUnitId}'";
}
