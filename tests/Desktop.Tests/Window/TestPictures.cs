using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using StbImageWriteSharp;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// Pictures a promotion or advert server might send, made in code: PNG of every colour type, JPEG, a size bomb
/// (a huge picture in a small file) and damaged ones. Each good picture is one flat colour so a screenshot can find it.
/// </summary>
public static class TestPictures
{
    /// <summary>The colour of every good picture (grey ones show its luma); vivid, found nowhere else on the home screen.</summary>
    public static readonly (byte R, byte G, byte B) Colour = (230, 40, 200);

    public const int Side = 96;

    /// <summary>Sides of the size bomb: 1 GiB of pixels in well under a megabyte.</summary>
    public const int BombSide = 16384;

    public static readonly string[] Good = { "rgba.png", "rgb.png", "grey.png", "grey-alpha.png", "palette.png", "rgb16.png", "photo.jpg" };

    public static readonly string[] Bad = { "bomb.png", "damaged.png", "truncated.png", "truncated.jpg", "not-a-picture.png" };

    public static IEnumerable<string> All => Good.Concat(Bad);

    private static readonly Lazy<byte[]> LazyBomb = new(() => Png(BombSide, BombSide, 6, 8, null, rowFill: 0));

    public static byte[] Bytes(string name) => name switch
    {
        "rgba.png" => Png(Side, Side, 6, 8, null),
        "rgb.png" => Png(Side, Side, 2, 8, null),
        "grey.png" => Png(Side, Side, 0, 8, null),
        "grey-alpha.png" => Png(Side, Side, 4, 8, null),
        "palette.png" => Png(Side, Side, 3, 8, new[] { (byte)0, (byte)0, (byte)0, Colour.R, Colour.G, Colour.B }),
        "rgb16.png" => Png(Side, Side, 2, 16, null),
        "photo.jpg" => Jpeg(Side, Side),
        "bomb.png" => LazyBomb.Value,
        "damaged.png" => Damaged(),
        "truncated.png" => Png(Side, Side, 6, 8, null)[..60],
        "truncated.jpg" => Jpeg(Side, Side)[..200],
        "not-a-picture.png" => Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>"),
        _ => throw new ArgumentException("no test picture " + name, nameof(name)),
    };

    public static string ContentType(string name) => name.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : "image/png";

    private static byte Grey => (byte)((Colour.R * 299 + Colour.G * 587 + Colour.B * 114) / 1000);

    /// <summary>A PNG of one colour type (0 grey, 2 RGB, 3 palette, 4 grey and alpha, 6 RGBA), every pixel <see cref="Colour"/>.</summary>
    public static byte[] Png(int width, int height, byte colourType, byte depth, byte[]? palette, int rowFill = -1)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bytesPerSample = depth / 8;
        var row = new byte[1 + (width * channels * bytesPerSample)];
        if (rowFill >= 0)
        {
            Array.Fill(row, (byte)rowFill);
        }
        else
        {
            byte[] pixel = colourType switch
            {
                0 => new[] { Grey },
                2 => new[] { Colour.R, Colour.G, Colour.B },
                3 => new byte[] { 1 },
                4 => new byte[] { Grey, 255 },
                _ => new byte[] { Colour.R, Colour.G, Colour.B, 255 },
            };
            for (int x = 0; x < width; x++)
            {
                for (int c = 0; c < channels; c++)
                {
                    for (int b = 0; b < bytesPerSample; b++)
                    {
                        row[1 + (((x * channels) + c) * bytesPerSample) + b] = pixel[c];
                    }
                }
            }

            row[0] = 0;
        }

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.Write(row);
            }
        }

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = colourType;
        Chunk(png, "IHDR", ihdr);
        if (palette is not null)
        {
            Chunk(png, "PLTE", palette);
        }

        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static byte[] Jpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = Colour.R;
            rgb[i + 1] = Colour.G;
            rgb[i + 2] = Colour.B;
        }

        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    /// <summary>A good header over pixel data that is not a zlib stream at all.</summary>
    private static byte[] Damaged()
    {
        var good = Png(Side, Side, 6, 8, null);
        var bytes = (byte[])good.Clone();

        // IDAT's data starts after the signature (8), IHDR (25) and IDAT's length and type (8).
        for (int i = 8 + 25 + 8; i < bytes.Length - 12; i++)
        {
            bytes[i] = (byte)(i * 37);
        }

        return bytes;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        png.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var span in new[] { type.ToArray(), data.ToArray() })
        {
            foreach (byte b in span)
            {
                c ^= b;
                for (int k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                }
            }
        }

        return ~c;
    }
}
