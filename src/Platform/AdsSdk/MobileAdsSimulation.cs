namespace Platform.AdsSdk;

/// <summary>
/// How the stand-in SDK behaves: how long a load takes (wall-clock seconds, uniform between the two
/// bounds), how often a load fails with a network error, how often the server has no advert to fill
/// it with, and how long a rewarded video plays and what it pays. Loads also fail while the platform
/// reports no network (unless <see cref="AssumeNetwork"/> is set).
/// <para>
/// A program can set them from one text, for example from an environment variable
/// (<see cref="Configure"/>): comma-separated <c>name=value</c> pairs, names
/// <c>fill-rate</c>, <c>failure-rate</c> (0 to 1), <c>latency</c> (seconds, one value or
/// <c>min-max</c>), <c>video-seconds</c>, <c>reward-after-close</c> (true or false),
/// <c>network</c> (<c>platform</c> or <c>always</c>) and <c>seed</c> (an integer).
/// </para>
/// </summary>
public static class MobileAdsSimulation
{
    /// <summary>The environment variable the game reads its simulation settings from.</summary>
    public const string EnvironmentVariable = "KERBLINE_ADS_SIMULATION";

    private static readonly object s_gate = new();
    private static Random s_random = new();

    public static double LoadLatencyMinSeconds { get; set; } = 0.3;
    public static double LoadLatencyMaxSeconds { get; set; } = 1.2;

    /// <summary>Share of loads that find an advert, 0 to 1.</summary>
    public static double FillRate { get; set; } = 1.0;

    /// <summary>Share of loads that fail with a network error, 0 to 1 (checked before the fill).</summary>
    public static double FailureRate { get; set; }

    public static float RewardedVideoSeconds { get; set; } = 6f;
    public static string RewardType { get; set; } = "coins";
    public static double RewardAmount { get; set; } = 10;

    /// <summary>Some networks report the reward only after the video has closed; set to behave like them.</summary>
    public static bool RewardReportedAfterClose { get; set; }

    /// <summary>With <see cref="RewardReportedAfterClose"/>: wall-clock seconds between the close and the reward.</summary>
    public static double LateRewardDelaySeconds { get; set; } = 0.5;

    /// <summary>Loads ignore the platform's network reachability (a machine whose only network is loopback).</summary>
    public static bool AssumeNetwork { get; set; }

    /// <summary>Raised up a generation at <see cref="Reset"/>: loads scheduled before it report nothing.</summary>
    internal static int Generation;

    public static void Seed(int seed)
    {
        lock (s_gate) s_random = new Random(seed);
    }

    /// <summary>Back to the defaults: no advert showing, no banner on screen, a fresh rewarded-video object (tests).</summary>
    public static void Reset()
    {
        Interlocked.Increment(ref Generation);
        LoadLatencyMinSeconds = 0.3;
        LoadLatencyMaxSeconds = 1.2;
        FillRate = 1.0;
        FailureRate = 0;
        RewardedVideoSeconds = 6f;
        RewardType = "coins";
        RewardAmount = 10;
        RewardReportedAfterClose = false;
        LateRewardDelaySeconds = 0.5;
        AssumeNetwork = false;
        AdsOverlay.ResetState();
        RewardBasedVideoAd.ResetInstance();
    }

    internal static double NextLatency()
    {
        double min = Math.Max(0, LoadLatencyMinSeconds), max = Math.Max(min, LoadLatencyMaxSeconds);
        lock (s_gate) return min + s_random.NextDouble() * (max - min);
    }

