using System.Globalization;
using StbImageWriteSharp;

namespace TugOfWool.Engine.Platform;

/// <summary>PNG encoding without a window, for share pictures and screenshots.</summary>
public static class Png
{
    private static int s_tempCounter;

    /// <summary>Encodes 8-bit RGBA pixels, rows from the top, into PNG bytes.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "PNG size must be positive, got " + width + "x" + height);
        }

        long needed = (long)width * height * 4;
        if (rgba.LongLength < needed)
        {
            throw new ArgumentException("Expected " + needed + " bytes of RGBA pixels, got " + rgba.LongLength, nameof(rgba));
        }

        using var buffer = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, buffer);
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes the picture to <paramref name="path"/> through a temporary file and a rename, so a reader never
    /// sees half a picture. Throws IOException (or UnauthorizedAccessException) when the file cannot be written.
    /// </summary>
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        byte[] png = Encode(rgba, width, height);
        string full = Path.GetFullPath(path);
        string tmp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
            + Interlocked.Increment(ref s_tempCounter).ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(png, 0, png.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception)
            {
                // The original failure is the one worth reporting.
            }

            throw;
        }
    }
}
