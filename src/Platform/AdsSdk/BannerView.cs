using Platform.Rendering;

namespace Platform.AdsSdk;

/// <summary>
/// A banner advert drawn over the game at a fixed place: at x, y density-independent pixels from the
/// top-left corner, or at an anchor position. Shown once loaded unless hidden. Tapping it opens the
/// advertiser's page over the game (opening), and coming back raises closed.
/// Events are raised on the SDK's thread.
/// </summary>
public sealed class BannerView
{
    private volatile bool _loaded;
    private volatile bool _visible = true;
    private volatile bool _destroyed;
    private int _loadRequests;

    public BannerView(string adUnitId, AdSize adSize, AdPosition position)
    {
        AdUnitId = adUnitId ?? string.Empty;
        Size = adSize ?? throw new ArgumentNullException(nameof(adSize));
        Position = position;
        AdsOverlay.AddBanner(this);
    }

    public BannerView(string adUnitId, AdSize adSize, int x, int y)
    {
        AdUnitId = adUnitId ?? string.Empty;
        Size = adSize ?? throw new ArgumentNullException(nameof(adSize));
        X = x;
        Y = y;
        AdsOverlay.AddBanner(this);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }

    /// <summary>The caption the overlay draws on the test advert.</summary>
    public string Label => _label ??= Size.IsFullWidth ? $"Test Ad - {Size.Name}" : $"Test Ad - {Size.Width} x {Size.Height}";

    private string? _label;

    /// <summary>The anchor, or null when the banner was placed at <see cref="X"/>, <see cref="Y"/>.</summary>
    public AdPosition? Position { get; }
    public int X { get; }
    public int Y { get; }

    public bool IsLoaded => _loaded;
    public bool IsVisible => _visible;
    public bool IsDestroyed => _destroyed;

    /// <summary>True when the banner is on screen now: loaded, not hidden, not destroyed.</summary>
    public bool IsShowing => _loaded && _visible && !_destroyed;

    /// <summary>How many load requests reached the SDK.</summary>
    public int LoadRequestCount => Volatile.Read(ref _loadRequests);

    public AdRequest? LastRequest { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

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

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    private void SetVisible(bool visible)
    {
        if (_visible == visible) return;
        _visible = visible;
        if (!_destroyed) Log.Log.InfoFormat("Ads SDK: banner '{0}' {1}.", AdUnitId, visible ? "shown" : "hidden");
    }

    /// <summary>Removes the banner for good; it reports nothing afterwards.</summary>
    public void Destroy()
    {
        _destroyed = true;
        AdsOverlay.RemoveBanner(this);
    }

    public float GetWidthInPixels() => WidthDp * AdsScreen.Density;

    public float GetHeightInPixels() => Size.Height * AdsScreen.Density;

    private float WidthDp => Size.IsFullWidth ? AdsScreen.WidthDp : Size.Width;

    /// <summary>The banner's place on screen in pixels, origin top-left, y down.</summary>
    public Rect PixelRect
    {
        get
        {
            float d = AdsScreen.Density;
            float w = WidthDp * d, h = Size.Height * d;
            float sw = AdsScreen.WidthPixels, sh = AdsScreen.HeightPixels;
            if (Position is not { } p) return new Rect(X * d, Y * d, w, h);
            float x = p switch
            {
                AdPosition.TopLeft or AdPosition.BottomLeft => 0,
                AdPosition.TopRight or AdPosition.BottomRight => sw - w,
                _ => (sw - w) * 0.5f,
            };
            float y = p switch
            {
                AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
                AdPosition.Center => (sh - h) * 0.5f,
                _ => sh - h,
            };
            return new Rect(x, y, w, h);
        }
    }

    internal void Tapped()
    {
        AdsSdkThread.Raise(OnAdOpening, this, EventArgs.Empty);
        AdsSdkThread.Raise(OnAdLeavingApplication, this, EventArgs.Empty);
        AdsOverlay.Present(new FullScreenAd(FullScreenAdKind.AdvertiserPage, AdUnitId, 0, null,
            closed: () => AdsSdkThread.Raise(OnAdClosed, this, EventArgs.Empty)));
    }

    public override string ToString() => $"Banner '{AdUnitId}' {Size}";
}
