/*
 * Reads a PNG's size from fixed offsets in its first 24 bytes; for a JPEG it walks the marker
 * segments until a frame header gives the size.
 */
using System.Buffers.Binary;

namespace Platform.Web;

/// <summary>Reads the pixel size from a PNG or JPEG header without decoding the image.</summary>
public static class ImageHeader
{
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47
            && data[12] == (byte)'I' && data[13] == (byte)'H' && data[14] == (byte)'D' && data[15] == (byte)'R')
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return width > 0 && height > 0;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) return false;
                byte marker = data[i + 1];
                // Extra 0xFF fill bytes may precede a marker, so step one byte and look again.
                if (marker == 0xFF) { i++; continue; }
                int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
                // C4, C8 and CC lie inside the frame range but are not frame headers, so they hold
                // no size.
                bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
                if (startOfFrame)
                {
                    height = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                    return width > 0 && height > 0;
                }
                if (length < 2) return false;
                // The length counts its own two bytes but not the marker: from i = 2, length 16
                // leads to 20.
                i += 2 + length;
            }
        }
        return false;
    }
}
