namespace Platform.AdsSdk;

/// <summary>
/// How the stand-in SDK behaves: how long a load takes (wall-clock seconds, uniform between the two
/// bounds), how often a load fails with a network error, how often the server has no advert to fill
/// it with, and how long a rewarded video plays and what it pays. Loads also fail while the platform
/// reports no network.
/// </summary>
public static class MobileAdsSimulation
{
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
        if (App.Application.InternetReachability == App.NetworkReachability.NotReachable) return "Network Error";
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
}
