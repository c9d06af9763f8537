namespace Platform.AdsSdk;

/// <summary>
/// What banners and interstitials share: an ad unit, loading through the simulated network, and the
/// loaded, failed, opening and closed events, all raised on the SDK's thread.
/// </summary>
public abstract class LoadableAd
{
    private volatile bool _loaded;
    private volatile bool _destroyed;
    private int _loadRequests;

    protected LoadableAd(string? adUnitId) => AdUnitId = adUnitId ?? string.Empty;

    public string AdUnitId { get; }

    /// <summary>How many load requests reached the SDK.</summary>
    public int LoadRequestCount => Volatile.Read(ref _loadRequests);

    public AdRequest? LastRequest { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    protected bool Loaded
    {
        get => _loaded;
        set => _loaded = value;
    }

    protected bool Destroyed
    {
        get => _destroyed;
        set => _destroyed = value;
    }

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

    protected void RaiseOpening() => AdsSdkThread.Raise(OnAdOpening, this, EventArgs.Empty);

    protected void RaiseClosed() => AdsSdkThread.Raise(OnAdClosed, this, EventArgs.Empty);
}
