using System.ComponentModel;

namespace Tarvello.Common.Ads.InHouse.Runtime;

/// <summary>The promotion banner sizes; each description is the size's name on the promotion server's wire.</summary>
public enum AdSize
{
    [Description("rectangle")] MediumRectangle = 0,
    [Description("square")] Square = 1,
    [Description("smallsquare")] SmallSquare = 2,
    [Description("largebanner")] LargeMobileBanner = 3,
    [Description("leaderboard")] MobileLeaderboard = 4,
}

public static class AdSizeExtensions
{
    private static readonly string[] s_wireNames = { "rectangle", "square", "smallsquare", "largebanner", "leaderboard" };

    /// <summary>The size's wire name, or null for a value outside the enumeration.</summary>
    public static string? WireName(this AdSize size) => (uint)size < (uint)s_wireNames.Length ? s_wireNames[(int)size] : null;

    /// <summary>Matches a wire name exactly (case-sensitive).</summary>
    public static bool TryParseWireName(string? name, out AdSize size)
    {
        for (int i = 0; i < s_wireNames.Length; i++)
        {
            if (string.Equals(s_wireNames[i], name, StringComparison.Ordinal))
            {
                size = (AdSize)i;
                return true;
            }
        }
        size = default;
        return false;
    }

    /// <summary>Width divided by height of a banner of this size.</summary>
    public static float AspectRatio(this AdSize size) => size switch
    {
        AdSize.MediumRectangle => 1.2f,
        AdSize.Square or AdSize.SmallSquare => 1f,
        AdSize.LargeMobileBanner => 3.2f,
        AdSize.MobileLeaderboard => 6.4f,
        _ => 1f,
    };
}
