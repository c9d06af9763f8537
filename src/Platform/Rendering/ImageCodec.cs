using Platform.Web;
using StbImageSharp;

namespace Platform.Rendering;

/// <summary>
/// Decodes PNG and JPEG images on the CPU, in managed code (no window needed). Images come from the promotion
/// server as well as from disk, so the size in the header is checked against the limits before a single pixel
/// is decoded: a crafted header cannot make the decoder reserve gigabytes.
/// </summary>
internal static class ImageCodec
{
    /// <summary>Largest image accepted, in pixels a side.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest image accepted when the caller sets no tighter limit, in pixels (width times height).</summary>
    public const long MaxPixels = (long)MaxSide * MaxSide;

    public static bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
        => TryDecode(encoded, MaxPixels, out width, out height, out rgba);

    /// <summary>
    /// Decodes to tightly packed RGBA8, rows top to bottom. False (and nothing allocated for pixels) when the bytes
    /// are not a PNG or JPEG, the header's size is over <paramref name="maxPixels"/> or <see cref="MaxSide"/>, or the
    /// data is truncated or corrupt.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, long maxPixels, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (!ImageHeader.TryReadSize(encoded, out int w, out int h) || !WithinLimits(w, h, maxPixels)) return false;
        // The JPEG decoder reads past the end of the data as zeros and "succeeds" on a cut-off download, drawing
        // grey where the rest of the picture was: a complete JPEG ends with its end-of-image marker.
        if (encoded[0] == 0xFF && !EndsWithEndOfImage(encoded)) return false;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        // The decoder reports bad data by throwing; which exception depends on where in the stream it gave up.
        catch (Exception ex) when (ex is InvalidOperationException or IndexOutOfRangeException or ArgumentException
            or OverflowException or NullReferenceException or EndOfStreamException or NotSupportedException)
        {
            return false;
        }
        // The header read above and the decoder's own reading must agree, or the buffer would not match the size.
        if (image?.Data is null || image.Width != w || image.Height != h || image.Data.Length != (long)w * h * 4) return false;
        width = w;
        height = h;
        rgba = image.Data;
        return true;
    }

    private static bool EndsWithEndOfImage(ReadOnlySpan<byte> jpeg)
    {
        int end = jpeg.Length;
        // Some encoders pad the file with zeros after the marker.
        while (end > 2 && jpeg[end - 1] == 0) end--;
        return jpeg[end - 2] == 0xFF && jpeg[end - 1] == 0xD9;
    }

    public static bool WithinLimits(int width, int height, long maxPixels)
        => width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && (long)width * height <= maxPixels;
}
