namespace Platform.AdsSdk;

public enum FullScreenAdKind
{
    Interstitial,
    RewardedVideo,
    /// <summary>The page a tapped banner opens.</summary>
    AdvertiserPage,
}

/// <summary>The full-screen advert on screen now: what it is, its countdown (rewarded video) and whether it paid.</summary>
public sealed class FullScreenAd
{
    private readonly Action? _closed;
    private readonly Action? _rewarded;

    internal FullScreenAd(FullScreenAdKind kind, string adUnitId, float videoSeconds, Reward? reward, Action? closed, Action? rewarded = null,
        string? rewardDescription = null)
    {
        RewardDescription = string.IsNullOrWhiteSpace(rewardDescription) ? null : rewardDescription.Trim();
        EndCardText = RewardDescription is null ? "Reward earned" : "Reward earned: " + RewardDescription;
        PromiseText = RewardDescription is null
            ? "Watch to the end for the reward. Closing now forfeits it."
            : $"Watch to the end for the reward: {RewardDescription}. Closing now forfeits it.";
        Kind = kind;
        AdUnitId = adUnitId;
        VideoSeconds = videoSeconds;
        Reward = reward;
        _closed = closed;
        _rewarded = rewarded;
    }

    public FullScreenAdKind Kind { get; }
    public string AdUnitId { get; }

    /// <summary>The kind as the log names it.</summary>
    public string KindName => Kind switch
    {
        FullScreenAdKind.Interstitial => "interstitial",
        FullScreenAdKind.RewardedVideo => "rewarded video",
        _ => "advertiser page",
    };

    /// <summary>Length of the video in real seconds (0 for adverts without one).</summary>
    public float VideoSeconds { get; }

    /// <summary>The SDK's reward record (type and amount as the advert network reports them).</summary>
    public Reward? Reward { get; }

    /// <summary>What the game gives for watching, as the caller named it (for example the vehicle it unlocks); null when unnamed.</summary>
    public string? RewardDescription { get; }

    /// <summary>The rewarded video's line once it has played to its end: names the caller's reward, never the network's.</summary>
    public string EndCardText { get; }

    /// <summary>The rewarded video's line while it plays.</summary>
    public string PromiseText { get; }

    /// <summary>Real time since start at which the advert appeared.</summary>
    public double ShownAt { get; internal set; }

    public float ElapsedSeconds => (float)(Loop.Time.RealtimeSinceStartupAsDouble - ShownAt);

    /// <summary>Seconds of video left, whole seconds rounded up as a countdown shows them (0 when over).</summary>
    public int CountdownSeconds => RewardEarned || Kind != FullScreenAdKind.RewardedVideo ? 0 : Math.Max(0, (int)MathF.Ceiling(VideoSeconds - ElapsedSeconds));

    /// <summary>0 to 1: how much of the video has played.</summary>
    public float Progress => VideoSeconds <= 0 ? 1 : Math.Clamp(ElapsedSeconds / VideoSeconds, 0, 1);

    /// <summary>True once a rewarded video has played to its end.</summary>
    public bool RewardEarned { get; private set; }

    internal void Tick()
    {
        if (Kind != FullScreenAdKind.RewardedVideo || RewardEarned) return;
        if (ElapsedSeconds + 1e-6f < VideoSeconds) return;
        RewardEarned = true;
        _rewarded?.Invoke();
    }

    internal void RaiseClosed() => _closed?.Invoke();
}
