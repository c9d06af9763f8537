using System.Collections;
using Platform.App;
using Platform.Log;
using Platform.Loop;
using Platform.Routines;
using Platform.Scene;
using Platform.Web;
using Tarvello.Common.Singletons.Runtime;
using Tarvello.Common.Singletons.Runtime.Attributes;
using Tarvello.Common.Utils.Runtime;

namespace Tarvello.Common.Ads.InHouse.Runtime;

/// <summary>
/// Asks the promotion server which promotion to show for this game, downloads the banner image of a
/// requested size, keeps the last banner of each size, tells listeners, and refreshes periodically.
/// One load runs at a time; every failure ends in the failed event with its reason.
/// </summary>
[Singleton(new[] { SingletonAttribute.Type.ExistsInScene, SingletonAttribute.Type.LoadedFromResources },
    destroyInstanceOnLevelLoad: false, initialiseOnAwake: true, overrideHideFlags: false, resourcesPath: TemplatePath)]
public sealed partial class InHouseAdsManager : BaseGameobjectSingleton<InHouseAdsManager>
{
    public const string TemplatePath = "In House Ad Manager";
    public const string ValuesPath = "InHouseAdsManager";
    public const string BaseUrlEnvironmentVariable = "KERBLINE_PROMO_SERVER";
    public const string DefaultBaseUrl = "http://127.0.0.1:5080/";

    private const string UnreadableResponse = "The server response could not be deserialize.";
    private const string NoInventory = "No inventory.";

    private bool _autoLoad;
    private AdSize _adSizeToAutoLoad = AdSize.MediumRectangle;
    private float _refreshRate = 30f;
    private string? _gameIdentifier;
    private SceneEvent<AdBannerData>? _onAdLoaded = new();
    private SceneEvent<string>? _onAdFailedToLoad = new();
    private bool _isInHouseAdSupported;
    private bool _isRequestBeingProcessed;
    private float _lastSuccessfulRequestTime;
    private Dictionary<AdSize, AdBannerData>? _banners;

    private string _baseUrl = DefaultBaseUrl;
    private float _retryDelay = 5f;
    private float _lastFailedRequestTime = float.MinValue;
    private int _requestTimeoutSeconds = 10;
    private long _maxResponseBytes = 64 * 1024;
    private long _maxImageBytes = 2 * 1024 * 1024;
    private long _maxImagePixels = 2048L * 2048L;

    private static bool s_templateRegistered;

    /// <summary>Set by the game from its command line; takes precedence over the environment and the asset.</summary>
    public static string? BaseUrlOverride { get; set; }

    /// <summary>The promotion server's base address in use, ending with "/".</summary>
    public string BaseUrl => _baseUrl;

    public SceneEvent<AdBannerData> OnAdLoadedEvent => _onAdLoaded ??= new SceneEvent<AdBannerData>();

    public SceneEvent<string> OnAdFailedToLoadEvent => _onAdFailedToLoad ??= new SceneEvent<string>();

    public bool IsRequestBeingProcessed => _isRequestBeingProcessed;

    public AdBannerData this[AdSize adSize]
    {
        get
        {
            if (_banners is null || !_banners.TryGetValue(adSize, out var banner))
                throw new KeyNotFoundException($"No {adSize} banner has been loaded.");
            return banner;
        }
    }

    public bool IsAdReady(AdSize adSize) => _isInHouseAdSupported && _banners is not null && _banners.ContainsKey(adSize);

    /// <summary>
    /// Registers the template "In House Ad Manager" with the resource folder, its values read from the
    /// data asset "InHouseAdsManager" when it is built (defaults, with a warning, when that asset is missing).
    /// </summary>
    public static void RegisterTemplate()
    {
        if (s_templateRegistered) return;
        s_templateRegistered = true;
        Resources.Register(TemplatePath, new Template(TemplatePath, () =>
        {
            var values = Resources.Load<InHouseAdsValues>(ValuesPath);
            if (values is null)
            {
                Log.WarningFormat("The data asset '{0}' is missing or unreadable; the promotion manager uses its defaults.", ValuesPath);
                values = new InHouseAdsValues();
            }
            return Build(values);
        }));
    }

