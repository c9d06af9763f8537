/*
 * Describes banner sizes as immutable presets or checked custom values, and names the anchors a
 * banner can take. BannerView multiplies these sizes by AdsScreen.Density to get pixels and turns
 * an anchor into a top-left corner.
 */
namespace Platform.AdsSdk;

/// <summary>A banner size in density-independent pixels. <see cref="SmartBanner"/> spans the screen's width.</summary>
public sealed class AdSize
{
    public static readonly AdSize Banner = new(320, 50, "Banner");
    public static readonly AdSize MediumRectangle = new(300, 250, "MediumRectangle");
    public static readonly AdSize IABBanner = new(468, 60, "IABBanner");
    public static readonly AdSize Leaderboard = new(728, 90, "Leaderboard");
    /// <summary>
    /// Width 0 is no real measure: BannerView substitutes the screen's width when IsFullWidth is
    /// set.
    /// </summary>
    public static readonly AdSize SmartBanner = new(0, 50, "SmartBanner", fullWidth: true);

    /// <summary>
    /// Leaves the sides unchecked, since SmartBanner's zero width must pass; the public constructor
    /// does the checking.
    /// </summary>
    private AdSize(int width, int height, string name, bool fullWidth)
    {
        Width = width;
        Height = height;
        Name = name;
        IsFullWidth = fullWidth;
    }

    private AdSize(int width, int height, string name) : this(width, height, name, false) { }

    /// <summary>A custom size; both sides must be positive.</summary>
    public AdSize(int width, int height) : this(width, height, $"{width}x{height}", false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An advert size needs positive sides.");
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    public bool IsFullWidth { get; }

    /// <summary>
    /// Banner gives "Banner (320x50)", SmartBanner "SmartBanner (full width x 50)".
    /// </summary>
    public override string ToString() => IsFullWidth ? $"{Name} (full width x {Height})" : $"{Name} ({Width}x{Height})";
}

/// <summary>Where an anchored banner sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>
    /// Centred horizontally: a 640-pixel banner on a 1080-pixel screen starts at x = 220.
    /// </summary>
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}
