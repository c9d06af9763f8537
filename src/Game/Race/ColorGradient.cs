/*
 * Pairs times and colors by index, finds the first key at or after t, and blends its colour with
 * the one before.
 */
using Platform.Rendering;

/// <summary>Colours along 0..1: keys sorted by time, linear blending between them.</summary>
public sealed class ColorGradient
{
    public float[] times = Array.Empty<float>();
    public Color[] colors = Array.Empty<Color>();

    public Color Evaluate(float t)
    {
        // Entries beyond the shorter array's length have no partner and are ignored.
        int n = Math.Min(times.Length, colors.Length);
        if (n == 0) return Color.White;
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < n; i++)
        {
            if (t > times[i]) continue;
            float span = times[i] - times[i - 1];
            // Keys at 0.2 and 0.6 with t = 0.3 give f = 0.1 / 0.4 = 0.25.
            float f = span > 0f ? (t - times[i - 1]) / span : 1f;
            return Lerp(colors[i - 1], colors[i], f);
        }
        // A t past the last paired key holds that key's colour.
        return colors[n - 1];
    }

    private static Color Lerp(Color a, Color b, float f) =>
        new(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
}
