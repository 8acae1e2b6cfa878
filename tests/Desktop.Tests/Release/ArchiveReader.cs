/*
 * Reads a .tar.gz or zip archive whole into memory, so that tests can ask for an entry's mode,
 * bytes or text by name. Open fills the dictionary and closes the file before it returns; the
 * lookups then work from memory and fail with a telling message when a name is absent. PngSizes
 * stands apart and scans any bytes for embedded PNG pictures.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;

namespace TugOfWool.Desktop.Tests.Release;

/// <summary>An archive's entries by name, with their Unix modes and contents, read once.</summary>
internal sealed class ArchiveReader
{
    /// <summary>
    /// Names are matched exactly, case included. Data is null for a folder; a name that occurs
    /// twice keeps its last entry.
    /// </summary>
    private readonly Dictionary<string, (UnixFileMode Mode, byte[]? Data)> _entries = new(StringComparer.Ordinal);

    private ArchiveReader()
    {
    }

    public IEnumerable<string> Names => _entries.Keys;

    public static ArchiveReader Open(string path)
    {
        var reader = new ArchiveReader();
        if (path.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            using var file = File.OpenRead(path);
            using var gzip = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
            {
                byte[]? data = null;
                if (entry.DataStream is not null)
                {
                    // The tar is read forward through gzip, so the content is copied before the
                    // next entry is asked for.
                    using var copy = new MemoryStream();
                    entry.DataStream.CopyTo(copy);
                    data = copy.ToArray();
                }

                reader._entries[entry.Name] = (entry.Mode, data);
            }
        }
        else
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var entry in zip.Entries)
            {
                byte[]? data = null;
                if (!entry.FullName.EndsWith('/'))
                {
                    using var input = entry.Open();
                    using var copy = new MemoryStream();
                    input.CopyTo(copy);
                    data = copy.ToArray();
                }

                // The upper 16 bits of the attributes hold the Unix mode. The mask keeps the
                // twelve permission bits and drops the file type: 0x81ED becomes 0x1ED, which is
                // octal 755.
                reader._entries[entry.FullName] = ((UnixFileMode)((entry.ExternalAttributes >> 16) & 0xFFF), data);
            }
        }

        return reader;
    }

    public bool Has(string name) => _entries.ContainsKey(name);

    public UnixFileMode Mode(string name) => Entry(name).Mode;

    public byte[] Bytes(string name) => Entry(name).Data ?? throw new InvalidOperationException(name + " is a folder");

    public string Text(string name) => System.Text.Encoding.UTF8.GetString(Bytes(name));

    private (UnixFileMode Mode, byte[]? Data) Entry(string name)
        => _entries.TryGetValue(name, out var e) ? e : throw new Xunit.Sdk.XunitException(name + " is not in the archive; it holds " + string.Join(", ", _entries.Keys.Take(40)));

    /// <summary>Width and height of every PNG found in the bytes (icons carry their pictures as PNGs).</summary>
    public static List<(int Width, int Height)> PngSizes(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        var sizes = new List<(int, int)>();
        var span = bytes.AsSpan();
        int at = 0;
        while (at < span.Length)
        {
            int found = span[at..].IndexOf(signature);
            if (found < 0)
            {
                break;
            }

            // IndexOf counts from the slice, so the slice's own start is added back. Width lies at
            // 16 because 8 bytes of signature, 4 of length and 4 of chunk type come first; height
            // follows at 20. Bytes that end before then make the read throw.
            int start = at + found;
            // The IHDR chunk follows the signature: length, "IHDR", width, height (big-endian).
            sizes.Add((BinaryPrimitives.ReadInt32BigEndian(span[(start + 16)..]), BinaryPrimitives.ReadInt32BigEndian(span[(start + 20)..])));
            at = start + signature.Length;
        }

        return sizes;
    }
}