    /// <summary>Decides a load's outcome: null when it fills, else the failure message.</summary>
    internal static string? DecideFailure(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId)) return "Invalid request: the ad unit id is empty.";
        if (!AssumeNetwork && App.Application.InternetReachability == App.NetworkReachability.NotReachable) return "Network Error";
        double a, b;
        lock (s_gate)
        {
            a = s_random.NextDouble();
            b = s_random.NextDouble();
        }
        if (a < FailureRate) return "Network Error";
        if (b >= FillRate) return "No fill";
        return null;
    }

    /// <summary>Schedules a load: after the latency, on the SDK thread, either <paramref name="loaded"/> or <paramref name="failed"/> runs.</summary>
    internal static void ScheduleLoad(string adUnitId, Action loaded, Action<string> failed)
    {
        int generation = Volatile.Read(ref Generation);
        AdsSdkThread.PostDelayed(NextLatency(), () =>
        {
            if (Volatile.Read(ref Generation) != generation) return;
            var failure = DecideFailure(adUnitId);
            if (failure is null) loaded();
            else failed(failure);
        });
    }

    /// <summary>
    /// Applies settings written as <c>name=value</c> pairs separated by commas (see the class notes).
    /// An entry that cannot be read is logged as a warning and leaves its setting as it was; the
    /// others still apply. Returns whether every entry was read. Null or blank text changes nothing.
    /// </summary>
    public static bool Configure(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return true;
        bool allRead = true;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        const System.Globalization.NumberStyles number = System.Globalization.NumberStyles.Float;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string name = eq < 0 ? raw : raw[..eq].Trim().ToLowerInvariant();
            string value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            bool ok = eq > 0;
            if (ok)
            {
                switch (name)
                {
                    case "fill-rate":
                        ok = double.TryParse(value, number, inv, out double fill) && fill >= 0 && fill <= 1;
                        if (ok) FillRate = fill;
                        break;
                    case "failure-rate":
                        ok = double.TryParse(value, number, inv, out double failure) && failure >= 0 && failure <= 1;
                        if (ok) FailureRate = failure;
                        break;
                    case "latency":
                        ok = TryParseRange(value, out double min, out double max);
                        if (ok)
                        {
                            LoadLatencyMinSeconds = min;
                            LoadLatencyMaxSeconds = max;
                        }
                        break;
                    case "video-seconds":
                        ok = float.TryParse(value, number, inv, out float video) && video > 0 && video <= 600;
                        if (ok) RewardedVideoSeconds = video;
                        break;
                    case "reward-after-close":
                        ok = bool.TryParse(value, out bool late);
                        if (ok) RewardReportedAfterClose = late;
                        break;
                    case "network":
                        ok = value is "platform" or "always";
                        if (ok) AssumeNetwork = value == "always";
                        break;
                    case "seed":
                        ok = int.TryParse(value, System.Globalization.NumberStyles.Integer, inv, out int seed);
                        if (ok) Seed(seed);
                        break;
                    default:
                        ok = false;
                        break;
                }
            }
            if (ok) continue;
            allRead = false;
            Log.Log.WarningFormat("Ads SDK: the simulation setting '{0}' is not understood; it keeps its value.", raw);
        }
        Log.Log.InfoFormat("Ads SDK simulation: fill rate {0}, failure rate {1}, load latency {2}-{3} s, rewarded video {4} s, network {5}.",
            FillRate, FailureRate, LoadLatencyMinSeconds, LoadLatencyMaxSeconds, RewardedVideoSeconds, AssumeNetwork ? "always" : "platform");
        return allRead;
    }

    /// <summary>Reads the settings from <see cref="EnvironmentVariable"/>, when it is set.</summary>
    public static bool ConfigureFromEnvironment() => Configure(Environment.GetEnvironmentVariable(EnvironmentVariable));

    private static bool TryParseRange(string value, out double min, out double max)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        const System.Globalization.NumberStyles number = System.Globalization.NumberStyles.Float;
        int dash = value.IndexOf('-', 1);
        string a = dash < 0 ? value : value[..dash];
        string b = dash < 0 ? value : value[(dash + 1)..];
        bool ok = double.TryParse(a, number, inv, out min) & double.TryParse(b, number, inv, out max);
        return ok && min >= 0 && max >= min && max <= 60;
    }
}
