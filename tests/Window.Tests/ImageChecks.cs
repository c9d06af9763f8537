using Platform.Rendering;

namespace Window.Tests;

/// <summary>What a glance at a screenshot tells: is anything drawn, and how varied is it.</summary>
public static class ImageChecks
{
    /// <summary>Number of distinct colours on a coarse grid (quantised to 5 bits a channel).</summary>
    public static int DistinctColours(Texture2D image, int step = 8)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += step)
            for (int x = 0; x < image.Width; x += step)
            {
                var c = image.GetPixel(x, y);
                seen.Add((c.R8 >> 3) << 10 | (c.G8 >> 3) << 5 | (c.B8 >> 3));
            }
        return seen.Count;
    }

    /// <summary>Share of grid pixels that differ from the most common colour.</summary>
    public static double NonBackgroundShare(Texture2D image, int step = 8)
    {
        var counts = new Dictionary<int, int>();
        int total = 0;
        for (int y = 0; y < image.Height; y += step)
            for (int x = 0; x < image.Width; x += step)
            {
                var c = image.GetPixel(x, y);
                int key = (c.R8 >> 3) << 10 | (c.G8 >> 3) << 5 | (c.B8 >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                total++;
            }
        int max = counts.Values.Max();
        return 1.0 - (double)max / total;
    }

    /// <summary>Share of grid pixels whose brightest channel is above <paramref name="level"/> (0 to 1).</summary>
    public static double ShareBrighterThan(Texture2D image, float level, int step = 8)
    {
        int total = 0, bright = 0;
        for (int y = 0; y < image.Height; y += step)
            for (int x = 0; x < image.Width; x += step)
            {
                var c = image.GetPixel(x, y);
                if (MathF.Max(c.R, MathF.Max(c.G, c.B)) > level) bright++;
                total++;
            }
        return total == 0 ? 0 : (double)bright / total;
    }
}
