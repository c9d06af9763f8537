using System.Text;

namespace Tarvello.Common.ExtensionMethods.Runtime;

public static class StringExtension
{
    /// <summary>
    /// Spaces out a camel-case name: "MainThreadHelper" gives "Main Thread Helper". With
    /// <paramref name="preserveAcronyms"/> a run of capitals stays together and only the capital that
    /// starts the next word is split off ("HTMLParser" gives "HTML Parser"); without it a capital
    /// following another capital gets no space.
    /// </summary>
    public static string AddSpaceBeforeCapitalLetter(this string? text, bool preserveAcronyms = true)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length * 2);
        sb.Append(text[0]);
        for (int i = 1; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsUpper(c))
            {
                char prev = text[i - 1];
                bool wordStart = prev != ' ' && !char.IsUpper(prev);
                bool acronymEnd = preserveAcronyms && char.IsUpper(prev) && i < text.Length - 1 && !char.IsUpper(text[i + 1]);
                if (wordStart || acronymEnd) sb.Append(' ');
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
