using Platform.App;
using Platform.Log;
using Platform.Scene;
using Platform.UI;
using Tarvello.Common.Ads.InHouse.Runtime;

namespace Ads.Tests.InHouse;

/// <summary>Loads that end without a banner: each is reported, none floods the server, and no outside text forges the log.</summary>
public sealed class InHouseAdsFailureTests : IClassFixture<PromotionServerFixture>
{
    private readonly PromotionServerFixture _server;

    public InHouseAdsFailureTests(PromotionServerFixture server) => _server = server;

    private static void PointAt(InHouseAdsManager manager, string baseUrl)
        => typeof(InHouseAdsManager).GetField("_baseUrl", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(manager, baseUrl);

    private static void AssertNoForgedLines(CapturingSink log)
    {
        foreach (var e in log.Entries)
        {
            Assert.DoesNotContain('\r', e.Message);
            Assert.DoesNotContain("\nOpening address", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_refresh_that_finds_no_banner_of_its_size_waits_the_retry_delay_and_says_why()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok", v =>
        {
            v.AutoLoad = true;
            v.RefreshRate = 1f;
            v.RetryDelay = 3f;
        });
        t.StepUntilIdle(0);
        Assert.Single(t.Loaded);
        // The promotion loses the automatic size.
        PointAt(t.Manager, _server.BaseUrl + "raw/");
        typeof(InHouseAdsManager).GetField("_gameIdentifier", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(t.Manager, "leaderboard-only");
        t.Host.StepFrames(10, 0.1f);
        t.StepUntilIdle(0);
        var reason = Assert.Single(t.Failed);
        Assert.Contains("rectangle", reason, StringComparison.Ordinal);
        Assert.True(t.LogSink.Contains(LogLevel.Info, reason));
        int before = _server.Requests;
        for (int i = 0; i < 25; i++)
        {
            Thread.Sleep(2);
            t.Host.Step(0.1f);                         // 2.5 s: no new attempt
        }
        Assert.Equal(before, _server.Requests);
        Assert.Single(t.Failed);
        Assert.True(t.Manager.IsAdReady(AdSize.MediumRectangle));   // the earlier banner is kept
        t.Host.StepFrames(6, 0.1f);
        t.StepUntilIdle(0);
        Assert.Equal(2, t.Failed.Count);
    }

    [Fact]
    public void An_unreadable_answer_is_logged_with_why_escaped_and_shortened()
    {
        using var t = new InHouseTestHost(_server.BaseUrl + "raw/", "huge-unreadable");
        t.Manager.LoadAd(AdSize.MediumRectangle);
        t.StepUntilIdle();
        Assert.Equal("The server response could not be deserialize.", Assert.Single(t.Failed));
        var response = Assert.Single(t.LogSink.Entries, e => e.Message.StartsWith("Server response: ", StringComparison.Ordinal));
        Assert.True(response.Message.Length < 1000, "the whole body was logged");
        Assert.DoesNotContain('\n', response.Message);
        Assert.Contains(t.LogSink.Entries, e => e.Message.StartsWith("The server response could not be deserialize.", StringComparison.Ordinal)
            && e.Message.Contains("promotion", StringComparison.Ordinal));
    }

    [Fact]
    public void Line_breaks_in_an_answer_do_not_forge_log_lines()
    {
        using var t = new InHouseTestHost(_server.BaseUrl + "raw/", "forged-lines");
        t.Manager.LoadAd(AdSize.MediumRectangle);
        t.StepUntilIdle();
        // Listeners get the server's own message; the log gets it escaped.
        Assert.Equal("down\r\nOpening address: http://evil.example/", Assert.Single(t.Failed));
        Assert.True(t.LogSink.Contains(LogLevel.Info, "down\\r\\nOpening address"));
        AssertNoForgedLines(t.LogSink);
    }

    [Theory]
    [InlineData("http://user:secret@t.example/")]
    [InlineData("https://user@t.example/")]
    [InlineData("file:///etc/passwd")]
    public void A_tap_target_with_credentials_is_refused_like_a_non_web_one(string target)
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.empty");
        var opened = new List<Uri>();
        Application.UrlOpener = opened.Add;
        InHouseBanner banner = null!;
        Engine.Require().Batch(() =>
        {
            var go = new SceneObject("Banner", new RectTransform());
            go.AddComponent<RawImage>();
            go.AddComponent<Button>();
            go.AddComponent<AspectRatioFitter>();
            banner = go.AddComponent<InHouseBanner>();
        });
        t.StepUntilIdle();
        t.Manager.OnAdLoadedEvent.Invoke(new AdBannerData(target + "\nOpening address: http://evil.example/", new Platform.Rendering.Texture2D(2, 2, "x")));
        AssertNoForgedLines(t.LogSink);
        t.Manager.OnAdLoadedEvent.Invoke(new AdBannerData(target, new Platform.Rendering.Texture2D(2, 2, "x")));
        banner.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Empty(opened);
        Assert.True(t.LogSink.Count(LogLevel.Warning) > 0);
        Assert.DoesNotContain(t.LogSink.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
    }
}
