namespace PromoServer;

/// <summary>
/// Draws the sample promotion banners: a diagonal two-colour gradient, a frame, a row of chevrons
/// pointing at a "play" triangle. Pure code, so the sample needs no art files from anywhere else.
/// </summary>
public static class BannerArt
{
    /// <summary>Pixel sizes of the sample banners by wire name; each keeps the shape its size asks for.</summary>
    public static readonly IReadOnlyDictionary<string, (int Width, int Height)> SampleSizes = new Dictionary<string, (int, int)>(StringComparer.Ordinal)
    {
        ["rectangle"] = (600, 500),
        ["square"] = (500, 500),
        ["smallsquare"] = (200, 200),
        ["largebanner"] = (640, 200),
        ["leaderboard"] = (640, 100),
    };

    public static byte[] Draw(int width, int height, (byte R, byte G, byte B) from, (byte R, byte G, byte B) to)
    {
        var px = new byte[width * height * 4];
        int frame = Math.Max(2, Math.Min(width, height) / 40);
        float cx = width * 0.78f, cy = height * 0.5f, tri = Math.Min(width, height) * 0.28f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float t = (x / (float)width + y / (float)height) * 0.5f;
                byte r = Lerp(from.R, to.R, t), g = Lerp(from.G, to.G, t), b = Lerp(from.B, to.B, t);
                bool border = x < frame || y < frame || x >= width - frame || y >= height - frame;
                bool play = x >= cx - tri * 0.5f && MathF.Abs(y - cy) <= (tri - (x - (cx - tri * 0.5f))) * 0.6f && x <= cx + tri * 0.5f;
                bool chevron = Chevron(x, y, width, height);
                if (border || play) { r = 250; g = 250; b = 250; }
                else if (chevron) { r = (byte)(r / 2 + 120); g = (byte)(g / 2 + 120); b = (byte)(b / 2 + 120); }
                int i = (y * width + x) * 4;
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                px[i + 3] = 255;
            }
        }
        return PngWriter.Encode(width, height, px);
    }

    private static bool Chevron(int x, int y, int width, int height)
    {
        float h = height * 0.5f;
        float period = Math.Max(12, Math.Min(width, height) / 5f);
        float u = x - MathF.Abs(y - h) * 0.6f;
        if (x > width * 0.6f || u < 0) return false;
        return u % period < period * 0.35f;
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * Math.Clamp(t, 0f, 1f));

    /// <summary>Writes the sample banner set of one promotion into <paramref name="folder"/>; returns the file names by wire name.</summary>
    public static Dictionary<string, string> WriteSampleSet(string folder, string prefix, (byte, byte, byte) from, (byte, byte, byte) to)
    {
        Directory.CreateDirectory(folder);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (wire, (w, h)) in SampleSizes)
        {
            var file = $"{prefix}-{wire}.png";
            File.WriteAllBytes(Path.Combine(folder, file), Draw(w, h, from, to));
            names[wire] = file;
        }
        return names;
    }
}