    /// <summary>Builds a manager object with these values (the template's factory; tests build their own).</summary>
    public static SceneObject Build(InHouseAdsValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        SceneObject? go = null;
        // In a batch, so the values are in place before the manager wakes and initialises.
        Engine.Require().Batch(() =>
        {
            go = new SceneObject(TemplatePath);
            go.AddComponent<InHouseAdsManager>().Apply(values);
        });
        return go!;
    }

    /// <summary>Start-up step: registers the template. The manager itself comes into existence on first use.</summary>
    [RuntimeStartup(RuntimeLoadPhase.BeforeFirstSceneLoad)]
    public static void InitialiseOnLoad() => RegisterTemplate();

    internal static void ForgetTemplate()
    {
        s_templateRegistered = false;
        Resources.Unregister(TemplatePath);
    }

    private void Apply(InHouseAdsValues v)
    {
        _autoLoad = v.AutoLoad;
        _adSizeToAutoLoad = v.AdSizeToAutoLoad;
        _refreshRate = float.IsFinite(v.RefreshRate) && v.RefreshRate > 0 ? v.RefreshRate : 30f;
        _gameIdentifier = v.GameIdentifier;
        _retryDelay = float.IsFinite(v.RetryDelay) && v.RetryDelay >= 0 ? v.RetryDelay : 5f;
        _requestTimeoutSeconds = Math.Clamp(v.RequestTimeoutSeconds, 1, 120);
        _maxResponseBytes = Math.Clamp(v.MaxResponseBytes, 1024, 16 * 1024 * 1024);
        _maxImageBytes = Math.Clamp(v.MaxImageBytes, 1024, 64 * 1024 * 1024);
        _maxImagePixels = Math.Clamp(v.MaxImagePixels, 1, 8192L * 8192L);
        _baseUrl = ResolveBaseUrl(v.BaseUrl);
    }

    /// <summary>The game's option, then the environment, then the authored address; anything not http(s) falls back with a warning.</summary>
    private string ResolveBaseUrl(string? authored)
    {
        var env = Environment.GetEnvironmentVariable(BaseUrlEnvironmentVariable);
        string? chosen = !string.IsNullOrWhiteSpace(BaseUrlOverride) ? BaseUrlOverride
            : !string.IsNullOrWhiteSpace(env) ? env
            : authored;
        if (!Application.TryParseWebAddress(chosen, out var uri))
        {
            Log.WarningFormat(this, "The promotion server address '{0}' is not an http or https address; using '{1}'.", chosen ?? "(none)", DefaultBaseUrl);
            return DefaultBaseUrl;
        }
        var text = uri.AbsoluteUri;
        return text.EndsWith('/') ? text : text + "/";
    }

    protected override void Initialise()
    {
        if (Application.IsEditor)
        {
            _isInHouseAdSupported = true;
            _gameIdentifier = Application.Identifier;
            Log.InfoFormat(this, "The game is playing in the editor.\n_isInHouseAdSupported initialised with: \"{0}\"\n_gameIdentifier initialised with: \"{1}\"", _isInHouseAdSupported, _gameIdentifier);
            if (_autoLoad) LoadAd(_adSizeToAutoLoad);
            return;
        }
        _lastSuccessfulRequestTime = -1;
        _isInHouseAdSupported = IsSupported(Application.Platform);
        if (!_isInHouseAdSupported) return;
        _gameIdentifier ??= Application.Identifier;
        if (_autoLoad) LoadAd(_adSizeToAutoLoad);
    }

    /// <summary>The phone platforms and the desktop players this game ships on; not the headless host.</summary>
    private static bool IsSupported(RuntimePlatform platform) => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
        or RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;

    protected override void CleanUp()
    {
        _banners?.Clear();
        _banners = null;
        _onAdLoaded?.RemoveAllListeners();
        _onAdLoaded = null;
        _onAdFailedToLoad?.RemoveAllListeners();
        _onAdFailedToLoad = null;
    }

