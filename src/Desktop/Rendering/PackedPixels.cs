using System.IO.Compression;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// A picture's RGBA pixels, deflated when that pays: painted pictures are mostly flat colour and clear space, so a
/// large one shrinks to a small fraction while it waits to be drawn.
/// </summary>
public sealed class PackedPixels
{
    // Below this the bookkeeping costs more than it saves.
    private const int PackFrom = 16 * 1024;

    private readonly byte[] _data;
    private readonly int _length;
    private readonly bool _packed;

    private PackedPixels(byte[] data, int length, bool packed)
    {
        _data = data;
        _length = length;
        _packed = packed;
    }

    /// <summary>Bytes held while waiting.</summary>
    public int HeldBytes => _data.Length;

    public static PackedPixels Pack(byte[] pixels)
    {
        if (pixels.Length < PackFrom)
        {
            return new PackedPixels(pixels, pixels.Length, packed: false);
        }

        using var buffer = new MemoryStream(pixels.Length / 8);
        using (var deflate = new DeflateStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflate.Write(pixels);
        }

        return buffer.Length < pixels.Length
            ? new PackedPixels(buffer.ToArray(), pixels.Length, packed: true)
            : new PackedPixels(pixels, pixels.Length, packed: false);
    }

    /// <summary>The pixels as painted.</summary>
    public byte[] Unpack()
    {
        if (!_packed)
        {
            return _data;
        }

        var pixels = new byte[_length];
        using var deflate = new DeflateStream(new MemoryStream(_data, writable: false), CompressionMode.Decompress);
        deflate.ReadExactly(pixels);
        return pixels;
    }
}
