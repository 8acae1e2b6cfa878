namespace TugOfWool.Engine.Platform;

/// <summary>
/// What the settings store needs from a file system, and nothing more: the durability of a write is decided by
/// the order of these calls, so tests can record them or stand in a disk that loses unsynced data.
/// </summary>
internal interface ISettingsFileSystem
{
    bool FileExists(string path);

    /// <summary>
    /// The bytes of a regular file, at most <paramref name="cap"/> + 1 of them whatever length the file reports,
    /// so a caller can tell "too large" from "fits". Throws <see cref="FileNotFoundException"/> when absent.
    /// </summary>
    byte[] ReadCapped(string path, int cap);

    /// <summary>Creates a file that must not exist yet and opens it for writing.</summary>
    ISettingsFileWriter CreateNew(string path);

    /// <summary>One atomic rename over <paramref name="destination"/> (rename(2)).</summary>
    void Rename(string source, string destination);

    /// <summary>A rename that fails when <paramref name="destination"/> exists.</summary>
    void MoveNoReplace(string source, string destination);

    /// <summary>Makes the folder's entries (names created, renamed, removed) survive a power cut.</summary>
    void SyncFolder(string folder);

    void Delete(string path);

    IEnumerable<string> ListFiles(string folder, string pattern);

    void CreateFolder(string folder);

    /// <summary>
    /// An exclusive lock on <paramref name="path"/> held until disposed, released by the system when the process
    /// dies; null when another process holds it.
    /// </summary>
    IDisposable? TryLock(string path);
}
