using System.Text;
using Platform.App;

namespace Tarvello.Common.Ads.InHouse.Runtime;

/// <summary>
/// Text that comes from outside the game (the promotion server's answers and the addresses in them),
/// made safe to log and to open.
/// </summary>
public static class OutsideText
{
    /// <summary>Longest piece of outside text a log line carries.</summary>
    public const int DefaultLogLength = 300;

    /// <summary>
    /// The text on one line: control characters and backslashes escaped (so a line break cannot start a
    /// forged log line), cut after <paramref name="maxLength"/> characters with the full length noted.
    /// </summary>
    public static string ForLog(string? text, int maxLength = DefaultLogLength)
    {
        if (text is null) return "(none)";
        int shown = Math.Min(text.Length, Math.Max(0, maxLength));
        var sb = new StringBuilder(shown + 16);
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Also the Unicode line and paragraph separators, which some log viewers break on.
                    if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085') sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        if (shown < text.Length) sb.Append("... (").Append(text.Length).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>
    /// True for an address a tap may open: absolute http or https, with a host and without user
    /// credentials (an address with a name or password in it is not a plain web page).
    /// </summary>
    public static bool IsOpenableTarget(string? url, out Uri uri)
    {
        if (!Application.TryParseWebAddress(url, out uri)) return false;
        if (uri.UserInfo.Length > 0 || url!.Contains('@', StringComparison.Ordinal) && HasUserInfo(url))
        {
            uri = null!;
            return false;
        }
        return true;
    }

    private static bool HasUserInfo(string url)
    {
        // Uri drops an empty user part ("http://@host/"); look at the authority as written.
        int start = url.IndexOf("//", StringComparison.Ordinal);
        if (start < 0) return false;
        start += 2;
        int end = url.IndexOfAny(['/', '?', '#'], start);
        if (end < 0) end = url.Length;
        return url.IndexOf('@', start, end - start) >= 0;
    }

    /// <summary>The address for a log line: escaped and shortened, any user credentials replaced.</summary>
    public static string AddressForLog(string? url)
    {
        if (url is null) return "(nothing)";
        int start = url.IndexOf("//", StringComparison.Ordinal);
        if (start >= 0)
        {
            int end = url.IndexOfAny(['/', '?', '#'], start + 2);
            if (end < 0) end = url.Length;
            int at = url.LastIndexOf('@', end - 1, end - (start + 2));
            if (at >= 0) url = url[..(start + 2)] + "***" + url[at..];
        }
        return ForLog(url);
    }
}
