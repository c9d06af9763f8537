using System.Collections;
using System.Text.Json.Serialization;
using Platform.App;
using Platform.Log;
using Platform.Routines;
using Platform.Web;
using Tarvello.Common.Singletons.Runtime;

// The fields are filled from the data asset by the JSON reader.
#pragma warning disable CS0649

namespace Tarvello.Common.Utils.Runtime;

/// <summary>
/// Tells whether the device really reaches the internet, as opposed to a network whose captive portal
/// (a hotel or airport login page) intercepts every request: it fetches a well-known probe address
/// whose right answer is known and compares. The data asset "InternetChecker" chooses the probe, the
/// probe hosts, the pauses of the monitoring routine and the request bounds.
/// </summary>
public sealed class InternetChecker : DefaultResource<InternetChecker>
{
    public enum CaptivePortalDetectionMethod
    {
        DefaultByPlatform = 0,
        Google204 = 1,
        GoogleBlank = 2,
        Apple = 3,
        Apple2 = 4,
        AppleHTTPS = 5,
        MicrosoftNCSI = 6,
        Ubuntu = 7,
    }

    /// <summary>Connectivity states for callers; the checker itself reports a bool.</summary>
    public enum Status
    {
        Offline = 0,
        PendingVerification = 1,
        Error = 2,
        Mismatch = 3,
        NetVerified = 4,
    }

    /// <summary>The probe hosts: base addresses (scheme and host) to which each probe's fixed path is added.</summary>
    public sealed class ProbeHosts
    {
        public string Google204 { get; set; } = "http://connectivitycheck.gstatic.com";
        public string GoogleBlank { get; set; } = "http://www.google.com";
        public string Apple { get; set; } = "http://www.apple.com";
        public string AppleCaptivePortal { get; set; } = "http://captive.apple.com";
        public string AppleHttps { get; set; } = "https://www.apple.com";
        public string MicrosoftNcsi { get; set; } = "http://www.msftncsi.com";
        public string Ubuntu { get; set; } = "http://connectivity-check.ubuntu.com";
    }

    [JsonInclude] private float _defaultIntervalCheck = 5f;
    [JsonInclude] private float _errorTimer = 20f;
    [JsonInclude] private float _mismatchTimer = 10f;
    [JsonInclude] private bool _isConnectedToInternet;
    [JsonInclude] private bool _isInternetActivityMonitored;
    [JsonInclude] private CaptivePortalDetectionMethod _captivePortalDetectionMethod = CaptivePortalDetectionMethod.DefaultByPlatform;
    [JsonInclude] private ProbeHosts? _probeHosts = new();
    [JsonInclude] private int _requestTimeoutSeconds = 10;
    [JsonInclude] private long _maxResponseBytes = 64 * 1024;

    private Dictionary<CaptivePortalDetectionMethod, string>? _urls;
    private string? _appleCaptivePortalRoot;

    public bool IsConnectedToInternet => _isConnectedToInternet;

    public CaptivePortalDetectionMethod DetectionMethod
    {
        get => _captivePortalDetectionMethod;
        set => _captivePortalDetectionMethod = value;
    }

    /// <summary>While set, a running monitoring routine keeps cycling.</summary>
    public bool IsInternetActivityMonitored
    {
        get => _isInternetActivityMonitored;
        set => _isInternetActivityMonitored = value;
    }

    /// <summary>Raised with the verdict after each check (unless it was asked for with a callback) and each monitoring cycle.</summary>
    public event Action<bool>? InternetConnectivityChanged;

    /// <summary>
    /// Start-up step, once after the first scene has loaded: loads the asset, picks the default probe
    /// when none is chosen and runs one check in the background. Never blocks the frame.
    /// </summary>
    /// <summary>Environment variable that, set to "1", keeps the start-up check from probing anything.</summary>
    public const string OfflineEnvironmentVariable = "KERBLINE_OFFLINE";

    /// <summary>True when the program was asked not to reach out to the internet at start.</summary>
    public static bool OfflineRequested => Environment.GetEnvironmentVariable(OfflineEnvironmentVariable) == "1";

