using Platform.App;
using Platform.Scene;
using Platform.UI;
using Tarvello.Common.Ads.InHouse.Runtime;

namespace Ads.Tests.InHouse;

public sealed class InHouseBannerTests : IClassFixture<PromotionServerFixture>
{
    private readonly PromotionServerFixture _server;

    public InHouseBannerTests(PromotionServerFixture server) => _server = server;

    private static InHouseBanner MakeBanner(AdSize size)
    {
        InHouseBanner banner = null!;
        Engine.Require().Batch(() =>
        {
            var go = new SceneObject("Banner " + size, new RectTransform());
            go.AddComponent<RawImage>();
            go.AddComponent<Button>();
            go.AddComponent<AspectRatioFitter>();
            banner = go.AddComponent<InHouseBanner>();
            banner.AdSize = size;
        });
        return banner;
    }

    private static Platform.Rendering.Texture2D? Shown(InHouseBanner b) => b.GetComponent<RawImage>()!.Texture;

    [Theory]
    [InlineData(AdSize.MediumRectangle, 1.2f)]
    [InlineData(AdSize.SmallSquare, 1f)]
    [InlineData(AdSize.LargeMobileBanner, 3.2f)]
    [InlineData(AdSize.MobileLeaderboard, 6.4f)]
    [InlineData((AdSize)42, 1f)]
    public void The_fitter_keeps_the_shape_of_the_size(AdSize size, float ratio)
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.empty");
        var fitter = MakeBanner(size).GetComponent<AspectRatioFitter>()!;
        Assert.Equal(AspectRatioFitter.AspectMode.WidthControlsHeight, fitter.Mode);
        Assert.Equal(ratio, fitter.AspectRatio);
    }

    [Fact]
    public void A_banner_without_its_size_loads_it_shows_it_and_opens_the_target_once_per_tap()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok");
        var opened = new List<Uri>();
        Application.UrlOpener = opened.Add;
        var banner = MakeBanner(AdSize.MediumRectangle);
        Assert.True(t.Manager.IsRequestBeingProcessed);
        Assert.Null(Shown(banner));
        t.StepUntilIdle();
        Assert.Same(t.Manager[AdSize.MediumRectangle].Texture2D, Shown(banner));
        Assert.Equal("https://t.example/ok", banner.Url);
        var button = banner.GetComponent<Button>()!;
        Assert.Equal(Selectable.Transition.None, button.TransitionMode);
        t.Manager.LoadAd(AdSize.MediumRectangle);          // a refresh sets the banner up again
        t.StepUntilIdle();
        Assert.Equal(2, t.Loaded.Count);
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal([new Uri("https://t.example/ok"), new Uri("https://t.example/ok")], opened);

        // A second banner of a size already held shows it at once, without asking the server.
        int requests = _server.Requests;
        var second = MakeBanner(AdSize.MediumRectangle);
        Assert.False(t.Manager.IsRequestBeingProcessed);
        Assert.Same(Shown(banner), Shown(second));
        t.Host.StepFrames(3);
        Assert.Equal(requests, _server.Requests);
    }

    [Fact]
    public void A_banner_disabled_during_the_load_stays_as_it_was_and_ignores_taps()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok");
        var opened = new List<Uri>();
        Application.UrlOpener = opened.Add;
        var banner = MakeBanner(AdSize.MediumRectangle);
        banner.Enabled = false;
        t.StepUntilIdle();
        Assert.Single(t.Loaded);
        Assert.Null(Shown(banner));
        Assert.Null(banner.Url);
        banner.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Empty(opened);

        banner.Enabled = true;                     // enabling again shows the stored banner at once
        Assert.NotNull(Shown(banner));
        Assert.True(banner.IsTapHandlerAttached);
    }

    [Fact]
    public void Two_banners_of_different_sizes_both_show_each_load()
    {
        using var t = new InHouseTestHost(_server.BaseUrl, "game.ok");
        var rectangle = MakeBanner(AdSize.MediumRectangle);
        t.StepUntilIdle();
        var leaderboard = MakeBanner(AdSize.MobileLeaderboard);
        Assert.Null(Shown(leaderboard));                   // nothing until its own size arrives
        t.StepUntilIdle();
        var wide = t.Manager[AdSize.MobileLeaderboard].Texture2D;
        Assert.Same(wide, Shown(leaderboard));
        Assert.Same(wide, Shown(rectangle));               // the latest load wins on every enabled banner
    }
}
