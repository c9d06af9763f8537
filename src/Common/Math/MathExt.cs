using System.Globalization;
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Small stateless helpers shared by the race code and the screens.</summary>
public static class MathExt
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>The most characters <see cref="formatTime(float, Span{char})"/> writes ("35791:23.64" for the largest time).</summary>
    public const int MaxTimeChars = 11;

    /// <summary>The most characters <see cref="formatInteger"/> writes ("-2147483648").</summary>
    public const int MaxIntegerChars = 11;

    /// <summary>
    /// Race-time text minutes:seconds.hundredths, each field at least two digits wide, hundredths
    /// truncated. A negative duration (a lap or best lap that does not exist yet) gives "--:--.--".
    /// </summary>
    public static string formatTime(float duration)
    {
        if (duration < 0f) return NoTime;
        Span<char> chars = stackalloc char[MaxTimeChars];
        return new string(chars[..formatTime(duration, chars)]);
    }

    private const string NoTime = "--:--.--";

    /// <summary>
    /// Writes the text of <see cref="formatTime(float)"/> into <paramref name="destination"/> without making a
    /// string, and returns how many characters it wrote. <paramref name="destination"/> needs
    /// <see cref="MaxTimeChars"/> characters for any time (8 for times under 100 minutes).
    /// </summary>
    /// <exception cref="ArgumentException">The time does not fit <paramref name="destination"/>.</exception>
    public static int formatTime(float duration, Span<char> destination)
    {
        if (duration < 0f)
        {
            if (!NoTime.TryCopyTo(destination)) throw TooShort(destination, NoTime.Length);
            return NoTime.Length;
        }
        // Saturating conversion: absurd durations show a huge minute count instead of wrapping negative.
        int total = (int)MathF.Floor(duration * 1000f);
        if (total < 0) total = 0;
        int minutes = total / 60000;
        int seconds = total / 1000 % 60;
        int hundredths = total % 1000 / 10;

        int minuteDigits = CountDigits(minutes);
        int minuteWidth = Math.Max(2, minuteDigits);
        int length = minuteWidth + 6;
        if (destination.Length < length) throw TooShort(destination, length);
        int at = minuteWidth;
        for (int v = minutes, k = at - 1; k >= 0; k--, v /= 10) destination[k] = (char)('0' + v % 10);
        destination[at++] = ':';
        destination[at++] = (char)('0' + seconds / 10);
        destination[at++] = (char)('0' + seconds % 10);
        destination[at++] = '.';
        destination[at++] = (char)('0' + hundredths / 10);
        destination[at++] = (char)('0' + hundredths % 10);
        return at;
    }

    /// <summary>
    /// Writes <paramref name="value"/> in decimal, as <c>value.ToString(CultureInfo.InvariantCulture)</c> does,
    /// into <paramref name="destination"/> without making a string; returns how many characters it wrote.
    /// </summary>
    /// <exception cref="ArgumentException">The number does not fit <paramref name="destination"/>.</exception>
    public static int formatInteger(int value, Span<char> destination)
    {
        if (!value.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture))
            throw TooShort(destination, MaxIntegerChars);
        return written;
    }

    private static int CountDigits(int value)
    {
        int digits = 1;
        while (value >= 10) { value /= 10; digits++; }
        return digits;
    }

    private static ArgumentException TooShort(Span<char> destination, int needed)
        => new($"The destination holds {destination.Length} characters; the text needs {needed}.", nameof(destination));

    /// <summary>Direction angle of (x, y) in degrees, in [0, 360).</summary>
    public static float Atan2Deg(float y, float x)
    {
        float angle = MathF.Atan2(y, x) * Rad2Deg;
        if (angle < 0f) angle += 360f;
        return angle;
    }

    /// <summary>Distance from <paramref name="P"/> to the infinite line through A and B (A and B must differ).</summary>
    public static float DistanceFromLine(Vector2 P, Vector2 A, Vector2 B)
        => DistanceFromLine(P.X, P.Y, A.X, A.Y, B.X, B.Y);

    public static float DistanceFromLine(float Px, float Py, float Ax, float Ay, float Bx, float By)
    {
        float dx = Bx - Ax;
        float dy = By - Ay;
        return MathF.Abs((Ay - Py) * dx - (Ax - Px) * dy) / MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>The rectangle moved and enlarged by <paramref name="shadow"/> on both axes (drop shadows).</summary>
    public static Rect ShadowRect(Rect rect, float shadow)
        => new(rect.X + shadow, rect.Y + shadow, rect.Width + shadow, rect.Height + shadow);

    /// <summary>First index of <paramref name="obj"/> under engine equality (a destroyed object equals null), or -1.</summary>
    public static int IndexOf(EngineObject?[] objs, EngineObject? obj)
    {
        for (int i = 0; i < objs.Length; i++)
            if (objs[i] == obj) return i;
        return -1;
    }
}
