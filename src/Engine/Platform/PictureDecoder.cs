using System.Globalization;
using StbImageSharp;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Encoded pictures (PNG or JPEG, as downloaded) read in managed code only: the size comes from the header before
/// anything is unpacked, and a picture too large to be drawn is refused without decoding it. Bytes from a server
/// never reach a native decoder.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The largest picture side the game draws from a server (icons and advert pictures are far smaller).</summary>
    public const int MaxServerSide = 2048;

    /// <summary>
    /// The most any picture may unpack to: a share picture is a capture of the game view, which on a large display is
    /// taller than a server picture may be. 4096 refused the full-screen view of an 8K display (4320 pixels high),
    /// so the share sheet showed a plain tile in place of the player's own screenshot.
    /// </summary>
    public const int MaxDecodeSide = 8192;

    // The decoder port keeps a few process-wide switches; one decode at a time also bounds the memory in flight.
    private static readonly object DecodeGate = new();

    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Width and height from the header of a PNG or JPEG; false for anything else or a damaged header.</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (data is null || !IsPngOrJpeg(data))
        {
            return false;
        }

        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A header the reader cannot follow is a damaged picture, whatever the reader threw.
            return false;
        }

        if (info is not ImageInfo i || i.Width <= 0 || i.Height <= 0)
        {
            return false;
        }

        width = i.Width;
        height = i.Height;
        return true;
    }

    /// <summary>
    /// Why a picture must not be decoded at up to <paramref name="maxSide"/> pixels a side, or null when it may:
    /// not a PNG or JPEG, a damaged header, or too large.
    /// </summary>
    public static string? Refusal(byte[] data, int maxSide, out int width, out int height)
    {
        if (!TryReadSize(data, out width, out height))
        {
            return data is not null && IsPngOrJpeg(data) ? "its header cannot be read" : "it is not a PNG or JPEG picture";
        }

        if (width > maxSide || height > maxSide)
        {
            return "it is " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture)
                + ", larger than " + maxSide.ToString(CultureInfo.InvariantCulture) + "x" + maxSide.ToString(CultureInfo.InvariantCulture);
        }

        return null;
    }

    /// <summary>
    /// RGBA pixels (row 0 at the top) of a PNG or JPEG of any colour type, or null with the reason when the picture
    /// is refused or damaged. Safe to call from any thread.
    /// </summary>
    public static byte[]? DecodeRgba(byte[] data, int maxSide, out int width, out int height, out string problem)
    {
        string? refused = Refusal(data, maxSide, out width, out height);
        if (refused is not null)
        {
            problem = refused;
            return null;
        }

        ImageResult result;
        try
        {
            lock (DecodeGate)
            {
                result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports damaged data by throwing; for bytes from outside that is an answer, not a fault.
            problem = "it is damaged (" + ex.Message + ")";
            return null;
        }

        if (result?.Data is not byte[] px || result.Width != width || result.Height != height || px.Length < width * height * 4)
        {
            problem = "it decoded to no pixels of its stated size";
            return null;
        }

        problem = string.Empty;
        return px;
    }

    private static bool IsPngOrJpeg(byte[] data) =>
        (data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual(PngSignature))
        || (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF);
}
