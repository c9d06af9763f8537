using System.Numerics;
using Platform.AdsSdk;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Tarvello.Ads.Admob.Runtime;

/// <summary>
/// Keeps the banner advert off the game's texts and buttons at any window size: while the banner is
/// wanted on screen it is placed at its authored spot when that is clear, else at the clear spot
/// nearest to it, and held back while the screen has no room for it at all. The screens lay themselves
/// out freely; the advert finds the room they leave.
/// </summary>
public static class BannerPlacement
{
    /// <summary>Least distance in pixels between the banner and the screen's edge or any text or button.</summary>
    public const float Margin = 8f;

    private const float Step = 16f;

    /// <summary>
    /// The clear top-left position (pixels, origin top-left) for a banner of <paramref name="size"/> nearest
    /// to <paramref name="preferred"/>, or false when no position keeps <see cref="Margin"/> from every obstacle.
    /// </summary>
    public static bool TryPlace(Vector2 size, Vector2 screen, Vector2 preferred, List<Rect> obstacles, out Vector2 topLeft)
    {
        topLeft = preferred;
        float maxX = screen.X - Margin - size.X, maxY = screen.Y - Margin - size.Y;
        if (maxX < Margin || maxY < Margin) return false;
        preferred = new Vector2(Math.Clamp(preferred.X, Margin, maxX), Math.Clamp(preferred.Y, Margin, maxY));
        float best = float.MaxValue;
        bool found = false;
        var chosen = preferred;
        // Candidates: a grid from the preferred spot outwards, plus every spot just clear of an obstacle's
        // edge, so narrow gaps between texts are found too.
        Consider(preferred);
        for (float y = Margin; y <= maxY + 0.01f; y += Step) Consider(new Vector2(preferred.X, y));
        for (float x = Margin; x <= maxX + 0.01f; x += Step)
            for (float y = Margin; y <= maxY + 0.01f; y += Step) Consider(new Vector2(x, y));
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            Consider(new Vector2(o.X + o.Width + Margin, preferred.Y));
            Consider(new Vector2(o.X - Margin - size.X, preferred.Y));
            Consider(new Vector2(preferred.X, o.Y + o.Height + Margin));
            Consider(new Vector2(preferred.X, o.Y - Margin - size.Y));
        }
        Consider(new Vector2(maxX, maxY));
        Consider(new Vector2(Margin, maxY));
        topLeft = chosen;
        return found;

        void Consider(Vector2 p)
        {
            if (p.X < Margin - 0.01f || p.Y < Margin - 0.01f || p.X > maxX + 0.01f || p.Y > maxY + 0.01f) return;
            float d = Vector2.DistanceSquared(p, preferred);
            if (d >= best || !IsClear(p, size, obstacles)) return;
            best = d;
            chosen = p;
            found = true;
        }
    }

    private static bool IsClear(Vector2 p, Vector2 size, List<Rect> obstacles)
    {
        float x0 = p.X - Margin, y0 = p.Y - Margin, x1 = p.X + size.X + Margin, y1 = p.Y + size.Y + Margin;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o.X < x1 && o.X + o.Width > x0 && o.Y < y1 && o.Y + o.Height > y0) return false;
        }
        return true;
    }

    /// <summary>
    /// The texts and buttons on screen now, in pixels from the top-left corner: those active, visible
    /// (some opacity left) and at least partly inside the window. Fills <paramref name="into"/> (cleared first).
    /// </summary>
    public static void CollectObstacles(List<Rect> into, List<TextGraphic> texts, List<Selectable> buttons)
    {
        into.Clear();
        float w = Platform.App.Screen.Width, h = Platform.App.Screen.Height;
        EngineObject.FindObjectsByType(texts);
        for (int i = 0; i < texts.Count; i++)
            if (texts[i].IsActiveAndEnabled) Add(into, texts[i].RectTransform, w, h);
        EngineObject.FindObjectsByType(buttons);
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].IsActiveAndEnabled) Add(into, buttons[i].RectTransform, w, h);
        texts.Clear();
        buttons.Clear();
    }

    private static void Add(List<Rect> into, RectTransform? rt, float w, float h)
    {
        if (rt is null || CanvasGroup.GetEffectiveAlpha(rt) < 0.02f) return;
        var r = RectTransformUtility.ScreenRect(rt);
        if (r.Width <= 0.5f || r.Height <= 0.5f) return;
        // Screen space has its origin at the bottom; the banner's at the top.
        var top = new Rect(r.X, h - (r.Y + r.Height), r.Width, r.Height);
        if (top.X >= w || top.Y >= h || top.X + top.Width <= 0 || top.Y + top.Height <= 0) return;
        into.Add(top);
    }

    /// <summary>Adds the per-frame placement to the current engine (once).</summary>
    public static void Ensure()
    {
        var engine = Engine.Current;
        if (engine is null || engine.GetSystem<BannerPlacementSystem>() is not null) return;
        engine.AddSystem(new BannerPlacementSystem());
    }

    /// <summary>Places <paramref name="banner"/> for the screen as it is laid out now.</summary>
    public static void Apply(BannerView banner, List<Rect> obstacles)
    {
        float d = AdsScreen.Density;
        var size = new Vector2(banner.GetWidthInPixels(), banner.GetHeightInPixels());
        var screen = new Vector2(AdsScreen.WidthPixels, AdsScreen.HeightPixels);
        var requested = banner.RequestedPixelRect;
        if (TryPlace(size, screen, new Vector2(requested.X, requested.Y), obstacles, out var p))
        {
            banner.SetPosition((int)MathF.Ceiling(p.X / d), (int)MathF.Ceiling(p.Y / d));
            banner.HeldBack = false;
        }
        else
        {
            banner.HeldBack = true;
        }
    }
}

/// <summary>After the interface has been laid out each frame, moves the wrapper's banner clear of it.</summary>
internal sealed class BannerPlacementSystem : EngineSystem
{
    private readonly List<Rect> _obstacles = new();
    private readonly List<TextGraphic> _texts = new();
    private readonly List<Selectable> _buttons = new();

    public override int Order => 900;

    private int _lastHash;
    private BannerView? _lastBanner;

    public override void PreRender()
    {
        var banner = AdmobAdsManager.Instance.BannerView;
        if (banner is null || banner.IsDestroyed || !banner.IsLoaded || !banner.IsVisible) return;
        BannerPlacement.CollectObstacles(_obstacles, _texts, _buttons);
        // The search runs only when the screen's layout (or the window) has changed since the last one.
        var hash = new HashCode();
        hash.Add(Platform.App.Screen.Width);
        hash.Add(Platform.App.Screen.Height);
        for (int i = 0; i < _obstacles.Count; i++) hash.Add(_obstacles[i]);
        int h = hash.ToHashCode();
        if (h == _lastHash && ReferenceEquals(banner, _lastBanner)) return;
        _lastHash = h;
        _lastBanner = banner;
        BannerPlacement.Apply(banner, _obstacles);
    }
}
