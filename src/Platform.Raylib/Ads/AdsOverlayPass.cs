/*
 * Paints test adverts from the state held by AdsOverlay, without handling input or changing that
 * state itself. Install hooks one pass into the engine's render passes, and Render then asks
 * AdsOverlay each time which banners and which full-screen advert are current. Banners are painted
 * first and the full-screen advert last, so its opaque background covers them. Text goes through
 * DrawCentred, which relies on the font that EnsureFont prepares when there is first something to
 * draw. Dispose gives that font back.
 */
using System.Numerics;
using Platform.AdsSdk;
using Platform.Scene;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Raylib.Ads;

/// <summary>
/// Draws the ads SDK's adverts over everything else: each banner on screen as a labelled test advert
/// at its place, and the full-screen advert (interstitial, rewarded video with its countdown, or a
/// tapped banner's page) with its close button.
/// </summary>
public sealed class AdsOverlayPass : IRenderPass, IDisposable
{
    public const int PassOrder = 200;

    /// <summary>
    /// Number texts "0" to "120", built once so that the countdown does not create a new string on
    /// every frame.
    /// </summary>
    private static readonly string[] s_countdown = BuildCountdownTexts();
    /// <summary>
    /// Scratch list reused by Render and emptied after drawing, so it keeps no banner alive between
    /// frames.
    /// </summary>
    private readonly List<BannerView> _banners = new();
    private Font _font;
    private bool _fontLoaded;
    /// <summary>
    /// True only when the font came from the file; raylib's built-in font is not this pass's to
    /// unload.
    /// </summary>
    private bool _ownsFont;

    public int Order => PassOrder;

