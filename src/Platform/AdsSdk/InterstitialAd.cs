namespace Platform.AdsSdk;

/// <summary>
/// A full-screen advert shown between two moments of the game, closed by its close button (or Escape).
/// It can be loaded again after it was shown. Events are raised on the SDK's thread.
/// </summary>
public sealed class InterstitialAd : LoadableAd
{
    public InterstitialAd(string adUnitId) : base(adUnitId) { }

    public bool IsLoaded() => Loaded && !Destroyed;

    /// <summary>Shows the loaded advert over the game; does nothing (with a log line) when none is loaded or another advert is up.</summary>
    public void Show()
    {
        if (!IsLoaded())
        {
            Log.Log.Info("Ads SDK: the interstitial is not loaded; nothing is shown.");
            return;
        }
        var ad = new FullScreenAd(FullScreenAdKind.Interstitial, AdUnitId, 0, null,
            closed: RaiseClosed);
        if (!AdsOverlay.Present(ad)) return;
        Loaded = false;
        RaiseOpening();
    }

    public void Destroy()
    {
        Destroyed = true;
        Loaded = false;
    }

    public override string ToString() => $"Interstitial '{AdUnitId}'";
}
