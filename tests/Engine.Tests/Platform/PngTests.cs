/*
 * Checks the PNG encoder by decoding its output with a small reader written here, so that encoder
 * and check share no code. DecodeRgba walks the chunks, inflates the joined image data and undoes
 * the row filters, with Paeth as the helper for filter 4. Png.Write is tested on real files for
 * replacing an old file and for leaving nothing behind when it fails.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class PngTests
{
    [Fact]
    public void Encoded_pixels_decode_back_exactly()
    {
        const int width = 7;
        const int height = 5;
        var rgba = new byte[width * height * 4];
        // The fixed seed repeats the same noise on each run, so a failure can be reproduced.
        new Random(11).NextBytes(rgba);

        byte[] png = Png.Encode(rgba, width, height);

        Assert.Equal(rgba, DecodeRgba(png, out int w, out int h));
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        // A 2 by 2 image needs 2 * 2 * 4 = 16 bytes, so 15 is one short. In the next line the zero
        // width is the fault.
        Assert.Throws<ArgumentException>(() => Png.Encode(new byte[15], 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => Png.Encode(new byte[16], 0, 4));
    }

    [Fact]
    public void Write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("share.png");
        File.WriteAllText(path, "old");
        // Two pixels, opaque red and half-transparent green, so a lost or premultiplied alpha
        // would show.
        var rgba = new byte[] { 255, 0, 0, 255, 0, 255, 0, 128 };

        Png.Write(path, rgba, 2, 1);

        Assert.Equal(rgba, DecodeRgba(File.ReadAllBytes(path), out _, out _));
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Write_into_a_missing_folder_throws_and_leaves_nothing()
    {
        using var dir = new TempFolder();
        // ThrowsAny also accepts subclasses such as DirectoryNotFoundException, which Throws would
        // reject.
        Assert.ThrowsAny<IOException>(() => Png.Write(Path.Combine(dir.Path, "missing", "x.png"), new byte[4], 1, 1));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>A minimal PNG reader for 8-bit RGBA, enough to check what the encoder wrote.</summary>
    private static byte[] DecodeRgba(byte[] png, out int width, out int height)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        width = height = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth 8 and colour type 6 mean RGBA with one byte per channel, the only
                // layout the code below can unpack.
                Assert.Equal(8, data[8]);
                Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT")
            {
                // The data of all IDAT chunks forms one zlib stream, so it is joined before
                // inflating.
                idat.Write(data);
            }

            // A chunk has 12 bytes besides its data: length, type and a CRC, which is skipped
            // unchecked.
            at += 12 + length;
        }

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }

        byte[] raw = inflated.ToArray();
        int stride = width * 4;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte followed by its pixels. At width 7 the stride is 28, so
            // row 2 starts at byte 58.
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int value = raw[y * (stride + 1) + 1 + x];
                // Predictors use bytes already decoded, four back for the same channel of the
                // previous pixel; neighbours outside the image count as 0.
                int left = x >= 4 ? pixels[y * stride + x - 4] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int upLeft = x >= 4 && y > 0 ? pixels[(y - 1) * stride + x - 4] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException("filter " + filter),
                };
                // PNG filter sums are modulo 256, so the cast drops the carry: 200 + 100 = 300
                // becomes 44.
                pixels[y * stride + x] = (byte)(value + predictor);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