    [RuntimeStartup(RuntimeLoadPhase.AfterFirstSceneLoad)]
    public static void CreateInstanceAutomatically()
    {
        if (OfflineRequested)
        {
            Log.Info("Offline mode: the start-up connectivity check does not run.");
            return;
        }
        InternetChecker? checker;
        try
        {
            checker = Instance;
        }
        catch (ArgumentNullException ex)
        {
            Log.Error(ex.Message);
            return;
        }
        if (checker is null)
        {
            Log.Warning("The data asset 'InternetChecker' is missing or unreadable; no connectivity check runs.");
            return;
        }
        if (checker._captivePortalDetectionMethod == CaptivePortalDetectionMethod.DefaultByPlatform)
            checker._captivePortalDetectionMethod = CaptivePortalDetectionMethod.Google204;
        var host = CoroutineHelper.Instance;
        if (host is null) return;
        host.StartRoutine(checker.CheckInternetConnectivity(null, true));
    }

    /// <summary>Runs one check; <paramref name="callback"/> gets the verdict, and only without one is the event raised.</summary>
    public void CheckInternet(Action<bool>? callback)
    {
        var host = CoroutineHelper.Instance;
        if (host is null) return;
        host.StartRoutine(CheckInternetConnectivity(callback, callback is not null));
    }

    /// <summary>Starts the monitoring routine (it runs while <see cref="IsInternetActivityMonitored"/> is set).</summary>
    public Routine? StartMonitoring()
    {
        var host = CoroutineHelper.Instance;
        return host?.StartRoutine(CheckInternetConnectivityLoop());
    }

    private Dictionary<CaptivePortalDetectionMethod, string> Urls => _urls ??= BuildUrlTable();

    private Dictionary<CaptivePortalDetectionMethod, string> BuildUrlTable()
    {
        var hosts = _probeHosts ?? new ProbeHosts();
        var table = new Dictionary<CaptivePortalDetectionMethod, string>();
        Add(table, CaptivePortalDetectionMethod.Google204, hosts.Google204, "/generate_204");
        Add(table, CaptivePortalDetectionMethod.GoogleBlank, hosts.GoogleBlank, "/blank.html");
        Add(table, CaptivePortalDetectionMethod.Apple, hosts.Apple, "/library/test/success.html");
        Add(table, CaptivePortalDetectionMethod.AppleHTTPS, hosts.AppleHttps, "/library/test/success.html");
        Add(table, CaptivePortalDetectionMethod.MicrosoftNCSI, hosts.MicrosoftNcsi, "/ncsi.txt");
        Add(table, CaptivePortalDetectionMethod.Ubuntu, hosts.Ubuntu, "/connectivity-check");
        _appleCaptivePortalRoot = Root(hosts.AppleCaptivePortal, CaptivePortalDetectionMethod.Apple2);
        return table;
    }

    private void Add(Dictionary<CaptivePortalDetectionMethod, string> table, CaptivePortalDetectionMethod method, string? host, string path)
    {
        var root = Root(host, method);
        if (root is not null) table[method] = root + path.TrimStart('/');
    }

    /// <summary>The host as a root address ending with "/", or null (with a warning) when it is not an http(s) address.</summary>
    private string? Root(string? host, CaptivePortalDetectionMethod method)
    {
        if (!Application.TryParseWebAddress(host, out var uri))
        {
            Log.WarningFormat(this, "The probe host '{0}' of {1} is not an http or https address; that probe is not used.", host ?? "(none)", method);
            return null;
        }
        var root = uri.GetLeftPart(UriPartial.Authority);
        return root + "/";
    }

    internal string? GetCaptivePortalDetectionUrl()
    {
        var urls = Urls;
        if (_captivePortalDetectionMethod == CaptivePortalDetectionMethod.Apple2)
            return _appleCaptivePortalRoot is null ? null : CreateRandomCaptivePortalDetectionUrl(_appleCaptivePortalRoot);
        return urls.TryGetValue(_captivePortalDetectionMethod, out var url) ? url : null;
    }

    /// <summary>The root address followed by "/"-separated groups of eight random lower-case letters.</summary>
    internal static string CreateRandomCaptivePortalDetectionUrl(string root)
    {
        Span<char> path = stackalloc char[17];
        for (int i = 0; i < path.Length; i++) path[i] = (char)('a' + GameRandom.Range(0, 26));
        path[8] = '/';
        return root + new string(path);
    }

