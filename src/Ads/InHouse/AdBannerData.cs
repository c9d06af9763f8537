using Platform.Rendering;

namespace Tarvello.Common.Ads.InHouse.Runtime;

/// <summary>A loaded promotion banner: the address opened on a tap (may be null) and the downloaded image.</summary>
public readonly struct AdBannerData
{
    public AdBannerData(string? url, Texture2D texture2D)
    {
        Url = url;
        Texture2D = texture2D;
    }

    public string? Url { get; }

    public Texture2D Texture2D { get; }
}
