using System.Buffers.Binary;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

public sealed class ImageCodecTests
{
    /// <summary>
    /// A baseline JPEG of 5 x 3 grey pixels, built by hand: one 8 x 8 block whose coefficients are all zero
    /// (so every pixel decodes to mid grey), one-code Huffman tables for "no DC change" and "end of block".
    /// </summary>
    private static byte[] GreyJpeg()
    {
        var b = new List<byte> { 0xFF, 0xD8 };
        b.AddRange([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        b.AddRange(Enumerable.Repeat((byte)1, 64));
        b.AddRange([0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x03, 0x00, 0x05, 0x01, 0x01, 0x11, 0x00]);
        foreach (byte table in new byte[] { 0x00, 0x10 })
        {
            b.AddRange([0xFF, 0xC4, 0x00, 0x14, table, 0x01]);
            b.AddRange(new byte[15]);
            b.Add(0x00);
        }
        b.AddRange([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        // Two bits (DC category 0, end of block), the rest of the byte padded with ones.
        b.Add(0x3F);
        b.AddRange([0xFF, 0xD9]);
        return b.ToArray();
    }

    private static byte[] WithHeaderSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    [Fact]
    public void Png_and_jpeg_decode_to_rgba_rows_top_to_bottom()
    {
        byte[] pixels =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            10, 20, 30, 40, 200, 150, 100, 0, 255, 255, 255, 128,
        ];
        Assert.True(ImageCodec.TryDecode(PngWriter.Encode(3, 2, pixels), out int w, out int h, out var rgba));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(pixels, rgba);

        Assert.True(ImageCodec.TryDecode(GreyJpeg(), out w, out h, out rgba));
        Assert.Equal((5, 3), (w, h));
        Assert.Equal(5 * 3 * 4, rgba.Length);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            Assert.InRange(rgba[i], 126, 130);
            Assert.Equal(rgba[i], rgba[i + 1]);
            Assert.Equal(rgba[i], rgba[i + 2]);
            Assert.Equal(255, rgba[i + 3]);
        }

        var texture = Texture2D.FromEncoded(PngWriter.Solid(4, 4, 0, 0, 255));
        Assert.NotNull(texture);
        Assert.Equal(255, texture!.GetPixel(1, 1).B8);
    }

    [Fact]
    public void Sizes_over_the_limits_are_refused_from_the_header()
    {
        var small = PngWriter.Solid(6, 4, 1, 2, 3);
        // A header that promises a vast image over a few bytes of data: refused on its word alone.
        Assert.False(ImageCodec.TryDecode(WithHeaderSize(small, 60000, 60000), out _, out _, out var rgba));
        Assert.Empty(rgba);
        Assert.False(ImageCodec.TryDecode(WithHeaderSize(small, 0, 4), out _, out _, out _));
        Assert.False(ImageCodec.TryDecode(WithHeaderSize(small, -5, 4), out _, out _, out _));
        // Complete, decodable images are refused too when a side or the pixel count is over the limit.
        Assert.False(ImageCodec.TryDecode(PngWriter.Solid(ImageCodec.MaxSide + 1, 1, 1, 2, 3), out _, out _, out _));
        Assert.False(ImageCodec.TryDecode(small, maxPixels: 23, out _, out _, out _));
        Assert.True(ImageCodec.TryDecode(small, maxPixels: 24, out _, out _, out _));
    }

    [Fact]
    public void Truncated_or_corrupt_data_is_refused_without_throwing()
    {
        var png = PngWriter.Solid(7, 5, 9, 8, 7);
        // Every cut into the header or the pixel data; a file that lost only its 12-byte end marker still holds
        // every pixel and may decode, as it does in other viewers.
        for (int length = 0; length < png.Length - 12; length++)
            Assert.False(ImageCodec.TryDecode(png.AsSpan(0, length), out _, out _, out _), $"the first {length} bytes");

        var scrambled = (byte[])png.Clone();
        // The compressed pixel stream starts after the signature, the header chunk and the data chunk's length and type.
        for (int i = 8 + 25 + 8; i < scrambled.Length - 16; i++) scrambled[i] ^= 0x5A;
        Assert.False(ImageCodec.TryDecode(scrambled, out _, out _, out _));

        var jpeg = GreyJpeg();
        for (int length = 0; length < jpeg.Length; length++)
            Assert.False(ImageCodec.TryDecode(jpeg.AsSpan(0, length), out _, out _, out _), $"the first {length} bytes");
        // Marked as arithmetic-coded, which the decoder does not read. (Damage inside the coded pixels themselves
        // decodes to wrong pixels, as in every lenient viewer: harmless, and not detectable from the format.)
        var arithmetic = (byte[])jpeg.Clone();
        arithmetic[2 + 69 + 1] = 0xC9;
        Assert.False(ImageCodec.TryDecode(arithmetic, out _, out _, out _));

        Assert.False(ImageCodec.TryDecode("<html>portal</html>"u8, out _, out _, out _));
    }
}
