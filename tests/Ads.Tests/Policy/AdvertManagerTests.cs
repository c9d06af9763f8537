using Platform.AdsSdk;
using Platform.Log;
using Tarvello.Ads.Admob.Runtime;

namespace Ads.Tests.Policy;

public sealed class AdvertManagerTests : IDisposable
{
    private readonly AdsTestHost _t = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<(bool? earned, int thread)> _continuations = new();

    public AdvertManagerTests()
    {
        _t.UseSettings(AdsTestHost.AllKinds(delay: 30));
        AdmobAdsManager.Instance.LoadInterstitial();
        AdmobAdsManager.Instance.LoadRewardedInterstitial();
        _t.Settle();
    }

    public void Dispose() => _t.Dispose();

    private void Continue() => _continuations.Add((null, Environment.CurrentManagedThreadId));

    private void ContinueWith(bool earned) => _continuations.Add((earned, Environment.CurrentManagedThreadId));

    /// <summary>Moves real time to exactly <paramref name="seconds"/> and runs a frame there.</summary>
    private void At(double seconds)
    {
        _t.Host.Clock.Advance(seconds - _t.Host.Clock.Now);
        _t.Host.Step(0);
    }

    /// <summary>Closes the advert on screen and lets the SDK and the dispatcher finish, without moving real time.</summary>
    private void CloseAndSettle()
    {
        AdsOverlay.CloseCurrent();
        _t.Settle(0);
    }

    [Fact]
    public void The_interval_counts_from_the_close_and_holds_back_quietly()
    {
        var ads = AdvertManager.Instance;
        At(5);
        ads.ShowInterstitial(false, Continue);     // the first one is never held back
        Assert.True(AdsOverlay.CapturesInput);
        Assert.Empty(_continuations);
        At(100);
        CloseAndSettle();
        Assert.Equal(100f, ads.LastTimeInterstitialShown);
        Assert.Single(_continuations);
        Assert.True(AdmobAdsManager.Instance.IsInterstitialReady());

        At(120);
        _t.LogSink.Clear();
        ads.ShowInterstitial(false, Continue);
        Assert.False(AdsOverlay.CapturesInput);
        Assert.Equal(2, _continuations.Count);     // at once, inside the call
        Assert.Empty(_t.LogSink.Entries);

        At(130);
        ads.ShowInterstitial(false, Continue);     // exactly the interval: shown
        Assert.True(AdsOverlay.CapturesInput);
        CloseAndSettle();
        _t.Host.StepFrames(5);
        Assert.Equal(3, _continuations.Count);
        Assert.All(_continuations, c => Assert.Equal(_mainThread, c.thread));
    }

    [Fact]
    public void Ignoring_the_timer_shows_when_ready_and_a_request_without_continuation_still_records_the_close()
    {
        var ads = AdvertManager.Instance;
        At(10);
        ads.ShowInterstitial(false, null);
        At(11);
        CloseAndSettle();
        Assert.Equal(11f, ads.LastTimeInterstitialShown);
        At(12);
        ads.ShowInterstitial(true, Continue);
        Assert.True(AdsOverlay.CapturesInput);
        At(15);
        CloseAndSettle();
        Assert.Equal(15f, ads.LastTimeInterstitialShown);
        Assert.Single(_continuations);
    }

    [Fact]
    public void Not_ready_interstitial_logs_and_continues_at_once()
    {
        AdmobAdsManager.Instance.Interstitial!.Destroy();
        AdvertManager.Instance.ShowInterstitial(true, Continue);
        Assert.Single(_continuations);
        Assert.True(_t.LogSink.Contains(LogLevel.Info, "Interstitial ad not ready yet."));
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_answers_true_once_after_the_close()
    {
        var ads = AdvertManager.Instance;
        ads.ShowRewardedInterstitial(ContinueWith, "Kestrel unlocked");
        _t.Host.StepSeconds(5.2f);
        _t.Settle();
        Assert.Equal("Reward earned: Kestrel unlocked", AdsOverlay.Current!.EndCardText);
        Assert.Empty(_continuations);              // paid, but not closed yet
        Assert.True(ads.RewardedVideoComplete);
        CloseAndSettle();
        _t.Host.StepFrames(3);
        var c = Assert.Single(_continuations);
        Assert.Equal((true, _mainThread), (c.earned, c.thread));
        Assert.False(ads.RewardedVideoComplete);
    }

    [Fact]
    public void Closing_early_answers_false_and_not_ready_answers_false_inside_the_call()
    {
        var ads = AdvertManager.Instance;
        ads.ShowRewardedInterstitial(ContinueWith);
        _t.Host.StepSeconds(2f);
        CloseAndSettle();
        Assert.Equal([(false, _mainThread)], _continuations);

        RewardBasedVideoAd.Instance.ToString();    // the video reloads after its close; take the SDK's one away
        MobileAdsSimulation.Reset();
        AdmobAdsManager.ResetForTests();
        AdvertManager.ResetForTests();
        _t.LogSink.Clear();
        AdvertManager.Instance.ShowRewardedInterstitial(ContinueWith);
        Assert.Equal(2, _continuations.Count);
        Assert.False(_continuations[1].earned);
        Assert.True(_t.LogSink.Contains(LogLevel.Info, "The rewarded interstitial ad is not ready yet."));
        Assert.True(_t.LogSink.Contains(LogLevel.Info, "Rewarded interstitial ad not ready yet."));
    }

    [Fact]
    public void A_reward_reported_after_the_close_goes_to_the_next_video()
    {
        MobileAdsSimulation.RewardReportedAfterClose = true;
        MobileAdsSimulation.LateRewardDelaySeconds = 0.3;
        var ads = AdvertManager.Instance;
        ads.ShowRewardedInterstitial(ContinueWith);
        _t.Host.StepSeconds(5.2f);
        AdsOverlay.CloseCurrent();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_continuations.Count == 0 && DateTime.UtcNow < deadline) _t.Host.Step(0);
        Assert.Equal([(false, _mainThread)], _continuations);
        _t.Settle(0);
        Assert.True(ads.RewardedVideoComplete);    // arrived after the completion step: kept

        MobileAdsSimulation.RewardReportedAfterClose = false;
        Assert.True(AdmobAdsManager.Instance.IsRewardedInterstitialReady());
        ads.ShowRewardedInterstitial(ContinueWith);
        _t.Host.StepSeconds(1f);
        CloseAndSettle();
        Assert.Equal((true, _mainThread), (_continuations[1].earned, _continuations[1].thread));
    }
}
