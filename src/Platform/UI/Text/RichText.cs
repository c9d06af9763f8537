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

    /// <summary>Receives the styled runs of a parse: each run is a slice of the parsed text.</summary>
    internal interface IRunSink
    {
        void Run(ReadOnlySpan<char> text, bool bold, bool italic, Color? color, float? size, TextScript script);
    }

    private struct ListSink : IRunSink
    {
        public List<RichTextRun> Runs;
        public string? Whole;
        public int WholeLength;

        public void Run(ReadOnlySpan<char> text, bool bold, bool italic, Color? color, float? size, TextScript script)
        {
            // A run covering the whole parsed string is that string.
            string s = Whole is not null && text.Length == WholeLength ? Whole : text.ToString();
            Runs.Add(new RichTextRun(s, bold, italic, color, size, script));
        }
    }

    /// <summary>Splits <paramref name="text"/> into styled runs (appended to <paramref name="runs"/>, which is cleared first).</summary>
    public static void Parse(string? text, List<RichTextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var sink = new ListSink { Runs = runs, Whole = text, WholeLength = text.Length };
        Parse(text.AsSpan(), ref sink);
    }

    /// <summary>
    /// Parses <paramref name="text"/> and hands each styled run to <paramref name="sink"/> as a slice of the text,
    /// so that nothing is allocated (past the first parse on a thread). Runs are never empty.
    /// </summary>
    internal static void Parse<TSink>(ReadOnlySpan<char> text, ref TSink sink) where TSink : struct, IRunSink
    {
        if (text.IsEmpty) return;
        // Most texts (counters, timers) have no markup and change every frame: one run of the text itself.
        if (text.IndexOf('<') < 0)
        {
            sink.Run(text, false, false, null, null, TextScript.Normal);
            return;
        }
        var stack = s_stack ??= new List<Open>();
        stack.Clear();
        // Text between two tags that change the style is one run, unknown or broken tags included as written.
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int found = text[(i + 1)..].IndexOf('>');
                if (found >= 0)
                {
                    int close = i + 1 + found;
                    if (TryTag(text.Slice(i + 1, close - i - 1), stack, out bool pop, out var push))
                    {
                        // The style before the tag applies to the text before it.
                        Emit(text[runStart..i], stack, ref sink);
                        if (pop) stack.RemoveAt(stack.Count - 1);
                        if (push is { } p) stack.Add(p);
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }
            i++;
        }
        Emit(text[runStart..], stack, ref sink);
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

    /// <summary>Reads one tag (between '&lt;' and '&gt;'): false when it is not a tag that changes the style here.</summary>
    private static bool TryTag(ReadOnlySpan<char> tag, List<Open> stack, out bool pop, out Open? push)
    {
        pop = false;
        push = null;
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            if (!TryKind(tag[1..], out var kind)) return false;
            if (stack.Count == 0 || stack[^1].Kind != kind) return false;
            pop = true;
            return true;
        }
        int eq = tag.IndexOf('=');
        var key = eq >= 0 ? tag[..eq] : tag;
        if (!TryKind(key, out var k)) return false;
        if (k is Kind.Bold or Kind.Italic or Kind.Sup or Kind.Sub)
        {
            if (eq >= 0) return false;
            push = new Open(k);
            return true;
        }
        if (eq < 0) return false;
        var value = tag[(eq + 1)..].Trim().Trim('"');
        if (k == Kind.Color)
        {
            if (!TryColor(value, out var c)) return false;
            push = new Open(k, c);
        }
        else
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !float.IsFinite(size) || size <= 0) return false;
            push = new Open(k, default, size);
        }
        return true;
    }

    private static void Emit<TSink>(ReadOnlySpan<char> run, List<Open> stack, ref TSink sink) where TSink : struct, IRunSink
    {
        if (run.IsEmpty) return;
        bool bold = false, italic = false;
        Color? color = null;
        float? size = null;
        var script = TextScript.Normal;
        for (int i = 0; i < stack.Count; i++)
        {
            var o = stack[i];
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
        sink.Run(run, bold, italic, color, size, script);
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
    public static bool TryColor(string value, out Color color) => TryColor(value.AsSpan(), out color);

    /// <summary>As <see cref="TryColor(string, out Color)"/>, from characters (no string is made).</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.StartsWith('#')) return TryHex(value, out color);
        color = Color.White;
        if (Is(value, "red")) color = Color.Red;
        else if (Is(value, "green")) color = Color.FromBytes(0, 128, 0);
        else if (Is(value, "lime")) color = Color.Green;
        else if (Is(value, "blue")) color = Color.Blue;
        else if (Is(value, "white")) color = Color.White;
        else if (Is(value, "black")) color = Color.Black;
        else if (Is(value, "yellow")) color = Color.FromBytes(255, 255, 0);
        else if (Is(value, "orange")) color = Color.FromBytes(255, 165, 0);
        else if (Is(value, "grey") || Is(value, "gray")) color = Color.FromBytes(128, 128, 128);
        else if (Is(value, "cyan") || Is(value, "aqua")) color = Color.FromBytes(0, 255, 255);
        else if (Is(value, "magenta") || Is(value, "fuchsia")) color = Color.FromBytes(255, 0, 255);
        else if (Is(value, "purple")) color = Color.FromBytes(128, 0, 128);
        else if (Is(value, "brown")) color = Color.FromBytes(165, 42, 42);
        else if (Is(value, "silver")) color = Color.FromBytes(192, 192, 192);
        else return false;
        return true;
    }

    private static bool Is(ReadOnlySpan<char> value, string name) => value.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>"#RGB", "#RRGGBB" or "#RRGGBBAA", read as <see cref="Color.TryParseHex"/> reads them.</summary>
    private static bool TryHex(ReadOnlySpan<char> text, out Color color)
    {
        color = Color.White;
        scoped ReadOnlySpan<char> s = text.Trim().TrimStart('#');
        Span<char> expanded = stackalloc char[6];
        if (s.Length == 3)
        {
            for (int i = 0; i < 3; i++) expanded[2 * i] = expanded[2 * i + 1] = s[i];
            s = expanded;
        }
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
