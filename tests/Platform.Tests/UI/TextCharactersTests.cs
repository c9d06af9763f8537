/*
 * Compares texts filled through SetCharacters with texts filled from strings, for the UI Text and
 * for ProText. One test runs a table of strings through both routes and expects identical layouts,
 * another follows when the Value string is made and kept, and the last measures that steady
 * updates allocate no memory. Layouts are read through GetLayout, which the allocation test calls
 * every frame so that layout work is part of what it measures.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Pro;

namespace Platform.Tests.UI;

/// <summary>Texts set from characters (no string) against texts set from strings.</summary>
public class TextCharactersTests
{
    /// <summary>
    /// The rows cover plain digits, best fit, wrapping, nested tags, malformed markup, a line break
    /// and the empty text, since each can take a different way through layout.
    /// </summary>
    public static TheoryData<string, bool, bool> Texts => new()
    {
        // text, best fit, wrap
        { "01:23.45", false, false },
        { "3/8", true, false },
        { "one two three four five six seven eight nine ten eleven", false, true },
        { "LAP <b>2</b> of <color=#ffcc00>3</color>, <size=30>big</size> <i>x<sup>2</sup></i>", false, true },
        { "broken <wat> and </b> <color=nope>markup</color>", true, true },
        { "AV WAVE\nsecond line", true, false },
        { "", false, false },
    };

    /// <summary>
    /// Compares floats exactly, with no tolerance: the same characters must lead to the same
    /// arithmetic. Lines and glyphs are compared item by item, in order.
    /// </summary>
    private static void AssertSameLayout(TextLayout expected, TextLayout actual)
    {
        Assert.Equal(expected.FontSize, actual.FontSize);
        Assert.Equal(expected.Width, actual.Width);
        Assert.Equal(expected.TotalHeight, actual.TotalHeight);
        Assert.Equal(expected.Lines, actual.Lines);
        Assert.Equal(expected.Glyphs, actual.Glyphs);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void CharactersLayOutExactlyAsTheSameString(string value, bool bestFit, bool wrap)
    {
        using var fx = new UiFixture();
        // Both texts get the same settings here, so a difference in layout can only stem from how
        // the content was set. The box of 260 x 90 is small enough to make the long row wrap.
        Platform.UI.Text Make(string name)
        {
            var t = fx.Element(name, null, Vector2.Zero, new Vector2(260, 90)).SceneObject.AddComponent<Platform.UI.Text>();
            t.FontSize = 24;
            t.ResizeTextForBestFit = bestFit;
            t.ResizeTextMaxSize = 60;
            t.HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            return t;
        }
        var fromString = Make("String");
        var fromChars = Make("Chars");
        fromString.Value = value;
        // Something else first, so the characters replace a layout that existed.
        fromChars.SetCharacters("previous text, longer than most of the table".AsSpan());
        // Reading the layout here forces it to be built for the old text; a stale one would show
        // up in the comparison below.
        Assert.NotEmpty(fromChars.GetLayout().Glyphs);
        fromChars.SetCharacters(value.AsSpan());
        fx.Host.Step();

        AssertSameLayout(fromString.GetLayout(), fromChars.GetLayout());
        Assert.Equal(fromString.PreferredWidth, fromChars.PreferredWidth);
        Assert.Equal(fromString.PreferredHeight, fromChars.PreferredHeight);
        Assert.Equal(fromString.FontSizeUsedForBestFit, fromChars.FontSizeUsedForBestFit);
        // The string made from the characters has to match too, markup included, as tags are part
        // of the value even though they draw nothing.
        Assert.Equal(value, fromChars.Value);
        Assert.True(fromChars.Characters.SequenceEqual(value));
    }

    [Fact]
    public void ValueIsMadeOnceWhenAskedAndFollowsTheLatestSetting()
    {
        using var fx = new UiFixture();
        var text = fx.Element("T", null, Vector2.Zero, new Vector2(200, 50)).SceneObject.AddComponent<Platform.UI.Text>();
        text.SetCharacters("12:34.56".AsSpan());
        string first = text.Value;
        Assert.Equal("12:34.56", first);
        // The same instance, not just equal text: a second read must not build another string.
        Assert.Same(first, text.Value);

        // The text's own characters, longer ones (the buffer grows) and a string again.
        text.SetCharacters(text.Characters);
        // Setting characters equal to the current ones keeps the string already made.
        Assert.Same(first, text.Value);
        text.SetCharacters("a much longer text than the buffer first held".AsSpan());
        Assert.Equal("a much longer text than the buffer first held", text.Value);
        // A slice of the text's own characters: indices 2 to 5 of "a much longer..." are "much".
        // The text has to read its source correctly while replacing itself.
        text.SetCharacters(text.Characters[2..6]);
        Assert.Equal("much", text.Value);
        const string literal = "from a string";
        text.Value = literal;
        // An assigned string is handed back as the same instance, without a round trip through
        // characters.
        Assert.Same(literal, text.Value);
        // Null counts as empty, so readers of Value get a string in either case.
        text.Value = null!;
        Assert.Equal(string.Empty, text.Value);
        Assert.True(text.Characters.IsEmpty);

        // ProText keeps its characters the same way.
        var pro = fx.Element("P", null, Vector2.Zero, new Vector2(200, 50)).SceneObject.AddComponent<ProText>();
        pro.SetCharacters("x<b>y</b>".AsSpan());
        Assert.Equal("x<b>y</b>", pro.text);
        // Tags make no glyphs: x and y remain, and the second one is bold.
        Assert.Equal(2, pro.GetLayout().Glyphs.Count);
        Assert.True(pro.GetLayout().Glyphs[1].Bold);
    }

    [Fact]
    public void UpdatingATimerEveryFrameAllocatesNothing()
    {
        using var fx = new UiFixture();
        // Three variants with different work per update: plain, best fit with markup, and markup
        // alone.
        Platform.UI.Text Make(string name, bool bestFit, bool rich)
        {
            var t = fx.Element(name, null, Vector2.Zero, new Vector2(220, 60)).SceneObject.AddComponent<Platform.UI.Text>();
            t.FontSize = 30;
            t.ResizeTextForBestFit = bestFit;
            t.SupportRichText = rich;
            return t;
        }
        var plain = Make("Plain", false, false);
        var fitted = Make("Fitted", true, true);
        var marked = Make("Marked", false, true);
        var pro = fx.Element("Pro", null, Vector2.Zero, new Vector2(220, 60)).SceneObject.AddComponent<ProText>();
        pro.EnableAutoSizing = true;

        // One buffer for the whole run, since a new array per frame would count as an allocation.
        // The time takes indices 0 to 7, and the marked-up copy starts at 8 so that it leaves the
        // time intact.
        var chars = new char[32];
        void Frame(int i)
        {
            // mm:ss.ff from a frame count, as a race timer writes it.
            int hundredths = i * 3;
            int n = 0;
            // Frame 1199 gives 3597 hundredths and so "00:35.97". The tens of seconds use % 6
            // because they run from 0 to 5.
            chars[n++] = (char)('0' + hundredths / 60000 % 10);
            chars[n++] = (char)('0' + hundredths / 6000 % 10);
            chars[n++] = ':';
            chars[n++] = (char)('0' + hundredths / 1000 % 6);
            chars[n++] = (char)('0' + hundredths / 100 % 10);
            chars[n++] = '.';
            chars[n++] = (char)('0' + hundredths / 10 % 10);
            chars[n++] = (char)('0' + hundredths % 10);
            var time = chars.AsSpan(0, n);
            plain.SetCharacters(time);
            fitted.SetCharacters(time);
            pro.SetCharacters(time);
            // Markup around the changing digits: "<color=#ff0000>mm:ss.ff</color>".
            "<color=#ff0000>".AsSpan().CopyTo(chars.AsSpan(8));
            time.CopyTo(chars.AsSpan(23));
            // 15 characters of tag and 8 of time make 23, ending at index 30 of the 32. No closing
            // tag is in the slice, so the colour runs to the end of the text.
            marked.SetCharacters(chars.AsSpan(8, 23));
            fx.Host.Step();
            plain.GetLayout();
            fitted.GetLayout();
            marked.GetLayout();
            pro.GetLayout();
        }

        // The first 200 frames are a warm-up: one-time costs such as compiling methods and growing
        // buffers fall before the count begins.
        for (int i = 0; i < 200; i++) Frame(i);
        // Counts this thread alone, so tests running in parallel on other threads do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 1200; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8, plain.GetLayout().Glyphs.Count);

        // A text built with a string and kept up to date from characters that first equal it: the buffer is
        // made then, not when the characters first change later in play.
        var best = Make("Best", false, false);
        best.Value = "--:--.--";
        best.SetCharacters("--:--.--".AsSpan());
        fx.Host.Step();
        best.GetLayout();
        before = GC.GetAllocatedBytesForCurrentThread();
        // Also eight characters, so the buffer made by the equal text above is already large
        // enough.
        best.SetCharacters("01:02.03".AsSpan());
        best.GetLayout();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read after the measurement on purpose, because asking for Value makes a string.
        Assert.Equal("01:02.03", best.Value);
        Assert.Equal(8, marked.GetLayout().Glyphs.Count);
        // The colour must be marked as coming from the markup, and ff0000 is pure red.
        Assert.True(marked.GetLayout().Glyphs[0].OwnColor);
        Assert.Equal(Color.Red, marked.GetLayout().Glyphs[0].Color);
    }
}
