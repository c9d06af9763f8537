/*
 * Checks time and integer formatting, angles, line distance, wrapping and engine-aware searching.
 * The formatters exist both as string and as span versions, and the tests hold one against the
 * other and against the standard formats. The wrapping tests put their own sink on the static log
 * to check messages as well as results, and take it off in a finally block so that a failed
 * assertion does not leave it behind.
 */
using System.Numerics;
using Platform.Log;
using Platform.Scene;
using Tarvello;
using WrapUtils = Tarvello.Common.Utils.Runtime.Utils;

namespace Common.Tests.Math;

public class MathHelpersTests
{
    /// <summary>
    /// Hundredths are truncated, so 1.239 shows .23, and minutes are not carried into hours:
    /// 3725.125 s is 62 minutes and 5.125 s. A value below zero gives the dashed placeholder.
    /// </summary>
    [Theory]
    [InlineData(-0.001f, "--:--.--")]
    [InlineData(-1f, "--:--.--")]
    [InlineData(0f, "00:00.00")]
    [InlineData(0.25f, "00:00.25")]
    [InlineData(0.05f, "00:00.05")]
    [InlineData(65.5f, "01:05.50")]
    [InlineData(599.75f, "09:59.75")]
    [InlineData(600f, "10:00.00")]
    [InlineData(3725.125f, "62:05.12")]
    [InlineData(6000f, "100:00.00")]
    [InlineData(1.239f, "00:01.23")]
    public void FormatTime(float seconds, string expected) => Assert.Equal(expected, MathExt.formatTime(seconds));

    [Fact]
    public void FormatTimeIntoCharactersWritesWhatTheStringShows()
    {
        float[] times =
        {
            -1f, -0.001f, float.NegativeInfinity, 0f, 0.005f, 0.01f, 0.099f, 1.239f, 9.99f, 59.99f, 59.999f, 60f, 65.5f,
            599.75f, 599.999f, 600f, 3599.99f, 3725.125f, 5999.99f, 6000f, 59999f, 1e6f, 2147483.5f, 1e9f, float.MaxValue,
            float.PositiveInfinity, float.NaN, float.Epsilon,
        };
        // One buffer of MaxTimeChars has to hold the longest result in the list.
        Span<char> chars = stackalloc char[MathExt.MaxTimeChars];
        foreach (float t in times)
        {
            // Old characters are overwritten with a marker, so a returned count that is too large
            // shows up as '#' in the compared string.
            chars.Fill('#');
            int n = MathExt.formatTime(t, chars);
            Assert.Equal(MathExt.formatTime(t), new string(chars[..n]));
        }
        // Every hundredth of the first ten minutes, where race times live, against the standard number
        // formats: minutes, seconds and hundredths at least two digits each, hundredths truncated.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int h = 0; h < 60000; h++)
        {
            float t = h / 100f;
            // The expected text starts from the same float product, not from h, because h / 100f
            // is often inexact and truncation may then land one hundredth lower.
            int ms = (int)MathF.Floor(t * 1000f);
            string expected = string.Format(inv, "{0:00}:{1:00}.{2:00}", ms / 60000, ms / 1000 % 60, ms % 1000 / 10);
            int n = MathExt.formatTime(t, chars);
            Assert.Equal(expected, new string(chars[..n]));
            Assert.Equal(expected, MathExt.formatTime(t));
        }
        // Milliseconds stop at int.MaxValue: 2147483647 ms is 35791 minutes and 23.647 s,
        // truncated to 23.64.
        Assert.Equal("35791:23.64", MathExt.formatTime(float.MaxValue));
    }

    [Fact]
    public void FormatIntoCharactersRefusesAShortDestinationAndFormatsIntegersAsToString()
    {
        // Both "01:05.00" and the dashed placeholder take 8 characters, so 7 is one too few.
        var shortOne = new char[7];
        Assert.Throws<ArgumentException>(() => MathExt.formatTime(65f, shortOne));
        Assert.Throws<ArgumentException>(() => MathExt.formatTime(-1f, shortOne));
        Assert.Equal(8, MathExt.formatTime(65f, new char[8]));
        Assert.Throws<ArgumentException>(() => MathExt.formatInteger(12345, new char[4]));

        Span<char> chars = stackalloc char[MathExt.MaxIntegerChars];
        // int.MinValue matters here because its absolute value does not fit in an int.
        foreach (int v in new[] { 0, 1, 9, 10, 99, 100, 12345, -1, -42, int.MaxValue, int.MinValue })
        {
            int n = MathExt.formatInteger(v, chars);
            Assert.Equal(v.ToString(System.Globalization.CultureInfo.InvariantCulture), new string(chars[..n]));
        }
    }

