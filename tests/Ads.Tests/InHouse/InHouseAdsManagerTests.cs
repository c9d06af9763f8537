using Platform.App;
using Platform.Log;
using Tarvello.Common.Ads.InHouse.Runtime;

namespace Ads.Tests.InHouse;

public sealed class InHouseAdsManagerTests : IClassFixture<PromotionServerFixture>
{
    private readonly PromotionServerFixture _server;

    public InHouseAdsManagerTests(PromotionServerFixture server) => _server = server;

    [Fact]
    public void Loads_of_two_sizes_store_both_banners_and_reach_every_listener()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok");
        var called = new List<AdBannerData>();
        t.Manager.LoadAd(AdSize.MediumRectangle, called.Add);
        Assert.True(t.Manager.IsRequestBeingProcessed);
        t.StepUntilIdle();
        var banner = Assert.Single(t.Loaded);
        Assert.Equal("https://t.example/ok", banner.Url);
        Assert.Equal((120, 100), (banner.Texture2D.Width, banner.Texture2D.Height));
        Assert.Equal(banner.Texture2D, Assert.Single(called).Texture2D);
        Assert.True(t.LogSink.Contains(LogLevel.Info, "Server response: {\"error\":false"));

        t.Manager.LoadAd(AdSize.MobileLeaderboard);
        t.StepUntilIdle();
        Assert.Equal(2, t.Loaded.Count);
        Assert.Equal(128, t.Loaded[1].Texture2D.Width);
        Assert.True(t.Manager.IsAdReady(AdSize.MediumRectangle));
        Assert.True(t.Manager.IsAdReady(AdSize.MobileLeaderboard));
        Assert.Equal(100, t.Manager[AdSize.MediumRectangle].Texture2D.Height);
        Assert.Empty(t.Failed);
    }

    [Theory]
    [InlineData("", "game.error", "Promotions are suspended.")]
    [InlineData("", "game.empty", "No inventory.")]
    [InlineData("raw/", "no-promotions", "No inventory.")]
    [InlineData("", "game.unknown", "HTTP/1.1 404 Not Found")]
    [InlineData("", "game.missingimage", "HTTP/1.1 404 Not Found")]
    [InlineData("", "game.badimage", "The answer is not a PNG or JPEG image.")]
    [InlineData("raw/", "not-json", "The server response could not be deserialize.")]
    [InlineData("raw/", "array", "The server response could not be deserialize.")]
    [InlineData("raw/", "empty", "The server response could not be deserialize.")]
    [InlineData("raw/", "error-not-bool", "The server response could not be deserialize.")]
    [InlineData("raw/", "promotions-not-array", "The server response could not be deserialize.")]
    [InlineData("raw/", "unknown-size", "The server response could not be deserialize.")]
    [InlineData("raw/", "no-banners", "The server response could not be deserialize.")]
    [InlineData("raw/", "target-not-string", "The server response could not be deserialize.")]
    [InlineData("raw/", "file-image", "Only http and https addresses can be requested")]
    [InlineData("slow/", "x", "Request timeout")]
    public void Every_failure_raises_its_reason_once_and_leaves_the_manager_idle(string route, string game, string reason)
    {
        using var t = new InHouseTestHost(_server.BaseUrl + route, game);
        t.Manager.LoadAd(AdSize.MediumRectangle, _ => Assert.Fail("no callback on failure"));
        t.StepUntilIdle();
        var failure = Assert.Single(t.Failed);
        Assert.StartsWith(reason, failure, StringComparison.Ordinal);
        Assert.Empty(t.Loaded);
        Assert.False(t.Manager.IsAdReady(AdSize.MediumRectangle));
        t.Host.StepSeconds(1f);                    // a first failure starts no refresh
        Assert.False(t.Manager.IsRequestBeingProcessed);
    }

    [Fact]
    public void The_game_identifier_goes_into_the_request_path_escaped()
    {
        const string game = "a b&c?d#e/f%";
        using var t = new InHouseTestHost(_server.BaseUrl + "raw/", game);
        t.Manager.LoadAd(AdSize.MediumRectangle);
        t.StepUntilIdle();
        // Unescaped, the "?" and "#" would cut the identifier short and "/" would add a path segment.
        Assert.Contains("/raw/a%20b%26c%3Fd%23e%2Ff%25", _server.RawTargets);
        Assert.Single(t.Failed);
    }

    [Fact]
    public void A_size_the_promotion_lacks_is_a_failure_that_keeps_the_stored_banners_and_a_load_during_a_load_is_dropped()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok");
        t.Manager.LoadAd(AdSize.MediumRectangle);
        bool secondCalled = false;
        t.Manager.LoadAd(AdSize.MobileLeaderboard, _ => secondCalled = true);
        t.StepUntilIdle();
        Assert.Single(t.Loaded);
        Assert.False(secondCalled);
        Assert.False(t.Manager.IsAdReady(AdSize.MobileLeaderboard));

        t.Manager.LoadAd(AdSize.Square);
        t.StepUntilIdle();
        Assert.Single(t.Loaded);
        Assert.Equal("The promotion has no \"square\" banner.", Assert.Single(t.Failed));
        Assert.True(t.Manager.IsAdReady(AdSize.MediumRectangle));
        Assert.False(t.Manager.IsAdReady(AdSize.Square));
    }

    [Fact]
    public void After_a_success_the_automatic_size_refreshes_once_the_refresh_time_has_passed()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok", v =>
        {
            v.AutoLoad = true;
            v.RefreshRate = 2f;
        });
        Assert.True(t.Manager.IsRequestBeingProcessed);   // the automatic load starts on creation
        t.StepUntilIdle(0);
        Assert.Single(t.Loaded);
        t.Host.StepFrames(19, 0.1f);                       // 1.9 s: not yet
        Assert.False(t.Manager.IsRequestBeingProcessed);
        t.Host.Step(0.1f);
        Assert.True(t.Manager.IsRequestBeingProcessed);
        t.StepUntilIdle(0);
        Assert.Equal(2, t.Loaded.Count);
    }

    [Fact]
    public void A_failed_refresh_is_retried_after_the_retry_delay_not_every_frame()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok", v =>
        {
            v.AutoLoad = true;
            v.RefreshRate = 1f;
            v.RetryDelay = 3f;
        });
        t.StepUntilIdle(0);
        Assert.Single(t.Loaded);
        // The server "goes away": point the next loads at a closed port.
        typeof(InHouseAdsManager).GetField("_baseUrl", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(t.Manager, "http://127.0.0.1:1/");
        t.Host.StepFrames(10, 0.1f);
        t.StepUntilIdle(0);
        Assert.Single(t.Failed);
        t.Host.StepFrames(25, 0.1f);                       // 2.5 s after the failure: no new attempt
        Assert.Single(t.Failed);
        Assert.False(t.Manager.IsRequestBeingProcessed);
        t.Host.StepFrames(6, 0.1f);
        t.StepUntilIdle(0);
        Assert.Equal(2, t.Failed.Count);
    }

    [Fact]
    public void On_an_unsupported_platform_loads_only_log()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok", platform: RuntimePlatform.Headless);
        t.Manager.LoadAd(AdSize.MediumRectangle);
        Assert.False(t.Manager.IsRequestBeingProcessed);
        Assert.True(t.LogSink.Contains(LogLevel.Info, "In house ad is not supported on Headless"));
        Assert.Empty(t.Failed);
    }
}
