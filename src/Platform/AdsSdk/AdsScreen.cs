using Platform.App;

namespace Platform.AdsSdk;

/// <summary>The screen as the ads SDK sees it: pixels, dots per inch, and density-independent pixels (160 a inch).</summary>
public static class AdsScreen
{
    public static int WidthPixels => Screen.Width;
    public static int HeightPixels => Screen.Height;
    public static float Dpi => Screen.Dpi;

    /// <summary>Pixels per density-independent pixel.</summary>
    public static float Density => Screen.Dpi / 160f;

    public static float WidthDp => WidthPixels / Density;
    public static float HeightDp => HeightPixels / Density;
}
