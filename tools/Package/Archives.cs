/*
 * Turns a staged folder into a release archive whose content sits under one top folder. Walk lists
 * the tree recursively, and both writers consume that list, so the two formats share names and
 * order. The caller decides through a callback which files are executable, and everything else
 * gets plain file permissions.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace TugOfWool.Package;

/// <summary>Writes a staged folder as a .tar.gz or .zip, entries in name order, keeping the Unix file modes.</summary>
public static class Archives
{
    /// <summary>
    /// Three bits each for owner, group and others: 755 in octal here, 644 for Plain.
    /// </summary>
    private const UnixFileMode Executable = (UnixFileMode)0b111_101_101;
    private const UnixFileMode Plain = (UnixFileMode)0b110_100_100;

    /// <summary>Files and folders under <paramref name="root"/> as archive names (forward slashes), folders first in each level.</summary>
    public static IEnumerable<(string FullPath, string Name, bool IsFolder)> Walk(string root, string prefix)
    {
        // A folder comes before its contents, and the trailing slash marks it as a folder in the
        // archive.
        yield return (root, prefix + "/", true);
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            foreach (var entry in Walk(dir, prefix + "/" + Path.GetFileName(dir)))
            {
                yield return entry;
            }
        }

        foreach (var file in Directory.GetFiles(root).OrderBy(f => f, StringComparer.Ordinal))
        {
            yield return (file, prefix + "/" + Path.GetFileName(file), false);
        }
    }

    public static void WriteTarGz(string root, string topName, string archivePath, Func<string, bool> isExecutable)
    {
        using var file = File.Create(archivePath);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        // Disposal runs in reverse order: the tar end, then the gzip trailer, then the file.
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var (path, name, isFolder) in Walk(root, topName))
        {
            var entry = new PaxTarEntry(isFolder ? TarEntryType.Directory : TarEntryType.RegularFile, name)
            {
                Mode = isFolder || isExecutable(path) ? Executable : Plain,
                ModificationTime = File.GetLastWriteTimeUtc(path),
            };
            if (!isFolder)
            {
                entry.DataStream = File.OpenRead(path);
            }

            tar.WriteEntry(entry);
            entry.DataStream?.Dispose();
        }
    }

    public static void WriteZip(string root, string topName, string archivePath, Func<string, bool> isExecutable)
    {
        using var file = File.Create(archivePath);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (path, name, isFolder) in Walk(root, topName))
        {
            var entry = zip.CreateEntry(name, isFolder ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            // Unix mode in the high 16 bits (with the file type), as unzip and macOS' Archive Utility read it.
            int type = isFolder ? 0x4000 : 0x8000;
            int mode = (int)(isFolder || isExecutable(path) ? Executable : Plain);
            // An executable file gives 0x8000 | 0x1ED = 0x81ED, stored as 0x81ED0000; a folder
            // gives 0x41ED0010, where 0x10 is the DOS directory flag.
            entry.ExternalAttributes = ((type | mode) << 16) | (isFolder ? 0x10 : 0);
            entry.LastWriteTime = File.GetLastWriteTime(path);
            if (!isFolder)
            {
                // Both streams must close within this pass, since a zip in Create mode allows only
                // one open entry at a time.
                using var input = File.OpenRead(path);
                using var output = entry.Open();
                input.CopyTo(output);
            }
        }
    }
}
