/*
 * Compares the PNG signature, then takes both sides from fixed header offsets, so pixel data is
 * never touched.
 */
using System.Buffers.Binary;

namespace TugOfWool.Engine.Platform;

/// <summary>Reads a picture's size from its header without decoding it (PNG only; others report no size).</summary>
public static class ImageInfo
{
    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        // 24 bytes cover the signature (8), chunk length and type (4 + 4), width (4) and height
        // (4), which keeps the slices below in range.
        if (data.Length < 24 || !data[..8].SequenceEqual(PngSignature))
        {
            return false;
        }

        uint w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        if (w == 0 || h == 0 || w > 16384 || h > 16384)
        {
            return false;
        }

        width = (int)w;
        height = (int)h;
        return true;
    }
}