    /// <summary>Adds the overlay to the engine's drawing (once per engine) and returns it.</summary>
    public static AdsOverlayPass Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The overlay's input handling runs from the first frame, before any advert exists.
        AdsOverlaySystem.Ensure(engine);
        // A pass already registered is returned as it is, so a repeated call does not draw the
        // adverts twice.
        foreach (var existing in engine.RenderPasses)
            if (existing is AdsOverlayPass p) return p;
        var pass = new AdsOverlayPass();
        engine.AddRenderPass(pass);
        return pass;
    }

    public void Render()
    {
        AdsOverlay.GetShowingBanners(_banners);
        var ad = AdsOverlay.Current;
        if (_banners.Count == 0 && ad is null) return;
        EnsureFont();
        for (int i = 0; i < _banners.Count; i++) DrawBanner(_banners[i]);
        _banners.Clear();
        if (ad is not null) DrawFullScreen(ad);
    }

    private void DrawBanner(BannerView banner)
    {
        var r = banner.PixelRect;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        RL.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, new Color(255, 214, 102, 255), new Color(255, 150, 60, 255));
        RL.DrawRectangleLinesEx(rect, MathF.Max(1, r.Height * 0.03f), new Color(90, 50, 10, 255));
        // A banner 100 pixels high gets text of size 28; the limits take over below about 36 and
        // above about 129 pixels.
        float size = Math.Clamp(r.Height * 0.28f, 10f, 36f);
        float fit = r.Width * 0.9f;
        size = DrawCentred(banner.Label, r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f - size * 0.5f, size, new Color(50, 30, 10, 255), fit);
        float small = size * 0.5f;
        // The unit id needs a readable size and room below the label. At height 100 the label is
        // 28, so the id is 14 and 100 exceeds 70: it is drawn. At height 50 the id would be 7 and
        // is left out.
        if (small >= 12f && r.Height > size * 2.5f)
            DrawCentred(banner.AdUnitId, r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f + size * 0.7f, small, new Color(80, 50, 20, 255), fit);
    }

    private void DrawFullScreen(FullScreenAd ad)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.DrawRectangle(0, 0, w, h, new Color(12, 16, 28, 255));
        float title = Math.Clamp(h * 0.06f, 18f, 56f);
        float body = title * 0.55f;
        float cx = w * 0.5f;
        switch (ad.Kind)
        {
            case FullScreenAdKind.Interstitial:
                DrawCentred("Test Interstitial", cx, h * 0.36f, title, Color.White);
                DrawCentred("This is a test advert. Close it to return to the game.", cx, h * 0.36f + title * 1.5f, body, new Color(190, 200, 220, 255));
                break;
            case FullScreenAdKind.AdvertiserPage:
                DrawCentred("Advertiser page (test)", cx, h * 0.36f, title, Color.White);
                DrawCentred("A tapped banner opens the advertiser's page here.", cx, h * 0.36f + title * 1.5f, body, new Color(190, 200, 220, 255));
                break;
            case FullScreenAdKind.RewardedVideo:
                DrawRewarded(ad, w, h, title, body);
                break;
        }
        // Drawn last, so that no advert content covers the button.
        DrawCloseButton();
    }

    private void DrawRewarded(FullScreenAd ad, int w, int h, float title, float body)
    {
        float cx = w * 0.5f;
        DrawCentred("Test Rewarded Video", cx, h * 0.22f, title, Color.White);
        float barW = w * 0.6f, barH = MathF.Max(8f, h * 0.02f);
        float barX = cx - barW * 0.5f, barY = h * 0.62f;
        RL.DrawRectangle((int)barX, (int)barY, (int)barW, (int)barH, new Color(60, 70, 90, 255));
        // The filled part is the bar's width times the progress: in a window 1000 wide the bar is
        // 600, and progress 0.25 fills 150.
        RL.DrawRectangle((int)barX, (int)barY, (int)(barW * ad.Progress), (int)barH, new Color(90, 200, 120, 255));
        if (!ad.RewardEarned)
        {
            int left = ad.CountdownSeconds;
            // Counts above 120 have no prepared text and show dots; the count must not be
            // negative, as it is used as an index.
            DrawCentred(left < s_countdown.Length ? s_countdown[left] : "...", cx, h * 0.36f, title * 2.2f, new Color(255, 214, 102, 255));
            DrawCentred(ad.PromiseText, cx, barY + barH * 2.5f, body, new Color(190, 200, 220, 255), w * 0.9f);
        }
        else
        {
            DrawCentred(ad.EndCardText, cx, h * 0.4f, title, new Color(120, 230, 150, 255), w * 0.9f);
            DrawCentred("Close the video to return to the game.", cx, barY + barH * 2.5f, body, new Color(190, 200, 220, 255));
        }
    }

    private static void DrawCloseButton()
    {
        // The rectangle comes from AdsOverlay, and its width alone sets the circle and cross:
        // width 50 gives radius 25 and strokes 4 thick reaching 11 from the centre on each axis.
        var r = AdsOverlay.CloseButtonRect;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        RL.DrawCircleV(c, r.Width * 0.5f, new Color(235, 235, 240, 255));
        float k = r.Width * 0.22f, t = MathF.Max(2f, r.Width * 0.08f);
        var ink = new Color(20, 24, 36, 255);
        RL.DrawLineEx(new Vector2(c.X - k, c.Y - k), new Vector2(c.X + k, c.Y + k), t, ink);
        RL.DrawLineEx(new Vector2(c.X - k, c.Y + k), new Vector2(c.X + k, c.Y - k), t, ink);
    }

    /// <summary>Draws a line centred on <paramref name="cx"/>, shrunk to fit <paramref name="maxWidth"/>; returns the size used.</summary>
    private float DrawCentred(string text, float cx, float y, float size, Color color, float maxWidth = float.MaxValue)
    {
        float spacing = size * 0.05f;
        var m = RL.MeasureTextEx(_font, text, size, spacing);
        if (m.X > maxWidth && m.X > 0)
        {
            // Spacing scales with size, so one proportional step is enough: text 400 wide at size
            // 28 with a limit of 300 becomes size 21. It is measured again because centring needs
            // the new width.
            size *= maxWidth / m.X;
            spacing = size * 0.05f;
            m = RL.MeasureTextEx(_font, text, size, spacing);
        }
        RL.DrawTextEx(_font, text, new Vector2(MathF.Round(cx - m.X * 0.5f), MathF.Round(y)), size, spacing, color);
        return size;
    }

    private void EnsureFont()
    {
        if (_fontLoaded) return;
        // Set before loading, so a missing or unusable file is not tried again on every frame.
        _fontLoaded = true;
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DejaVuSans.ttf");
        if (File.Exists(path))
        {
            _font = RL.LoadFontEx(path, 48, null, 0);
            if (_font.Texture.Id != 0)
            {
                // Glyphs are rasterised at 48 pixels and drawn at other sizes, so filtering
                // smooths the scaling.
                RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                _ownsFont = true;
                return;
            }
            Log.Log.WarningFormat("The advert overlay could not load its font; using the built-in one.");
        }
        _font = RL.GetFontDefault();
    }

    private static string[] BuildCountdownTexts()
    {
        var texts = new string[121];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>
    /// Must run while the raylib window is still open, since the font's texture lives on the
    /// graphics device. Clearing both flags makes a second call harmless and lets a later Render
    /// load the font again.
    /// </summary>
    public void Dispose()
    {
        if (_ownsFont) RL.UnloadFont(_font);
        _ownsFont = false;
        _fontLoaded = false;
    }
}
