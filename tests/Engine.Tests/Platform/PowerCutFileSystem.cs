/*
 * Simulates in memory a disk that can lose power, for code that works through ISettingsFileSystem.
 * Two name tables, current and durable, point at shared nodes, and each node holds current and
 * durable bytes. FlushToDisk makes a file's bytes durable and SyncFolder makes a folder's names
 * durable; neither does the other's work. Interface calls pass through Enter, which records them
 * and decides whether the machine is still running. After a death, PowerCut must be called before
 * the file system can be used again.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

/// <summary>
/// A disk that keeps only what was made durable: file bytes after an fsync of the file, names (created, renamed,
/// removed) after an fsync of their folder. <see cref="PowerCut"/> throws everything else away, as a real disk may.
/// Every call is recorded, and the machine can be made to die before its N-th call.
/// </summary>
internal sealed class PowerCutFileSystem : ISettingsFileSystem
{
    /// <summary>
    /// Both tables refer to the same Node objects, so an fsync through a writer also reaches a name
    /// that is already durable.
    /// </summary>
    private Dictionary<string, Node> _names = new(StringComparer.Ordinal);
    private Dictionary<string, Node> _durableNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _locks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tempAliases = new(StringComparer.Ordinal);
    /// <summary>
    /// Calls that may still succeed; Enter counts it down, and the default is in effect unlimited.
    /// </summary>
    private int _callsLeft = int.MaxValue;

    /// <summary>The calls made, temporary names shown as tmp1, tmp2, ... in order of creation.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>True once the machine has died: every later call throws, like a process that no longer runs.</summary>
    public bool Dead { get; private set; }

    /// <summary>The machine dies just before its <paramref name="calls"/>-th call from now.</summary>
    public void DieBeforeCall(int calls) => _callsLeft = calls;

    /// <summary>Power comes back: only durable names and bytes remain, locks are gone, the machine runs again.</summary>
    public void PowerCut()
    {
        // A copy, so that later creates and renames do not leak into the durable table.
        _names = new Dictionary<string, Node>(_durableNames, StringComparer.Ordinal);
        foreach (var node in _names.Values)
        {
            // A name whose folder was synced but whose file never was comes back with zero bytes,
            // the result of renaming before an fsync.
            node.Data = (byte[])node.Durable.Clone();
        }

        _locks.Clear();
        Dead = false;
        _callsLeft = int.MaxValue;
    }

    /// <summary>
    /// Read, Put and Names bypass Enter: they are for inspection and setup, work on a dead machine
    /// and are not recorded.
    /// </summary>
    public byte[]? Read(string path) => _names.TryGetValue(path, out var node) ? (byte[])node.Data.Clone() : null;

    public void Put(string path, byte[] data)
    {
        // Separate copies keep the caller's array and the two states independent; the file counts
        // as durable from the start.
        var node = new Node { Data = (byte[])data.Clone(), Durable = (byte[])data.Clone() };
        _names[path] = node;
        _durableNames[path] = node;
    }

    public IEnumerable<string> Names => _names.Keys;

    public bool FileExists(string path)
    {
        Enter("Exists " + Show(path));
        return _names.ContainsKey(path);
    }

    public byte[] ReadCapped(string path, int cap)
    {
        Enter("Read " + Show(path));
        if (!_names.TryGetValue(path, out var node))
        {
            throw new FileNotFoundException("no such file", path);
        }

        // One byte past the cap is returned for a longer file, so the caller can tell that it is
        // too long: with a cap of 4, ten bytes give five.
        return node.Data.Length > cap ? node.Data[..(cap + 1)] : (byte[])node.Data.Clone();
    }

    public ISettingsFileWriter CreateNew(string path)
    {
        if (path.Contains(SettingsStore.TempInfix, StringComparison.Ordinal))
        {
            // The alias is set before Enter, so the Create call is already recorded as tmp1 and
            // not under the real name.
            _tempAliases[path] = "tmp" + (_tempAliases.Count + 1);
        }

        Enter("Create " + Show(path));
        if (_names.ContainsKey(path))
        {
            throw new IOException("exists: " + path);
        }

        var node = new Node();
        _names[path] = node;
        // The writer keeps the node, so its writes still reach the file after a rename, though
        // calls are recorded under the name it was created with.
        return new Writer(this, path, node);
    }

    public void Rename(string source, string destination)
    {
        Enter("Rename " + Show(source) + " " + Show(destination));
        if (!_names.Remove(source, out var node))
        {
            throw new FileNotFoundException("no such file", source);
        }

        // An existing destination is replaced. Only the current table changes, so a power cut
        // before SyncFolder brings the old names back.
        _names[destination] = node;
    }

    public void MoveNoReplace(string source, string destination)
    {
        Enter("Move " + Show(source) + " " + Show(destination));
        // The destination is checked before the source is removed, so a refused move leaves both
        // files in place.
        if (_names.ContainsKey(destination))
        {
            throw new IOException("exists: " + destination);
        }

        if (!_names.Remove(source, out var node))
        {
            throw new FileNotFoundException("no such file", source);
        }

        _names[destination] = node;
    }

    public void SyncFolder(string folder)
    {
        Enter("SyncFolder");
        // Durable names of this folder are dropped first, or deleted and renamed-away files would
        // return after a power cut. The current names are then added; their bytes are not made
        // durable here.
        foreach (var name in _durableNames.Keys.Where(n => Path.GetDirectoryName(n) == folder).ToList())
        {
            _durableNames.Remove(name);
        }

        foreach (var (name, node) in _names.Where(p => Path.GetDirectoryName(p.Key) == folder))
        {
            _durableNames[name] = node;
        }
    }

    public void Delete(string path)
    {
        Enter("Delete " + Show(path));
        // Deleting a name that does not exist is recorded but raises no error.
        _names.Remove(path);
    }

    public IEnumerable<string> ListFiles(string folder, string pattern)
    {
        Enter("List");
        // Only a trailing star is understood: the rest of the pattern is compared as a plain
        // prefix. The list is a snapshot, so the caller may delete files while going through it.
        string prefix = Path.Combine(folder, pattern.TrimEnd('*'));
        return _names.Keys.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    public void CreateFolder(string folder) => Enter("CreateFolder");

    public IDisposable? TryLock(string path)
    {
        Enter("Lock");
        // A path already locked gives null at once, without waiting; disposing the lease frees it.
        return _locks.Add(path) ? new Lease(this, path) : null;
    }

    private void Enter(string call)
    {
        // With a budget of 2, two calls pass and the third throws. Callers run Enter before
        // changing files or names, so the call that dies has no effect on them and is not
        // recorded.
        if (Dead || --_callsLeft < 0)
        {
            Dead = true;
            throw new IOException("the machine is off");
        }

        Calls.Add(call);
    }

    private string Show(string path)
        => _tempAliases.TryGetValue(path, out var alias) ? alias : Path.GetFileName(path);

    private sealed class Node
    {
        /// <summary>
        /// Data is what a running process reads; Durable is what PowerCut restores, and it stays
        /// empty until the first fsync.
        /// </summary>
        public byte[] Data = Array.Empty<byte>();
        public byte[] Durable = Array.Empty<byte>();
    }

    private sealed class Writer : ISettingsFileWriter
    {
        private readonly PowerCutFileSystem _fs;
        private readonly string _path;
        private readonly Node _node;

        public Writer(PowerCutFileSystem fs, string path, Node node)
        {
            _fs = fs;
            _path = path;
            _node = node;
        }

        public void Write(ReadOnlySpan<byte> data)
        {
            _fs.Enter("Write " + _fs.Show(_path));
            _node.Data = [.. _node.Data, .. data];
        }

        public void FlushToDisk()
        {
            _fs.Enter("Fsync " + _fs.Show(_path));
            _node.Durable = (byte[])_node.Data.Clone();
        }

        public void Dispose()
        {
            // Close is recorded directly, so it uses none of the call budget and cannot throw
            // while an earlier exception is leaving a using block.
            if (!_fs.Dead)
            {
                _fs.Calls.Add("Close " + _fs.Show(_path));
            }
        }
    }

    private sealed class Lease : IDisposable
    {
        private readonly PowerCutFileSystem _fs;
        private readonly string _path;

        public Lease(PowerCutFileSystem fs, string path)
        {
            _fs = fs;
            _path = path;
        }

        /// <summary>
        /// Releasing does not pass through Enter, so it is unrecorded and works on a dead machine
        /// too.
        /// </summary>
        public void Dispose() => _fs._locks.Remove(_path);
    }
}