    internal bool CheckCaptivePortalDetectionResult(WebRequest? request)
    {
        // Any failed request is a failed probe: an answer over the size limit is thrown away and must not
        // read as the empty body of a passed blank-page probe, and an error status is no probe's right answer.
        if (request is null || !request.IsDone || request.Error is not null || request.Result != WebRequestResult.Success) return false;
        return CheckCaptivePortalDetectionResult(_captivePortalDetectionMethod, request.ResponseHeaders, request.DownloadedBytes, request.Text);
    }

    /// <summary>The verdict rules of each probe on a completed request that reached its server.</summary>
    internal static bool CheckCaptivePortalDetectionResult(CaptivePortalDetectionMethod method, IReadOnlyDictionary<string, string> headers, ulong downloadedBytes, string text)
    {
        switch (method)
        {
            case CaptivePortalDetectionMethod.Google204:
                var status = headers.TryGetValue("STATUS", out var s) ? s : headers.TryGetValue("NULL", out var n) ? n : string.Empty;
                return !string.IsNullOrEmpty(status) ? status.Contains("204 No Content", StringComparison.Ordinal) : downloadedBytes == 0;
            case CaptivePortalDetectionMethod.GoogleBlank:
                return downloadedBytes == 0;
            case CaptivePortalDetectionMethod.Apple:
            case CaptivePortalDetectionMethod.Apple2:
            case CaptivePortalDetectionMethod.AppleHTTPS:
                var lower = text.ToLowerInvariant();
                int title = lower.IndexOf("<title>success</title>", StringComparison.Ordinal);
                int body = lower.IndexOf("<body>success</body>", StringComparison.Ordinal);
                return (title >= 0 && title < 500) || (body >= 0 && body < 500);
            case CaptivePortalDetectionMethod.MicrosoftNCSI:
                return text.StartsWith("Microsoft NCSI", StringComparison.Ordinal);
            case CaptivePortalDetectionMethod.Ubuntu:
                return text.IndexOf("Lorem ipsum dolor sit amet", StringComparison.Ordinal) == 109;
            default:
                return false;
        }
    }

    private WebRequest CreateRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = Math.Clamp(_requestTimeoutSeconds, 1, 60);
        request.MaxResponseBytes = Math.Clamp(_maxResponseBytes, 1024, 4 * 1024 * 1024);
        return request;
    }

    private IEnumerator CheckInternetConnectivity(Action<bool>? callBack, bool suppressEvent)
    {
        var url = GetCaptivePortalDetectionUrl();
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("Could not found suitable url.", this);
            yield break;
        }
        using var request = CreateRequest(url);
        Log.InfoFormat(this, "Web request created with url: {0}", url);
        yield return request.Send();
        bool verdict = CheckCaptivePortalDetectionResult(request);
        _isConnectedToInternet = verdict;
        Log.InfoFormat(this, "Is internet available: {0}", verdict);
        callBack?.Invoke(verdict);
        if (!suppressEvent) InternetConnectivityChanged?.Invoke(verdict);
    }

    private IEnumerator CheckInternetConnectivityLoop()
    {
        var url = GetCaptivePortalDetectionUrl();
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("Could not found suitable url.", this);
            yield break;
        }
        var request = CreateRequest(url);
        Log.InfoFormat(this, "Web request created with url: {0}", url);
        var pause = new WaitForSecondsRealtime(_defaultIntervalCheck);
        try
        {
            while (_isInternetActivityMonitored)
            {
                float wait;
                if (Application.InternetReachability == NetworkReachability.NotReachable)
                {
                    _isConnectedToInternet = false;
                    wait = _defaultIntervalCheck;
                }
                else
                {
                    yield return request.Send();
                    if (request.IsNetworkError)
                    {
                        _isConnectedToInternet = false;
                        wait = _errorTimer;
                    }
                    else
                    {
                        _isConnectedToInternet = CheckCaptivePortalDetectionResult(request);
                        wait = _isConnectedToInternet ? _defaultIntervalCheck : _mismatchTimer;
                    }
                }
                InternetConnectivityChanged?.Invoke(_isConnectedToInternet);
                if (request.IsSent)
                {
                    request.Dispose();
                    request = CreateRequest(url);
                }
                pause.Seconds = MathF.Max(0.1f, wait);
                yield return pause;
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
