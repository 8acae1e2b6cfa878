/*
 * Carries out the settings store's file operations on the real disk, mostly as thin calls to File,
 * Directory and CappedFileReader. The parts with logic of their own are folder syncing, which
 * calls libc directly outside Windows, and locking. TryLock keeps one open stream per lock path in
 * a static table and hands out counted leases on it. The table and the counts are touched only
 * under the table's own monitor, and the stream closes when the last lease is disposed.
 */
using System.Runtime.InteropServices;

namespace TugOfWool.Engine.Platform;

/// <summary>The real file system under the settings store.</summary>
internal sealed class DiskSettingsFileSystem : ISettingsFileSystem
{
    public static readonly DiskSettingsFileSystem Instance = new();

    // One lock per lock file per process: stores of one process share it (the lock keeps other processes out,
    // and flock would also refuse a second open inside this process).
    private static readonly Dictionary<string, HeldLock> s_locks = new(StringComparer.Ordinal);

    private DiskSettingsFileSystem()
    {
    }

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadCapped(string path, int cap) => CappedFileReader.Read(path, cap);

    /// <summary>
    /// Fails if the path already exists, so an existing file is never overwritten here. With no
    /// stream buffer, each Write goes straight to the operating system.
    /// </summary>
    public ISettingsFileWriter CreateNew(string path)
        => new Writer(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0));

    public void Rename(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void MoveNoReplace(string source, string destination) => File.Move(source, destination, overwrite: false);

    /// <summary>
    /// Makes earlier renames and creations in the folder durable: outside Windows, syncing a file's
    /// contents does not by itself secure its directory entry.
    /// </summary>
    public void SyncFolder(string folder)
    {
        // Windows has no fsync for a folder; NTFS journals its renames.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        int fd = Native.Open(folder, 0);
        if (fd < 0)
        {
            throw new IOException("cannot open the folder " + folder + " to sync it (errno " + Marshal.GetLastPInvokeError() + ")");
        }

        try
        {
            if (Native.Fsync(fd) != 0)
            {
                // The errno is read here, before the finally block calls Close, which would
                // replace the saved value.
                throw new IOException("cannot sync the folder " + folder + " (errno " + Marshal.GetLastPInvokeError() + ")");
            }
        }
        finally
        {
            _ = Native.Close(fd);
        }
    }

    public void Delete(string path) => File.Delete(path);

    public IEnumerable<string> ListFiles(string folder, string pattern) => Directory.EnumerateFiles(folder, pattern);

    public void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    /// <summary>
    /// Returns a lease to dispose, or null when the lock file exists but cannot be opened, as when
    /// another process holds it. Other failures, such as a missing folder, are thrown.
    /// </summary>
    public IDisposable? TryLock(string path)
    {
        lock (s_locks)
        {
            if (!s_locks.TryGetValue(path, out var held))
            {
                FileStream stream;
                try
                {
                    // FileShare.None is flock(LOCK_EX | LOCK_NB) on Unix and a share mode on Windows.
                    stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException) when (File.Exists(path))
                {
                    return null;
                }

                held = new HeldLock(path, stream);
                s_locks.Add(path, held);
            }

            // Two calls for one path give Users = 2 on one stream; the first Dispose leaves 1 and
            // the lock held, the second reaches 0 and releases it.
            held.Users++;
            return new LockLease(held);
        }
    }

    private sealed class HeldLock
    {
        public HeldLock(string path, FileStream stream)
        {
            Path = path;
            Stream = stream;
        }

        public string Path { get; }

        public FileStream Stream { get; }

        public int Users { get; set; }
    }

    private sealed class LockLease : IDisposable
    {
        private HeldLock? _held;

        public LockLease(HeldLock held) => _held = held;

        public void Dispose()
        {
            lock (s_locks)
            {
                if (_held is not { } held)
                {
                    return;
                }

                // Cleared so that a second Dispose of this lease returns early and cannot take
                // away another lease's count.
                _held = null;
                if (--held.Users == 0)
                {
                    // Removed and closed under the same monitor, so TryLock cannot pick up an
                    // entry whose stream is closing. The lock file itself stays on disk.
                    s_locks.Remove(held.Path);
                    held.Stream.Dispose();
                }
            }
        }
    }

    private sealed class Writer : ISettingsFileWriter
    {
        private readonly FileStream _stream;

        public Writer(FileStream stream) => _stream = stream;

        public void Write(ReadOnlySpan<byte> data) => _stream.Write(data);

        /// <summary>
        /// Asks the system to write the file through to the device, beyond its own cache.
        /// </summary>
        public void FlushToDisk() => _stream.Flush(flushToDisk: true);

        public void Dispose() => _stream.Dispose();
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}
