namespace Platform.AdsSdk;

/// <summary>
/// A full-screen advert shown between two moments of the game, closed by its close button (or Escape).
/// It can be loaded again after it was shown. Events are raised on the SDK's thread.
/// </summary>
public sealed class InterstitialAd
{
    private volatile bool _loaded;
    private volatile bool _destroyed;
    private int _loadRequests;

    public InterstitialAd(string adUnitId) => AdUnitId = adUnitId ?? string.Empty;

    public string AdUnitId { get; }

    public int LoadRequestCount => Volatile.Read(ref _loadRequests);

    public AdRequest? LastRequest { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed) return;
        LastRequest = request;
        Interlocked.Increment(ref _loadRequests);
        MobileAdsSimulation.ScheduleLoad(AdUnitId, () =>
        {
            if (_destroyed) return;
            _loaded = true;
            AdsSdkThread.Raise(OnAdLoaded, this, EventArgs.Empty);
        }, message =>
        {
            if (_destroyed) return;
            AdsSdkThread.Raise(OnAdFailedToLoad, this, new AdFailedToLoadEventArgs(message));
        });
    }

    public bool IsLoaded() => _loaded && !_destroyed;

    /// <summary>Shows the loaded advert over the game; does nothing (with a log line) when none is loaded or another advert is up.</summary>
    public void Show()
    {
        if (!IsLoaded())
        {
            Log.Log.Info("Ads SDK: the interstitial is not loaded; nothing is shown.");
            return;
        }
        var ad = new FullScreenAd(FullScreenAdKind.Interstitial, AdUnitId, 0, null,
            closed: () => AdsSdkThread.Raise(OnAdClosed, this, EventArgs.Empty));
        if (!AdsOverlay.Present(ad)) return;
        _loaded = false;
        AdsSdkThread.Raise(OnAdOpening, this, EventArgs.Empty);
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }

    public override string ToString() => $"Interstitial '{AdUnitId}'";
}