    protected override void OnFrame()
    {
        if (_lastSuccessfulRequestTime <= 0) return;
        float now = Time.RealtimeSinceStartup;
        if (now - _lastSuccessfulRequestTime < _refreshRate) return;
        if (now - _lastFailedRequestTime < _retryDelay) return;
        LoadAd(_adSizeToAutoLoad);
    }

    public void LoadAd(AdSize adSize, Action<AdBannerData>? callback = null)
    {
        if (!_isInHouseAdSupported)
        {
            Log.InfoFormat(this, "In house ad is not supported on {0}", Application.Platform);
            return;
        }
        if (_isRequestBeingProcessed) return;
        var routine = StartRoutine(LoadAdCoroutine(adSize, callback));
        // Whatever ends the routine (its own end, or the engine stopping it), the manager is idle again.
        if (!routine.IsDone) routine.Finished += _ =>
        {
            if (_isRequestBeingProcessed) _lastFailedRequestTime = Time.RealtimeSinceStartup;
            _isRequestBeingProcessed = false;
        };
    }

    private IEnumerator LoadAdCoroutine(AdSize adSize, Action<AdBannerData>? callback)
    {
        _isRequestBeingProcessed = true;
        var promotionRequest = WebRequest.Get(_baseUrl + Uri.EscapeDataString(_gameIdentifier ?? string.Empty));
        promotionRequest.TimeoutSeconds = _requestTimeoutSeconds;
        promotionRequest.MaxResponseBytes = _maxResponseBytes;
        WebRequest? imageRequest = null;
        try
        {
            yield return promotionRequest.Send();
            if (promotionRequest.Error is { } error)
            {
                Fail(error);
                yield break;
            }
            var body = promotionRequest.Text;
            Log.InfoFormat(this, "Server response: {0}", OutsideText.ForLog(body));
            if (!InHouseAdServerJsonResponse.TryParse(body, out var response, out var why))
            {
                Log.InfoFormat(this, "{0} {1}", UnreadableResponse, why);
                Fail(UnreadableResponse, log: false);
                yield break;
            }
            if (response.Error)
            {
                Fail(response.ErrorMessage ?? string.Empty);
                yield break;
            }
            if (response.Promotion is not { } promotion)
            {
                Fail(NoInventory, log: false);
                yield break;
            }
            if (!promotion.Banners.TryGetValue(adSize, out var imageUrl))
            {
                // Reported like every other failure, so a refresh of this size waits the retry delay.
                Fail($"The promotion has no \"{adSize.WireName() ?? adSize.ToString()}\" banner.");
                yield break;
            }

            imageRequest = WebRequest.GetTexture(imageUrl);
            imageRequest.TimeoutSeconds = _requestTimeoutSeconds;
            imageRequest.MaxResponseBytes = _maxImageBytes;
            imageRequest.MaxImagePixels = _maxImagePixels;
            yield return imageRequest.Send();
            if (imageRequest.Error is { } imageError || imageRequest.Texture is null)
            {
                Fail(imageRequest.Error ?? "The banner image could not be read.");
                yield break;
            }

            var banner = new AdBannerData(promotion.Target, imageRequest.Texture);
            _banners ??= new Dictionary<AdSize, AdBannerData>();
            _banners[adSize] = banner;
            OnAdLoadedEvent.Invoke(banner);
            callback?.Invoke(banner);
            _lastSuccessfulRequestTime = Time.RealtimeSinceStartup;
            _isRequestBeingProcessed = false;
        }
        finally
        {
            promotionRequest.Dispose();
            imageRequest?.Dispose();
        }
    }

    private void Fail(string reason, bool log = true)
    {
        if (log) Log.Info(OutsideText.ForLog(reason), this);
        _lastFailedRequestTime = Time.RealtimeSinceStartup;
        OnAdFailedToLoadEvent.Invoke(reason);
        _isRequestBeingProcessed = false;
    }
}
