using Platform.AdsSdk;
using Platform.Loop;
using Platform.Scene;
using Tarvello.Ads.Admob.Runtime;
using Tarvello.Common.Utils.Runtime;

/// <summary>
/// Restart and next track with the game's own advert settings (30 s between interstitials): an
/// interstitial the interval allows shows over the loading, and the flow goes on behind it.
/// </summary>
public class InGameAdvertTests
{
    [Fact]
    public void Restart_and_next_track_show_the_interstitial_the_interval_allows_and_load_behind_it()
    {
        MobileAdsSimulation.Reset();
        MobileAdsSimulation.AssumeNetwork = true;
        MobileAdsSimulation.LoadLatencyMinSeconds = MobileAdsSimulation.LoadLatencyMaxSeconds = 0.005;
        try
        {
            double closedAt;
            using (var f = new FlowFixture(activeScene: 2))
            {
                LoadInterstitial(f);
                f.Manager.RestartRace();
                Assert.Equal(FullScreenAdKind.Interstitial, AdsOverlay.Current?.Kind);
                Assert.True(f.Loading.IsActive);                       // the flow does not wait for the advert
                f.Host.StepFrames(10, 0.05f);
                Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
                Assert.True(EngineObject.IsMissing(f.Manager));       // the track was reloaded behind it
                Assert.NotNull(AdsOverlay.Current);
                AdsOverlay.CloseCurrent();
                closedAt = Time.RealtimeSinceStartupAsDouble;
                Assert.True(AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(5)));
                f.Host.StepFrames(2, 0.05f);                           // the close reaches the main thread
            }

            using (var f = new FlowFixture(activeScene: 1))
            {
                LoadInterstitial(f);
                f.Host.Clock.Advance(closedAt + 10 - f.Host.Clock.Now);
                f.Manager.NextTrack();                                 // 10 s after the last close: no advert
                Assert.Null(AdsOverlay.Current);
                Assert.True(f.Loading.IsActive);
            }

            using (var f = new FlowFixture(activeScene: 1))
            {
                LoadInterstitial(f);
                f.Host.Clock.Advance(closedAt + 10 - f.Host.Clock.Now);
                f.Manager.RestartRace();                               // a restart keeps to the interval too
                Assert.Null(AdsOverlay.Current);
                Assert.True(f.Loading.IsActive);
            }

            using (var f = new FlowFixture(activeScene: 1))
            {
                LoadInterstitial(f);
                f.Host.Clock.Advance(closedAt + 31 - f.Host.Clock.Now);
                f.Manager.NextTrack();                                 // the interval is over
                Assert.Equal(FullScreenAdKind.Interstitial, AdsOverlay.Current?.Kind);
                Assert.Equal(2, Globals.level);
                Assert.True(f.Loading.IsActive);
                f.Host.StepFrames(10, 0.05f);
                Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
                Assert.True(EngineObject.IsMissing(f.Manager));
                AdsOverlay.CloseCurrent();
                Assert.True(AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(5)));
            }
        }
        finally
        {
            // Leave no loaded interstitial behind for other tests: show the reloaded one and drop it
            // without a close, so that nothing reloads it.
            if (AdmobAdsManager.Instance.IsInterstitialReady()) AdmobAdsManager.Instance.ShowInterstitial();
            MobileAdsSimulation.Reset();
        }
    }

    /// <summary>Loads the game's interstitial (the wrapper is process-wide) and runs the dispatcher in this fixture.</summary>
    private static void LoadInterstitial(FlowFixture f)
    {
        _ = MainThreadHelper.Instance;
        Assert.True(AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(5)));
        if (!AdmobAdsManager.Instance.IsInterstitialReady()) AdmobAdsManager.Instance.LoadInterstitial();
        Assert.True(AdsSdkThread.WaitForIdle(TimeSpan.FromSeconds(5)));
        Assert.True(AdmobAdsManager.Instance.IsInterstitialReady(), "the game's interstitial did not load");
    }
}
