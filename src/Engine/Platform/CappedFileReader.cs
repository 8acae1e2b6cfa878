namespace TugOfWool.Engine.Platform;

/// <summary>Reads a file whole but never more than a cap, whatever length the file claims.</summary>
internal static class CappedFileReader
{
    /// <summary>At most <paramref name="cap"/> + 1 bytes: one byte over tells the caller the file is too large.</summary>
    public static byte[] Read(string path, int cap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cap);
        // Opening a FIFO would wait for a writer that may never come; a device is no settings file either.
        InputFile.RequireRegularFile(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        // The reported length only sizes the first buffer; the loop below reads on until the end or the cap.
        long hint = stream.CanSeek ? stream.Length : 0;
        var buffer = new byte[(int)Math.Clamp(hint + 1, 1, cap + 1L)];
        int total = 0;
        while (total <= cap)
        {
            if (total == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min((long)cap + 1, Math.Max(4096, buffer.Length * 2L)));
            }

            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        Array.Resize(ref buffer, total);
        return buffer;
    }
}
