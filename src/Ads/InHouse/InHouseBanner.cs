using Platform.App;
using Platform.Log;
using Platform.Scene;
using Platform.UI;

namespace Tarvello.Common.Ads.InHouse.Runtime;

/// <summary>
/// Shows a promotion banner on an interface element: the banner image in the element's raw image, the
/// element's shape kept by its aspect-ratio fitter, and the promotion's address opened when its button
/// is pressed. While enabled it shows every banner the promotion manager loads, the latest one winning.
/// </summary>
public sealed class InHouseBanner : Behaviour
{
    private AdSize _adSize = AdSize.MediumRectangle;
    private RawImage? _rawImage;
    private Button? _button;
    private AspectRatioFitter? _aspectRatioFitter;
    private string? _url;
    private bool _tapHandlerAttached;
    private readonly Action<AdBannerData> _setup;
    private readonly Action _openUrl;

    public InHouseBanner()
    {
        _setup = Setup;
        _openUrl = OpenUrl;
    }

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

    public Button? Button { get => _button; set => _button = value; }

    public AspectRatioFitter? AspectRatioFitter { get => _aspectRatioFitter; set { _aspectRatioFitter = value; ApplyAspectRatio(); } }

    /// <summary>The target address of the banner shown, null until one is shown.</summary>
    public string? Url => _url;

    /// <summary>True while a press of the button opens <see cref="Url"/>.</summary>
    public bool IsTapHandlerAttached => _tapHandlerAttached;

    protected override void OnCreate()
    {
        // What the authoring set-up does: missing references come from this object, the height follows the width.
        _rawImage ??= GetComponent<RawImage>();
        _button ??= GetComponent<Button>();
        _aspectRatioFitter ??= GetComponent<AspectRatioFitter>();
        if (_button is not null && _button.IsAlive) _button.TransitionMode = Selectable.Transition.None;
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
        if (_button is not null && _button.IsAlive) _button.OnClick.RemoveListener(_openUrl);
        _tapHandlerAttached = false;
    }

    private void Setup(AdBannerData bannerData)
    {
        _url = bannerData.Url;
        if (_rawImage is not null && _rawImage.IsAlive) _rawImage.Texture = bannerData.Texture2D;
        var image = bannerData.Texture2D;
        Log.InfoFormat(this, "In-house banner showing a {0}x{1} image that opens '{2}'.", image?.Width ?? 0, image?.Height ?? 0, OutsideText.AddressForLog(_url));
        if (_tapHandlerAttached || _button is null || !_button.IsAlive) return;
        _button.OnClick.AddListener(_openUrl);
        _tapHandlerAttached = true;
    }

    private void OpenUrl()
    {
        // The target comes from the promotion server: only a plain web address is opened.
        if (!OutsideText.IsOpenableTarget(_url, out var uri))
        {
            Log.WarningFormat(this, "Refused to open '{0}': only http and https addresses without user credentials are opened.", OutsideText.AddressForLog(_url));
            return;
        }
        Application.OpenURL(uri.AbsoluteUri);
    }
}
