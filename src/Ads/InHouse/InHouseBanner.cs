using Platform.App;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Common.Ads.InHouse.Runtime;

/// <summary>
/// Shows a promotion banner on an interface element: the banner image in the element's raw image, the
/// element's shape kept by its aspect-ratio fitter, and the promotion's address opened on a tap.
/// While enabled it shows every banner the promotion manager loads, the latest one winning.
/// </summary>
public sealed class InHouseBanner : Behaviour
{
    private AdSize _adSize = AdSize.MediumRectangle;
    private RawImage? _rawImage;
    private AspectRatioFitter? _aspectRatioFitter;
    private string? _url;
    private bool _tapHandlerAttached;
    private readonly Action<AdBannerData> _setup;

    public InHouseBanner() => _setup = Setup;

    /// <summary>The size this banner asks for; also sets the fitter's ratio.</summary>
    public AdSize AdSize
    {
        get => _adSize;
        set
        {
            _adSize = value;
            ApplyAspectRatio();
        }
    }

    public RawImage? RawImage { get => _rawImage; set => _rawImage = value; }

    public AspectRatioFitter? AspectRatioFitter { get => _aspectRatioFitter; set { _aspectRatioFitter = value; ApplyAspectRatio(); } }

    /// <summary>The target address of the banner shown, null until one is shown.</summary>
    public string? Url => _url;

    /// <summary>True while a tap opens <see cref="Url"/>.</summary>
    public bool IsTapHandlerAttached => _tapHandlerAttached;

    protected override void OnCreate()
    {
        // What the authoring set-up does: missing references come from this object, the height follows the width.
        _rawImage ??= GetComponent<RawImage>();
        _aspectRatioFitter ??= GetComponent<AspectRatioFitter>();
        ApplyAspectRatio();
    }

    private void ApplyAspectRatio()
    {
        if (_aspectRatioFitter is null || !_aspectRatioFitter.IsAlive) return;
        _aspectRatioFitter.Mode = AspectRatioFitter.AspectMode.WidthControlsHeight;
        _aspectRatioFitter.AspectRatio = _adSize.AspectRatio();
    }

    protected override void OnEnabled()
    {
        InHouseAdsManager.RegisterTemplate();
        var manager = InHouseAdsManager.Instance;
        if (manager is null) return;
        manager.OnAdLoadedEvent.AddListener(_setup);
        if (manager.IsAdReady(_adSize)) Setup(manager[_adSize]);
        else manager.LoadAd(_adSize);
    }

    protected override void OnDisabled()
    {
        var manager = InHouseAdsManager.Instance;
        if (manager is not null) manager.OnAdLoadedEvent.RemoveListener(_setup);
        _tapHandlerAttached = false;
    }

    private void Setup(AdBannerData bannerData)
    {
        _url = bannerData.Url;
        if (_rawImage is not null && _rawImage.IsAlive) _rawImage.Texture = bannerData.Texture2D;
        _tapHandlerAttached = true;
    }

    /// <summary>The element's tap: opens the banner's address while the handler is attached.</summary>
    public void OnTap()
    {
        if (_tapHandlerAttached) OpenUrl();
    }

    private void OpenUrl() => Application.OpenURL(_url);
}
