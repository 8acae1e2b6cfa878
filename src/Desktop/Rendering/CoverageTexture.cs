using System.Runtime.InteropServices;
using Raylib_cs;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// One byte a texel for white pictures whose only content is coverage (the glyph atlases): the texture is uploaded
/// as Raylib's single-channel format and told to read as white with that channel for alpha, which is what a
/// grey-and-alpha texture of white texels gives, in half the memory. Raylib has no call for a texture's swizzle, so
/// it is set through the system's OpenGL library; where that cannot be done (or does not take), the texture is
/// grey-and-alpha as before.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleRgba = 0x8E46;
    private const int Red = 0x1903;
    private const int One = 1;

    /// <summary>
    /// Uploads the alpha of white grey-and-alpha texels (<paramref name="greyAlpha"/>, two bytes each) with its mip
    /// chain: single-channel where the swizzle takes, grey-and-alpha otherwise. Needs the window's GL context.
    /// </summary>
    public static Texture2D Upload(ReadOnlySpan<byte> greyAlpha, int width, int height)
    {
        // Looked up for each upload and let go again: the window library loads and unloads the system's OpenGL
        // with each window, and a process that opens several (the tests) must not keep one loaded in between.
        string? name = OperatingSystem.IsLinux() ? "libGL.so.1" : OperatingSystem.IsWindows() ? "opengl32.dll" : null;
        if (name is not null && NativeLibrary.TryLoad(name, out var gl))
        {
            try
            {
                if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
                    && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var set)
                    && NativeLibrary.TryGetExport(gl, "glGetTexParameteriv", out var get))
                {
                    var alpha = new byte[width * height];
                    for (int i = 0; i < alpha.Length; i++)
                    {
                        alpha[i] = greyAlpha[(i * 2) + 1];
                    }

                    var tex = MipChain.Upload(alpha, width, height, PixelFormat.UncompressedGrayscale, 1);
                    if (ReadAsWhiteWithAlpha(tex.Id, (delegate* unmanaged<int, uint, void>)bind, (delegate* unmanaged<int, int, int*, void>)set, (delegate* unmanaged<int, int, int*, void>)get))
                    {
                        return tex;
                    }

                    Raylib.UnloadTexture(tex);
                }
            }
            finally
            {
                NativeLibrary.Free(gl);
            }
        }

        return MipChain.Upload(greyAlpha, width, height, PixelFormat.UncompressedGrayAlpha, 2);
    }

    private static bool ReadAsWhiteWithAlpha(uint id, delegate* unmanaged<int, uint, void> bind, delegate* unmanaged<int, int, int*, void> set, delegate* unmanaged<int, int, int*, void> get)
    {
        int* want = stackalloc int[] { One, One, One, Red };
        int* got = stackalloc int[] { 0, 0, 0, 0 };
        bind(Texture2D, id);
        set(Texture2D, SwizzleRgba, want);
        get(Texture2D, SwizzleRgba, got);
        bind(Texture2D, 0);
        return got[0] == One && got[1] == One && got[2] == One && got[3] == Red;
    }
}
