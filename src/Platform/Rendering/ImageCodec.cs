namespace Platform.Rendering;

/// <summary>Decodes PNG and JPEG images on the CPU (no window needed).</summary>
internal static class ImageCodec
{
    /// <summary>Largest image accepted, in pixels a side.</summary>
    public const int MaxSide = 8192;

    public static unsafe bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (encoded.Length < 8) return false;
        string ext;
        if (encoded[0] == 0x89 && encoded[1] == 0x50 && encoded[2] == 0x4E && encoded[3] == 0x47) ext = ".png";
        else if (encoded[0] == 0xFF && encoded[1] == 0xD8) ext = ".jpg";
        else return false;
        var bytes = encoded.ToArray();
        var image = Raylib_cs.Raylib.LoadImageFromMemory(ext, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
        try
        {
            if (image.Width > MaxSide || image.Height > MaxSide) return false;
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            rgba = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