    /// <summary>
    /// Negative angles are moved up a full turn: y = -1, x = 0 is -90 degrees, reported as 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(-1f, 1f, 315f)]
    public void Atan2DegRunsFromZeroTo360(float y, float x, float expected)
        => Assert.Equal(expected, MathExt.Atan2Deg(y, x), 3);

    /// <summary>
    /// The points at x = 20 and x = -10 lie beyond the ends a and b (-3 to 7) yet still measure 5,
    /// so the distance is not taken to the nearest end.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(20f, 5f)]
    [InlineData(-10f, -5f)]
    public void DistanceFromLineMeasuresToTheInfiniteLine(float px, float py)
    {
        var a = new Vector2(-3, 0);
        var b = new Vector2(7, 0);
        Assert.Equal(MathF.Abs(py), MathExt.DistanceFromLine(new Vector2(px, py), a, b), 5);
        Assert.Equal(MathF.Abs(py), MathExt.DistanceFromLine(px, py, a.X, a.Y, b.X, b.Y), 5);
    }

    /// <summary>
    /// Both bounds belong to the range. For 14 in 10 to 12 there are 3 values, and (14 - 10) % 3 =
    /// 1 gives 11. Reversed bounds return the value unchanged and equal bounds return that bound,
    /// each with a message. The last row spans 4294967295 values, more than an int can count.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, 0, null)]
    [InlineData(-1, 0, 4, 4, null)]
    [InlineData(-6, 0, 4, 4, null)]
    [InlineData(14, 10, 12, 11, null)]
    [InlineData(11, 10, 12, 11, null)]
    [InlineData(3, 5, 2, 3, "Min is greater than max. Value will be returned unchanged.")]
    [InlineData(7, 2, 2, 2, "Min is equal to max.")]
    [InlineData(int.MinValue, int.MinValue + 1, int.MaxValue, int.MaxValue, null)]
    public void WrapValueInRange(int value, int min, int max, int expected, string? logged)
    {
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(expected, WrapUtils.WrapValueInRange(value, min, max));
            AssertLogged(log, logged);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Valid indices run from 0 to size - 1, and negatives wrap from the end: -7 + 10 = 3 for size
    /// 5. Sizes 1 and 0 both give 0 and log a message, so size 0 does not end in a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4, null)]
    [InlineData(5, 5, 0, null)]
    [InlineData(12, 5, 2, null)]
    [InlineData(-7, 5, 3, null)]
    [InlineData(2, 5, 2, null)]
    [InlineData(3, 1, 0, "The range size is 1.")]
    [InlineData(3, 0, 0, "The range size is 0.")]
    public void WrapIndex(int index, int size, int expected, string? logged)
    {
        var log = new CapturingSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(expected, WrapUtils.WrapIndex(index, size));
            AssertLogged(log, logged);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Both ends count here too: 13 in 3 to 6 is (13 - 3) % 4 = 2 steps above 3, which is 5. A
    /// range of one value returns that value.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 4, 0)]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(2, 0, 4, 2)]
    [InlineData(1, 0, 0, 0)]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(13, 3, 6, 5)]
    public void GetCountCyclesThroughTheRange(int current, int min, int max, int expected)
        => Assert.Equal(expected, MathUtils.GetCount(current, min, max));

    [Fact]
    public void IndexOfUsesEngineEquality()
    {
        using var scope = new EngineScope();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        var objs = new EngineObject?[] { a, b, a, gone };

        Assert.Equal(0, MathExt.IndexOf(objs, a));
        Assert.Equal(1, MathExt.IndexOf(objs, b));
        Assert.Equal(-1, MathExt.IndexOf(objs, new SceneObject("other")));
        // A destroyed object counts as missing, so it is where a search for null lands.
        Assert.Equal(3, MathExt.IndexOf(objs, null));
    }

    /// <summary>
    /// Null means nothing may be logged; otherwise exactly one entry is expected, at Info level
    /// with this text.
    /// </summary>
    private static void AssertLogged(CapturingSink log, string? expected)
    {
        if (expected is null)
        {
            Assert.Empty(log.Entries);
            return;
        }
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Equal(expected, entry.Message);
    }
}
