/*
 * Checks the promise and end-card texts of a rewarded video against the reward text passed to
 * Show. Watch loads the shared video, shows it and steps past its end, and the test then compares
 * the texts of the advert it returns.
 */
using Platform.AdsSdk;
using Platform.App;
using Platform.Backends.Headless;

namespace Platform.Tests.AdsSdk;

/// <summary>The rewarded video's texts name what the game gives for watching, never the advert network's own reward.</summary>
public sealed class RewardEndCardTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720);

    public RewardEndCardTests()
    {
        MobileAdsSimulation.Reset();
        MobileAdsSimulation.LoadLatencyMinSeconds = MobileAdsSimulation.LoadLatencyMaxSeconds = 0.01;
        MobileAdsSimulation.RewardedVideoSeconds = 1;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Watch leaves its advert on screen, and the overlay is static, so it is closed here before
    /// the settings are reset and the host goes.
    /// </summary>
    public void Dispose()
    {
        AdsOverlay.CloseCurrent();
        MobileAdsSimulation.Reset();
        Application.ReachabilityOverride = null;
        _host.Dispose();
    }

    /// <summary>
    /// 1.2 s steps past the 1 s video, so the reward goes from unearned to earned inside this call.
    /// The advert comes back still open.
    /// </summary>
    private FullScreenAd Watch(string? reward)
    {
        var video = RewardBasedVideoAd.Instance;
        video.LoadAd(new AdRequest.Builder().Build(), "video-unit");
        Assert.True(AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(5)));
        Assert.True(video.IsLoaded());
        video.Show(reward);
        var ad = AdsOverlay.Current!;
        Assert.False(ad.RewardEarned);
        _host.StepSeconds(1.2f);
        Assert.True(ad.RewardEarned);
        return ad;
    }

    /// <summary>
    /// A blank reward is treated like null: both texts drop the name along with its colon.
    /// </summary>
    [Theory]
    [InlineData("Kestrel unlocked", "Reward earned: Kestrel unlocked", "Watch to the end for the reward: Kestrel unlocked.")]
    [InlineData(null, "Reward earned", "Watch to the end for the reward.")]
    [InlineData("  ", "Reward earned", "Watch to the end for the reward.")]
    public void The_end_card_names_the_reward_the_caller_asked_for(string? reward, string endCard, string promise)
    {
        var ad = Watch(reward);
        Assert.Equal(endCard, ad.EndCardText);
        Assert.StartsWith(promise, ad.PromiseText, StringComparison.Ordinal);
        Assert.DoesNotContain(MobileAdsSimulation.RewardType, ad.EndCardText, StringComparison.Ordinal);
    }
}
