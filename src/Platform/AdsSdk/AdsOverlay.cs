using System.Numerics;
using Platform.Input;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.AdsSdk;

/// <summary>
/// What the ads SDK puts over the game: the banners on screen and at most one full-screen advert.
/// While a full-screen advert shows it takes the mouse, keyboard and gamepad (<see cref="CapturesInput"/>): the
/// close button (or Escape) closes it and the game underneath sees no input until every button is
/// released. A click on a banner opens its advertiser page. All layout is in pixels, origin top-left.
/// </summary>
public static class AdsOverlay
{
    private static readonly object s_gate = new();
    private static readonly List<BannerView> s_banners = new();
    private static FullScreenAd? s_current;

    /// <summary>True while a full-screen advert is up; interface code must ignore pointer and keys then.</summary>
    public static bool CapturesInput => s_current is not null;

    public static FullScreenAd? Current => s_current;

    /// <summary>The close button of the full-screen advert, in pixels from the top-left corner.</summary>
    public static Rect CloseButtonRect
    {
        get
        {
            float side = MathF.Max(40f, MathF.Min(AdsScreen.WidthPixels, AdsScreen.HeightPixels) * 0.08f);
            float margin = side * 0.35f;
            return new Rect(AdsScreen.WidthPixels - side - margin, margin, side, side);
        }
    }

    /// <summary>Copies the banners on screen now, in creation order, into <paramref name="into"/> (cleared first).</summary>
    public static void GetShowingBanners(List<BannerView> into)
    {
        into.Clear();
        lock (s_gate)
        {
            for (int i = 0; i < s_banners.Count; i++) if (s_banners[i].IsShowing) into.Add(s_banners[i]);
        }
    }

    internal static void AddBanner(BannerView banner)
    {
        lock (s_gate) s_banners.Add(banner);
        AdsOverlaySystem.Ensure();
    }

    internal static void RemoveBanner(BannerView banner)
    {
        lock (s_gate) s_banners.Remove(banner);
    }

    /// <summary>Puts a full-screen advert up (main thread). Refused while another one shows.</summary>
    internal static bool Present(FullScreenAd ad)
    {
        if (s_current is not null)
        {
            Log.Log.Info("Ads SDK: another advert is already showing; nothing more is shown.");
            return false;
        }
        AdsOverlaySystem.Ensure();
        ad.ShownAt = Time.RealtimeSinceStartupAsDouble;
        s_current = ad;
        Log.Log.InfoFormat("Ads SDK: showing the {0} '{1}'.", ad.KindName, ad.AdUnitId);
        return true;
    }

    /// <summary>Closes the full-screen advert as its close button does (main thread). A video closed before its end pays nothing.</summary>
    public static void CloseCurrent()
    {
        var ad = s_current;
        if (ad is null) return;
        ad.Tick();
        s_current = null;
        AdsOverlaySystem.HoldInputUntilRelease();
        if (ad.Kind == FullScreenAdKind.RewardedVideo)
            Log.Log.InfoFormat("Ads SDK: the {0} '{1}' closed after {2:0.0} s; reward earned: {3}.", ad.KindName, ad.AdUnitId, ad.ElapsedSeconds, ad.RewardEarned);
        else
            Log.Log.InfoFormat("Ads SDK: the {0} '{1}' closed.", ad.KindName, ad.AdUnitId);
        ad.RaiseClosed();
    }

    internal static void Tick() => s_current?.Tick();

    /// <summary>Handles a click at a point in pixels from the top-left; returns whether the overlay took it.</summary>
    internal static bool Click(Vector2 topLeftPixel)
    {
        if (s_current is not null)
        {
            if (CloseButtonRect.Contains(topLeftPixel)) CloseCurrent();
            return true;
        }
        BannerView? hit = null;
        lock (s_gate)
        {
            for (int i = s_banners.Count - 1; i >= 0 && hit is null; i--)
            {
                var b = s_banners[i];
                if (b.IsShowing && b.PixelRect.Contains(topLeftPixel)) hit = b;
            }
        }
        if (hit is null) return false;
        hit.Tapped();
        return true;
    }

    internal static void ResetState()
    {
        s_current = null;
        lock (s_gate)
        {
            foreach (var b in s_banners.ToArray()) b.Destroy();
            s_banners.Clear();
        }
    }
}

/// <summary>Runs the overlay each frame, right after input is read and before anything else sees it.</summary>
internal sealed class AdsOverlaySystem : EngineSystem
{
    private static bool s_holdUntilRelease;
    private bool _mouseWasDown;
    private bool _escapeWasDown;

    public override int Order => -1000;

    public static void Ensure() => Ensure(Engine.Current);

    public static void Ensure(Engine? engine)
    {
        if (engine is null || engine.GetSystem<AdsOverlaySystem>() is not null) return;
        engine.AddSystem(new AdsOverlaySystem());
    }

    internal static void HoldInputUntilRelease() => s_holdUntilRelease = true;

    public override void EarlyFrame()
    {
        var input = Platform.Input.Input.System;
        var frame = input.Current;
        bool mouse = frame.MouseButtons[0];
        bool escape = frame.Keys[(int)Key.Escape];
        bool clicked = mouse && !_mouseWasDown;
        bool escaped = escape && !_escapeWasDown;
        _mouseWasDown = mouse;
        _escapeWasDown = escape;

        AdsOverlay.Tick();
        bool taken = false;
        if (clicked)
        {
            var p = frame.MousePosition;
            taken = AdsOverlay.Click(new Vector2(p.X, App.Screen.Height - p.Y));
        }
        if (escaped && AdsOverlay.Current is not null)
        {
            AdsOverlay.CloseCurrent();
            taken = true;
        }
        if (AdsOverlay.CapturesInput || taken)
        {
            s_holdUntilRelease = true;
            input.SuppressFrame();
            return;
        }
        if (s_holdUntilRelease)
        {
            if (AnyHeld(frame)) input.SuppressFrame();
            else s_holdUntilRelease = false;
        }
    }

    private static bool AnyHeld(InputFrame frame)
    {
        if (frame.MouseButtons[0] || frame.MouseButtons[1] || frame.MouseButtons[2]) return true;
        if (MathF.Abs(frame.GamepadLeftStick.X) > 0.5f || MathF.Abs(frame.GamepadLeftStick.Y) > 0.5f) return true;
        var keys = frame.Keys;
        for (int i = 0; i < keys.Length; i++) if (keys[i]) return true;
        return false;
    }
}
