using System.Globalization;
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

/// <summary>Small stateless helpers shared by the race code and the screens.</summary>
public static class MathExt
{
    private const float Rad2Deg = 57.29578f;

    /// <summary>
    /// Race-time text minutes:seconds.hundredths, each field at least two digits wide, hundredths
    /// truncated. A negative duration (a lap or best lap that does not exist yet) gives "--:--.--".
    /// </summary>
    public static string formatTime(float duration)
    {
        if (duration < 0f) return "--:--.--";
        // Saturating conversion: absurd durations show a huge minute count instead of wrapping negative.
        int total = (int)MathF.Floor(duration * 1000f);
        if (total < 0) total = 0;
        int minutes = total / 60000;
        int seconds = total / 1000 % 60;
        int hundredths = total % 1000 / 10;

        var inv = CultureInfo.InvariantCulture;
        return string.Concat(
            total < 600000 ? "0" : string.Empty,
            minutes.ToString(inv),
            ":",
            seconds < 10 ? "0" : string.Empty,
            seconds.ToString(inv),
            ".",
            hundredths < 10 ? "0" : string.Empty,
            hundredths.ToString(inv));
    }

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
