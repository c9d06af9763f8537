using Platform.Scene;

namespace Tarvello.Common.Ads.InHouse.Runtime;

/// <summary>
/// The authored values of the "In House Ad Manager" template, read from the data asset
/// "InHouseAdsManager": what loads by itself, how often it refreshes, the game's identifier at the
/// promotion server, the server's base address, and the bounds of each download.
/// </summary>
public sealed class InHouseAdsValues : DataAsset
{
    public bool AutoLoad { get; set; }
    public AdSize AdSizeToAutoLoad { get; set; } = AdSize.MediumRectangle;
    public float RefreshRate { get; set; } = 30f;

    /// <summary>Null: the application's identifier.</summary>
    public string? GameIdentifier { get; set; }

    /// <summary>The promotion server's base address; an environment variable or the game's option overrides it.</summary>
    public string BaseUrl { get; set; } = InHouseAdsManager.DefaultBaseUrl;

    /// <summary>Least real time between a failed load and the next automatic one, so a failing server is not asked every frame.</summary>
    public float RetryDelay { get; set; } = 5f;

    public int RequestTimeoutSeconds { get; set; } = 10;
    public long MaxResponseBytes { get; set; } = 64 * 1024;
    public long MaxImageBytes { get; set; } = 2 * 1024 * 1024;
    public long MaxImagePixels { get; set; } = 2048L * 2048L;
}
