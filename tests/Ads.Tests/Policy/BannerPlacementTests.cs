/*
 * Checks that the banner advert keeps clear of the interface, at two levels. The theory loads a
 * banner in a test host, resizes the screen, builds a mock result panel or level grid, and
 * compares the banner's pixel rectangle with each text and button in it. The fact passes hand-made
 * rectangles straight to the placement routine. In the theory the screen elements must exist
 * before the banner is shown, and frames must run before its rectangle is read.
 */
using System.Numerics;
using Platform.AdsSdk;
using Platform.App;
using Platform.Scene;
using Platform.UI;
using Tarvello.Ads.Admob.Runtime;
using Rect = Platform.Rendering.Rect;

namespace Ads.Tests.Policy;

/// <summary>The banner advert never covers a text or a button, whatever the window size.</summary>
public sealed class BannerPlacementTests
{
    /// <summary>
    /// Both anchors share one point, so the size is absolute instead of being added to a stretch of
    /// the parent, and the position is an offset from that point.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A 1280 x 720 reference canvas with a centred result panel and a level grid anchored top-right, as the game lays them out.</summary>
    private static List<RectTransform> BuildScreens(bool levelGrid)
    {
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Width and height weigh equally. At 640 x 360 both ratios are 0.5, so the layout is drawn
        // at half size.
        scaler.MatchWidthOrHeight = 0.5f;
        var items = new List<RectTransform>();
        // Only elements made through these two helpers enter the list that is checked; the
        // object's name doubles as the label in a failure message.
        void Text(RectTransform rt) { rt.SceneObject.AddComponent<Text>().Value = rt.SceneObject.Name; items.Add(rt); }
        void Button(RectTransform rt) { rt.SceneObject.AddComponent<Image>(); rt.SceneObject.AddComponent<Button>(); items.Add(rt); }
        if (!levelGrid)
        {
            // The panel itself is not listed, so the banner may overlap its empty parts but not
            // its contents.
            var panel = Element("Panel", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 470));
            Text(Element("Title", panel, new Vector2(0.5f, 1), new Vector2(0, -58), new Vector2(580, 64)));
            Text(Element("Race Time", panel, new Vector2(0.5f, 1), new Vector2(-110, -196), new Vector2(200, 34)));
            Text(Element("Race Time Value", panel, new Vector2(0.5f, 1), new Vector2(110, -196), new Vector2(200, 34)));
            for (int i = -1; i <= 1; i++) Button(Element("Button " + i, panel, new Vector2(0.5f, 0), new Vector2(200 * i, 63), new Vector2(180, 58)));
        }
        else
        {
            Text(Element("Heading", root.Transform, new Vector2(1, 1), new Vector2(-470, -70), new Vector2(860, 80)));
            for (int i = 0; i < 6; i++)
            {
                // Three columns by two rows: i = 4 gives column offset 0 and row 1, hence (-470,
                // -467). Steps of 294 and 232 leave gaps of 22 between cards.
                var card = Element("Card " + i, root.Transform, new Vector2(1, 1),
                    new Vector2(-470 + (i % 3 - 1) * 294, -235 - (i / 3) * 232), new Vector2(272, 210));
                Button(card);
                Text(Element("Name " + i, card, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(250, 40)));
            }
            Button(Element("Back", root.Transform, new Vector2(0, 0), new Vector2(130, 78), new Vector2(200, 72)));
        }
        return items;
    }

    /// <summary>
    /// The last value says whether the banner is expected to show; only 640 x 360 is too small,
    /// with either layout.
    /// </summary>
    [Theory]
    [InlineData(640, 360, false, false)]
    [InlineData(800, 600, false, true)]
    [InlineData(1280, 720, false, true)]
    [InlineData(1024, 768, false, true)]
    [InlineData(1920, 1080, false, true)]
    [InlineData(640, 1080, false, true)]
    [InlineData(640, 360, true, false)]
    [InlineData(800, 600, true, true)]
    [InlineData(1280, 720, true, true)]
    [InlineData(1280, 1024, true, true)]
    [InlineData(1920, 1080, true, true)]
    public void The_banner_covers_no_text_or_button_at_any_window_size(int width, int height, bool levelGrid, bool room)
    {
        using var t = new AdsTestHost(800, 600, dpi: 96);     // created at another size than it is shown at
        t.UseSettings(AdsTestHost.AllKinds());
        var ads = AdvertManager.Instance;
        AdmobAdsManager.Instance.LoadBanner();
        t.Settle();
        Screen.SetSize(width, height);
        var items = BuildScreens(levelGrid);
        ads.ShowBanner();
        t.Host.StepFrames(3);
        var banner = AdmobAdsManager.Instance.BannerView!;
        // Asserted first, so a hidden banner below means it was held back, not that loading
        // failed.
        Assert.True(banner.IsLoaded);
        var b = banner.PixelRect;
        // Where the screen leaves no room, the banner is held back (and comes back with the room).
        Assert.Equal(room, banner.IsShowing);
        if (!room) return;
        Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.Width <= width && b.Y + b.Height <= height, $"banner {b} leaves the window");
        foreach (var rt in items)
        {
            var r = RectTransformUtility.ScreenRect(rt);
            // Screen rectangles count Y from the bottom, the banner from the top: at height 720, Y
            // 42 with height 72 becomes 606.
            var top = new Rect(r.X, height - (r.Y + r.Height), r.Width, r.Height);
            // Strict comparisons let edges touch without counting as overlap.
            bool overlaps = top.X < b.X + b.Width && top.X + top.Width > b.X && top.Y < b.Y + b.Height && top.Y + top.Height > b.Y;
            Assert.False(overlaps, $"the banner {b} covers '{rt.SceneObject.Name}' {top} at {width}x{height}");
        }
    }

    [Fact]
    public void Where_there_is_room_the_banner_stays_at_its_place_and_where_there_is_none_it_is_held_back()
    {
        // The obstacle spans X 300 to 700, while the banner at X 32 ends at 212, so the wanted
        // position must come back unchanged.
        var obstacles = new List<Rect> { new(300, 0, 400, 600) };
        Assert.True(BannerPlacement.TryPlace(new Vector2(180, 150), new Vector2(1280, 720), new Vector2(32, 285), obstacles, out var p));
        Assert.Equal(new Vector2(32, 285), p);
        // This one fills the whole window, leaving no free position.
        obstacles.Add(new Rect(0, 0, 1280, 720));
        Assert.False(BannerPlacement.TryPlace(new Vector2(180, 150), new Vector2(1280, 720), new Vector2(32, 285), obstacles, out _));
    }
}
