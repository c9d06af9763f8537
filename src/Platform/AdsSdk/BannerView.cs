using Platform.Rendering;

namespace Platform.AdsSdk;

/// <summary>
/// A banner advert drawn over the game at a fixed place: at x, y density-independent pixels from the
/// top-left corner, or at an anchor position. Shown once loaded unless hidden. Tapping it opens the
/// advertiser's page over the game (opening), and coming back raises closed.
/// Events are raised on the SDK's thread.
/// </summary>
public sealed class BannerView : LoadableAd
{
    private volatile bool _visible = true;

    public BannerView(string adUnitId, AdSize adSize, AdPosition position) : base(adUnitId)
    {
        Size = adSize ?? throw new ArgumentNullException(nameof(adSize));
        Position = position;
        AdsOverlay.AddBanner(this);
    }

    public BannerView(string adUnitId, AdSize adSize, int x, int y) : base(adUnitId)
    {
        Size = adSize ?? throw new ArgumentNullException(nameof(adSize));
        X = x;
        Y = y;
        AdsOverlay.AddBanner(this);
    }

    public AdSize Size { get; }

    /// <summary>The caption the overlay draws on the test advert.</summary>
    public string Label => _label ??= Size.IsFullWidth ? $"Test Ad - {Size.Name}" : $"Test Ad - {Size.Width} x {Size.Height}";

    private string? _label;

    /// <summary>The anchor, or null when the banner was placed at <see cref="X"/>, <see cref="Y"/>.</summary>
    public AdPosition? Position { get; }
    public int X { get; }
    public int Y { get; }

    private volatile bool _moved;
    private int _movedX, _movedY;

    /// <summary>Moves the banner to x, y density-independent pixels from the top-left corner (its created place stays in <see cref="RequestedPixelRect"/>).</summary>
    public void SetPosition(int x, int y)
    {
        _movedX = x;
        _movedY = y;
        _moved = true;
    }

    /// <summary>
    /// Set by the app while there is no room for the banner on the current screen: it is kept off screen
    /// without counting as hidden, and comes back once this is cleared.
    /// </summary>
    public bool HeldBack { get; set; }

    public bool IsLoaded => Loaded;
    public bool IsVisible => _visible;
    public bool IsDestroyed => Destroyed;

    /// <summary>True when the banner is on screen now: loaded, not hidden, not destroyed.</summary>
    public bool IsShowing => Loaded && _visible && !Destroyed && !HeldBack;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    private void SetVisible(bool visible)
    {
        if (_visible == visible) return;
        _visible = visible;
        if (!Destroyed) Log.Log.InfoFormat("Ads SDK: banner '{0}' {1}.", AdUnitId, visible ? "shown" : "hidden");
    }

    /// <summary>Removes the banner for good; it reports nothing afterwards.</summary>
    public void Destroy()
    {
        Destroyed = true;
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
            if (!_moved) return RequestedPixelRect;
            float d = AdsScreen.Density;
            return new Rect(_movedX * d, _movedY * d, WidthDp * d, Size.Height * d);
        }
    }

    /// <summary>Where the banner was asked to be at creation (its x, y or its anchor), in pixels, origin top-left.</summary>
    public Rect RequestedPixelRect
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
        RaiseOpening();
        AdsSdkThread.Raise(OnAdLeavingApplication, this, EventArgs.Empty);
        AdsOverlay.Present(new FullScreenAd(FullScreenAdKind.AdvertiserPage, AdUnitId, 0, null,
            closed: RaiseClosed));
    }

    public override string ToString() => $"Banner '{AdUnitId}' {Size}";
}
