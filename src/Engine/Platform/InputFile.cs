using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Reads a file the player or a tool named (script, configuration, settings) safely: only a regular file, and never
/// more than a cap, counted while reading, since a device such as /dev/zero reports a length of 0 and never ends,
/// and opening a FIFO waits for a writer that may never come.
/// </summary>
public static class InputFile
{
    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="InputFileException">Not a regular file, or larger than the cap.</exception>
    /// <exception cref="IOException">The file cannot be opened or read (missing ones included).</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        RequireRegularFile(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            // One byte past the cap is enough to know it is too large.
            int want = (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length);
            int got = stream.Read(chunk, 0, want);
            if (got == 0)
            {
                return buffer.ToArray();
            }

            buffer.Write(chunk, 0, got);
            if (buffer.Length > maxBytes)
            {
                throw new InputFileException(path + " is larger than " + Size(maxBytes), tooLarge: true);
            }
        }
    }

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/> bytes (UTF-8 unless it starts with another byte order mark).</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Throws <see cref="InputFileException"/> unless the path is a regular file (or a link to one).</summary>
    public static void RequireRegularFile(string path)
    {
        if (!IsRegularFile(path, out string what))
        {
            throw new InputFileException(path + " is " + what + ", not a regular file", tooLarge: false);
        }
    }

    /// <summary>True for a regular file (or a link to one); otherwise <paramref name="what"/> says what it is.</summary>
    public static bool IsRegularFile(string path, out string what)
    {
        if (OperatingSystem.IsWindows())
        {
            var attributes = File.GetAttributes(path);
            what = (attributes & FileAttributes.Directory) != 0 ? "a folder" : (attributes & FileAttributes.Device) != 0 ? "a device" : "a file";
            return (attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        }

        // Unknown (cannot be looked at, or no native layer): opening it gives the usual exception, and the cap holds.
        int type = UnixFileType(path, followLinks: true) ?? FileTypeRegular;
        what = Describe(type);
        return type == FileTypeRegular;
    }

    /// <summary>
    /// What stands at the path itself, a link not followed: false for anything but a regular file, with
    /// <paramref name="what"/> saying what it is and <paramref name="exists"/> false when nothing is there. For a file the
    /// game writes and reads back by name (a cache), where a link could point anywhere and a FIFO would block the open.
    /// </summary>
    public static bool IsOwnRegularFile(string path, out bool exists, out string what)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            FileAttributes attributes;
            try
            {
                attributes = File.GetAttributes(path);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                exists = false;
                what = "missing";
                return false;
            }

            exists = true;
            what = (attributes & FileAttributes.ReparsePoint) != 0 ? "a link" : (attributes & FileAttributes.Directory) != 0 ? "a folder"
                : (attributes & FileAttributes.Device) != 0 ? "a device" : "a file";
            return (attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory | FileAttributes.Device)) == 0;
        }

        int? type = UnixFileType(path, followLinks: false);
        if (type is null)
        {
            // Nothing there, or it cannot be looked at: a plain check decides, and opening gives the usual exception.
            exists = Path.Exists(path);
            what = exists ? "a file" : "missing";
            return exists && File.Exists(path);
        }

        exists = true;
        what = type == FileTypeLink ? "a link" : Describe(type.Value);
        return type == FileTypeRegular;
    }

    private static string Describe(int type) => type switch
    {
        FileTypeRegular => "a file",
        FileTypeDirectory => "a folder",
        FileTypeFifo => "a FIFO",
        FileTypeCharacter or FileTypeBlock => "a device",
        FileTypeSocket => "a socket",
        _ => "not a plain file",
    };

    private static string Size(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    // File types as the runtime's native layer reports them, the same on every Unix.
    private const int FileTypeMask = 0xF000;
    private const int FileTypeFifo = 0x1000;
    private const int FileTypeCharacter = 0x2000;
    private const int FileTypeDirectory = 0x4000;
    private const int FileTypeBlock = 0x6000;
    private const int FileTypeRegular = 0x8000;
    private const int FileTypeLink = 0xA000;
    private const int FileTypeSocket = 0xC000;

    /// <summary>
    /// The file's type, following links or not; null when it cannot be looked at. .NET has no public call that tells a FIFO or a device from a file; the
    /// runtime's own native layer does, with one record layout on every Unix (the mode is its second field).
    /// </summary>
    private static int? UnixFileType(string path, bool followLinks)
    {
        var status = new byte[256];
        try
        {
            int result = followLinks ? SystemNativeStat(path, status) : SystemNativeLStat(path, status);
            return result == 0 ? BitConverter.ToInt32(status, 4) & FileTypeMask : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] output);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int SystemNativeLStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] output);
}
