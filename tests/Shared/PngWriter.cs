namespace TestSupport;

/// <summary>
/// Small RGBA8 PNG files for tests, in managed code, so a test that needs an encoded image does not need a
/// window library.
/// </summary>
public static class PngWriter
{
    /// <summary>An image of one colour (bytes R, G, B, A).</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }
        return Encode(width, height, rgba);
    }

    /// <summary>Tightly packed RGBA8 pixels, rows top to bottom, encoded by the promotion server's own writer (linked beside this file).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba) => PromoServer.PngWriter.Encode(width, height, rgba);
}
