using Raylib_cs;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Mip chains made on the CPU and uploaded with the picture, level after level as Raylib reads them. Asking the GPU
/// instead (GenTextureMipmaps) makes Mesa's software renderer compile a shader for each new case, tens of
/// milliseconds apiece at start-up. Each level halves the one above (never below one pixel) with a 2×2 box filter,
/// as the GPU's own generation does.
/// </summary>
public static class MipChain
{
    /// <summary>Levels down to one pixel, the picture itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side /= 2)
        {
            levels++;
        }

        return levels;
    }

    /// <summary>Bytes of the picture and all its smaller levels.</summary>
    public static long ChainBytes(int width, int height, int bytesPerPixel)
    {
        long total = 0;
        for (int l = 0, w = width, h = height, levels = Levels(width, height); l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * bytesPerPixel;
        }

        return total;
    }

    /// <summary>The picture (<paramref name="bytesPerPixel"/> bytes a pixel, rows top first) followed by its smaller levels.</summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, out int levels)
    {
        var data = new byte[ChainBytes(width, height, bytesPerPixel)];
        levels = Build(pixels, width, height, bytesPerPixel, data);
        return data;
    }

    /// <summary>Writes the chain into <paramref name="data"/> (<see cref="ChainBytes"/> long); returns the number of levels.</summary>
    public static int Build(ReadOnlySpan<byte> pixels, int width, int height, int bytesPerPixel, Span<byte> data)
    {
        int levels = Levels(width, height);
        pixels[..(width * height * bytesPerPixel)].CopyTo(data);
        int src = 0, dst = width * height * bytesPerPixel, sw = width, sh = height, bpp = bytesPerPixel;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int r0 = src + (Math.Min(2 * y, sh - 1) * sw * bpp);
                int r1 = src + (Math.Min((2 * y) + 1, sh - 1) * sw * bpp);
                int o = dst + (y * dw * bpp);
                for (int x = 0; x < dw; x++)
                {
                    int c0 = Math.Min(2 * x, sw - 1) * bpp;
                    int c1 = Math.Min((2 * x) + 1, sw - 1) * bpp;
                    for (int c = 0; c < bpp; c++)
                    {
                        data[o++] = (byte)((data[r0 + c0 + c] + data[r0 + c1 + c] + data[r1 + c0 + c] + data[r1 + c1 + c] + 2) >> 2);
                    }
                }
            }

            src = dst;
            dst += dw * dh * bpp;
            sw = dw;
            sh = dh;
        }

        return levels;
    }

    /// <summary>Uploads RGBA pixels with their whole chain and trilinear filtering; needs the window's GL context.</summary>
    public static Texture2D Upload(ReadOnlySpan<byte> rgba, int width, int height) => Upload(rgba, width, height, PixelFormat.UncompressedR8G8B8A8, 4);

    /// <summary>Uploads pixels of <paramref name="format"/> with their whole chain and trilinear filtering.</summary>
    public static unsafe Texture2D Upload(ReadOnlySpan<byte> pixels, int width, int height, PixelFormat format, int bytesPerPixel)
    {
        // Outside the managed heap and freed at once: Raylib copies the levels to the GPU, so the chain (a third more
        // than the picture) never waits for a collection to be given back.
        long bytes = ChainBytes(width, height, bytesPerPixel);
        byte* p = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes);
        Texture2D tex;
        try
        {
            int levels = Build(pixels, width, height, bytesPerPixel, new Span<byte>(p, checked((int)bytes)));
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = format };
            tex = Raylib.LoadTextureFromImage(img);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(p);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }
}
