using System.Globalization;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>A stretch of text with one style, as produced by <see cref="RichText.Parse"/>.</summary>
public readonly record struct RichTextRun(string Text, bool Bold, bool Italic, Color? Color, float? Size, TextScript Script);

/// <summary>Vertical placement of a run: on the baseline, raised (superscript) or lowered (subscript).</summary>
public enum TextScript { Normal = 0, Superscript = 1, Subscript = 2 }

/// <summary>
/// The markup of interface texts: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA] or name&gt;, &lt;size=N&gt;,
/// &lt;sup&gt; and &lt;sub&gt;, nested and closed in order. A tag that is unknown, malformed or closed
/// out of order is shown as written, so broken markup never hides text.
/// </summary>
public static class RichText
{
    private enum Kind { Bold, Italic, Color, Size, Sup, Sub }

    private readonly struct Open
    {
        public readonly Kind Kind;
        public readonly Color Color;
        public readonly float Size;
        public Open(Kind kind, Color color = default, float size = 0) { Kind = kind; Color = color; Size = size; }
    }

    [ThreadStatic] private static List<Open>? s_stack;
    [ThreadStatic] private static System.Text.StringBuilder? s_builder;

    /// <summary>Splits <paramref name="text"/> into styled runs (appended to <paramref name="runs"/>, which is cleared first).</summary>
    public static void Parse(string? text, List<RichTextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Most texts (counters, timers) have no markup and change every frame: one run of the text itself.
        if (text.IndexOf('<') < 0)
        {
            runs.Add(new RichTextRun(text, false, false, null, null, TextScript.Normal));
            return;
        }
        var stack = s_stack ??= new List<Open>();
        var sb = s_builder ??= new System.Text.StringBuilder();
        stack.Clear();
        sb.Clear();
        PendingPop = false;
        PendingPush = null;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), stack, out bool changed))
                {
                    if (changed) Flush(sb, stack, runs);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(sb, stack, runs);
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string? text)
    {
        var runs = new List<RichTextRun>();
        Parse(text, runs);
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, List<Open> stack, out bool changed)
    {
        changed = false;
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..];
            Kind kind;
            if (!TryKind(name, out kind)) return false;
            if (stack.Count == 0 || stack[^1].Kind != kind) return false;
            // Flush before popping so the closed style applies to the text before the tag.
            changed = true;
            PendingPop = true;
            return true;
        }
        int eq = tag.IndexOf('=');
        var key = eq >= 0 ? tag[..eq] : tag;
        if (!TryKind(key, out var k)) return false;
        if (k is Kind.Bold or Kind.Italic or Kind.Sup or Kind.Sub)
        {
            if (eq >= 0) return false;
            PendingPush = new Open(k);
            changed = true;
            return true;
        }
        if (eq < 0) return false;
        var value = tag[(eq + 1)..].Trim().Trim('"');
        if (k == Kind.Color)
        {
            if (!TryColor(value.ToString(), out var c)) return false;
            PendingPush = new Open(k, c);
        }
        else
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !float.IsFinite(size) || size <= 0) return false;
            PendingPush = new Open(k, default, size);
        }
        changed = true;
        return true;
    }

    // One tag is handled at a time on the parsing thread; the pending change is applied in Flush.
    [ThreadStatic] private static Open? PendingPush;
    [ThreadStatic] private static bool PendingPop;

    private static void Flush(System.Text.StringBuilder sb, List<Open> stack, List<RichTextRun> runs)
    {
        if (sb.Length > 0)
        {
            bool bold = false, italic = false;
            Color? color = null;
            float? size = null;
            var script = TextScript.Normal;
            foreach (var o in stack)
            {
                switch (o.Kind)
                {
                    case Kind.Bold: bold = true; break;
                    case Kind.Italic: italic = true; break;
                    case Kind.Color: color = o.Color; break;
                    case Kind.Size: size = o.Size; break;
                    case Kind.Sup: script = TextScript.Superscript; break;
                    case Kind.Sub: script = TextScript.Subscript; break;
                }
            }
            runs.Add(new RichTextRun(sb.ToString(), bold, italic, color, size, script));
            sb.Clear();
        }
        if (PendingPop) { stack.RemoveAt(stack.Count - 1); PendingPop = false; }
        if (PendingPush is { } push) { stack.Add(push); PendingPush = null; }
    }

    private static bool TryKind(ReadOnlySpan<char> name, out Kind kind)
    {
        kind = default;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Kind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = Kind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = Kind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Kind.Size;
        else if (name.Equals("sup", StringComparison.OrdinalIgnoreCase)) kind = Kind.Sup;
        else if (name.Equals("sub", StringComparison.OrdinalIgnoreCase)) kind = Kind.Sub;
        else return false;
        return true;
    }

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name (red, green, blue, white, black, yellow, orange, grey...).</summary>
    public static bool TryColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        switch (value.ToLowerInvariant())
        {
            case "red": color = Color.Red; return true;
            case "green": color = Color.FromBytes(0, 128, 0); return true;
            case "lime": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "yellow": color = Color.FromBytes(255, 255, 0); return true;
            case "orange": color = Color.FromBytes(255, 165, 0); return true;
            case "grey": case "gray": color = Color.FromBytes(128, 128, 128); return true;
            case "cyan": case "aqua": color = Color.FromBytes(0, 255, 255); return true;
            case "magenta": case "fuchsia": color = Color.FromBytes(255, 0, 255); return true;
            case "purple": color = Color.FromBytes(128, 0, 128); return true;
            case "brown": color = Color.FromBytes(165, 42, 42); return true;
            case "silver": color = Color.FromBytes(192, 192, 192); return true;
            default: color = Color.White; return false;
        }
    }
}
