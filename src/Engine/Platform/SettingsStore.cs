using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Persistent key-value settings of ints, floats and strings, kept in <c>settings.json</c> in the data folder.
/// Every change is written through at once and atomically (temporary file, fsync, rename over the old file,
/// folder fsync, the previous file kept as <c>settings.json.bak</c>), so a crash or a power cut at any moment
/// leaves either the old or the new file, never a torn one, and a write that returned stays written.
/// A damaged or missing file is replaced by the backup, written back at once, or by the defaults; a failed
/// write is logged and the value stays in memory. Nothing here throws on bad data.
/// One process at a time owns a data folder (an OS lock that dies with its process): a second copy of the
/// game reads the settings but never writes them, so neither copy overwrites the other's changes.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string BackupSuffix = ".bak";
    public const string TempInfix = ".tmp-";
    public const string DamagedInfix = ".bad-";
    public const string LockSuffix = ".lock";

    /// <summary>The largest file the store reads, and so the largest it writes.</summary>
    public const int MaxFileBytes = SettingsFile.MaxFileBytes;

    private static int s_tempCounter;

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly ISettingsFileSystem _fs;
    private readonly Dictionary<string, (float Min, float Max)> _floatRanges = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refusedWarned = new(StringComparer.Ordinal);
    private readonly List<SettingsFile.DroppedValue> _dropped = new();
    private Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private IDisposable? _lock;
    private bool _diskBehind;
    private bool _droppedFromMainFile;
    private int _writeFailures;

    /// <summary>Opens (or starts) the store in <paramref name="folderPath"/>, creating the folder when missing.</summary>
    public SettingsStore(string folderPath, Log log)
        : this(folderPath, log, DiskSettingsFileSystem.Instance)
    {
    }

    internal SettingsStore(string folderPath, Log log, ISettingsFileSystem fileSystem)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(fileSystem);
        _log = log;
        _fs = fileSystem;
        FolderPath = Path.GetFullPath(folderPath);
        FilePath = Path.Combine(FolderPath, FileName);
        BackupPath = FilePath + BackupSuffix;

        try
        {
            _fs.CreateFolder(FolderPath);
        }
        catch (Exception e)
        {
            _log.Error("Cannot create the settings folder " + FolderPath + ": " + e.Message);
        }

        TakeFolderLock();
        if (!IsReadOnly)
        {
            SweepStaleTempFiles();
        }

        _values = LoadFromDisk();
        DropDamagedValues();
    }

    private SettingsStore(Log log, Dictionary<string, SettingValue> values)
    {
        _log = log;
        _fs = DiskSettingsFileSystem.Instance;
        _values = values;
    }

    /// <summary>A store that lives only in memory (tools and tests that must not touch the disk).</summary>
    public static SettingsStore InMemory(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new SettingsStore(log, new Dictionary<string, SettingValue>(StringComparer.Ordinal));
    }

    /// <summary>
    /// Builds an in-memory store from the bytes of a settings file. Damaged data gives an empty store and
    /// exactly one warning; this never throws, whatever the bytes are.
    /// </summary>
    public static SettingsStore LoadFromBytes(ReadOnlySpan<byte> data, Log log, string sourceName = "settings data")
    {
        ArgumentNullException.ThrowIfNull(log);
        var dropped = new List<SettingsFile.DroppedValue>();
        var parsed = SettingsFile.TryParse(data, out var problem, dropped);
        if (parsed == null)
        {
            log.Warning("Settings " + sourceName + " is damaged (" + problem + "); using defaults");
            parsed = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }

        var store = new SettingsStore(log, parsed);
        store._dropped.AddRange(dropped);
        foreach (var d in dropped)
        {
            log.Warning(DroppedText("Settings " + sourceName, d.Key, d.Text, "is not a finite number"));
        }

        return store;
    }

    /// <summary>Full path of the folder, or null for an in-memory store.</summary>
    public string? FolderPath { get; }

    /// <summary>Full path of <c>settings.json</c>, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Full path of <c>settings.json.bak</c>, or null for an in-memory store.</summary>
    public string? BackupPath { get; }

    /// <summary>
    /// True when another process owns the data folder: values change in memory only, and the player is told
    /// once at start that this copy does not save.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>How many writes to disk have failed since the store was opened.</summary>
    public int WriteFailures
    {
        get
        {
            lock (_gate)
            {
                return _writeFailures;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _values.Count;
            }
        }
    }

    /// <summary>Every key with its value (boxed int, float or string), sorted by key; a copy for state dumps.</summary>
    public IReadOnlyDictionary<string, object> Entries
    {
        get
        {
            lock (_gate)
            {
                var sorted = new SortedDictionary<string, object>(StringComparer.Ordinal);
                foreach (var pair in _values)
                {
                    sorted.Add(pair.Key, pair.Value.Boxed);
                }

                return sorted;
            }
        }
    }

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or stored as another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == SettingValueKind.Int ? v.Int : defaultValue;
        }
    }

    /// <summary>The float stored under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or stored as another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == SettingValueKind.Float ? v.Float : defaultValue;
        }
    }

    /// <summary>The string stored under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or stored as another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == SettingValueKind.String ? v.String ?? string.Empty : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    /// <summary>The kind the key is stored with, or null when absent.</summary>
    public SettingValueKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var v) ? v.Kind : null;
        }
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.FromInt(value));

    /// <summary>
    /// Stores a float. One that is not finite, or outside the key's range (<see cref="LimitFloat"/>), is refused with
    /// a warning and the stored value stays: nothing stored can turn into a NaN gain or a volume past full.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            string? why = FloatProblem(key, value);
            if (why != null)
            {
                // A slider or a routine may repeat the same bad value every frame: one line per key is enough.
                if (_refusedWarned.Add(key))
                {
                    _log.Warning("Settings: \"" + SettingsFile.Printable(key) + "\" not changed: " + FloatText(value) + " " + why);
                }

                return;
            }
        }

        Set(key, SettingValue.FromFloat(value));
    }

    /// <summary>
    /// Declares the range a float key must lie in (both ends included). A value stored outside it, now or by a file
    /// edited by hand, is damaged: it is removed (and the file written back without it) with one warning, so the
    /// getter's default applies, and setting one is refused.
    /// </summary>
    public void LimitFloat(string key, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(min) || !float.IsFinite(max) || min > max)
        {
            throw new ArgumentOutOfRangeException(nameof(max), "the range must be finite and not empty");
        }

        lock (_gate)
        {
            _floatRanges[key] = (min, max);
            if (_values.TryGetValue(key, out var v) && v.Kind == SettingValueKind.Float && FloatProblem(key, v.Float) is string why)
            {
                _dropped.Add(new SettingsFile.DroppedValue(key, FloatText(v.Float)));
                _values.Remove(key);
                _log.Warning(DroppedText(SourceText, key, FloatText(v.Float), why));
                Persist(key);
            }
        }
    }

    /// <summary>Keys whose stored value was damaged and so removed (loaded from the file or out of a declared range), with the text they held.</summary>
    public IReadOnlyList<(string Key, string Text)> DroppedValues
    {
        get
        {
            lock (_gate)
            {
                return _dropped.ConvertAll(d => (d.Key, d.Text));
            }
        }
    }

    public void SetString(string key, string? value) => Set(key, SettingValue.FromString(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            bool had = _values.Remove(key, out var old);
            if ((had || _diskBehind) && Persist(key) == PersistResult.TooLarge && had)
            {
                _values[key] = old;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0 || _diskBehind)
            {
                _values.Clear();
                Persist(null);
            }
        }
    }

    /// <summary>Releases the data folder for another process; the store keeps answering from memory but writes no more.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_lock != null)
            {
                _lock.Dispose();
                _lock = null;
                IsReadOnly = true;
            }
        }
    }

    private string? FloatProblem(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            return "is not a finite number";
        }

        if (_floatRanges.TryGetValue(key, out var range) && (value < range.Min || value > range.Max))
        {
            return "is outside " + FloatText(range.Min) + " to " + FloatText(range.Max);
        }

        return null;
    }

    private static string FloatText(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private string SourceText => FilePath != null ? "Settings file " + FilePath : "Settings";

    private static string DroppedText(string source, string key, string text, string why) =>
        source + ": the value " + SettingsFile.Printable(text) + " of \"" + SettingsFile.Printable(key) + "\" " + why
        + "; the key's default is used and the key is removed";

    /// <summary>The damaged values the load left out: one warning each, and the file written back without them.</summary>
    private void DropDamagedValues()
    {
        if (_dropped.Count == 0)
        {
            return;
        }

        foreach (var d in _dropped)
        {
            _log.Warning(DroppedText(SourceText, d.Key, d.Text, "is not a finite number"));
        }

        lock (_gate)
        {
            // Kept in the file, the value would be met and warned about again at every start. A restored backup
            // was written back already, and a file that is not ours to write stays as it is.
            if (_droppedFromMainFile && !IsReadOnly)
            {
                _diskBehind = true;
                Persist(null);
            }
        }
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Sliders set the same value frame after frame; only a real change (or an unsaved one) goes to disk.
            bool had = _values.TryGetValue(key, out var old);
            if (had && old.SameAs(value) && !_diskBehind)
            {
                return;
            }

            _values[key] = value;
            if (Persist(key) == PersistResult.TooLarge)
            {
                // What the game reads must be what the next start reads: an unsavable change does not stick.
                if (had)
                {
                    _values[key] = old;
                }
                else
                {
                    _values.Remove(key);
                }
            }
        }
    }

    private enum PersistResult
    {
        Saved,
        Failed,
        TooLarge,
        NotOwner,
    }

    private PersistResult Persist(string? changedKey)
    {
        if (FolderPath == null || FilePath == null || BackupPath == null)
        {
            return PersistResult.Saved;
        }

        if (IsReadOnly)
        {
            return PersistResult.NotOwner;
        }

        byte[] data = SettingsFile.Serialize(_values);
        if (data.Length > MaxFileBytes)
        {
            // The reader refuses anything larger, so writing it would lose every setting at the next start.
            _log.Warning("Settings not saved: the file would be " + data.Length.ToString(CultureInfo.InvariantCulture)
                + " bytes, over the limit of " + MaxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes"
                + (changedKey != null ? "; the change to \"" + SettingsFile.Printable(changedKey) + "\" is undone" : string.Empty));
            return PersistResult.TooLarge;
        }

        string tmp = NewTempPath();
        bool tmpCreated = false;
        try
        {
            WriteDurably(tmp, data);
            tmpCreated = true;
            KeepBackupOfCurrentFile();

            // One rename(2): readers and the next start see the old file or the new one, nothing between;
            // the folder sync makes the new name itself survive a power cut.
            _fs.Rename(tmp, FilePath);
            tmpCreated = false;
            _fs.SyncFolder(FolderPath);
            _diskBehind = false;
            return PersistResult.Saved;
        }
        catch (Exception e)
        {
            _diskBehind = true;
            _writeFailures++;
            _log.Error("Cannot save settings to " + FilePath + ": " + e.Message);
            return PersistResult.Failed;
        }
        finally
        {
            if (tmpCreated)
            {
                TryDelete(tmp);
            }
        }
    }

    /// <summary>Creates <paramref name="path"/> with <paramref name="data"/>, on the disk before it returns.</summary>
    private void WriteDurably(string path, byte[] data)
    {
        var file = _fs.CreateNew(path);
        try
        {
            file.Write(data);
            file.FlushToDisk();
            file.Dispose();
        }
        catch
        {
            // A full disk fails the close as well as the write; the file goes either way.
            try
            {
                file.Dispose();
            }
            catch (IOException)
            {
                // Already reported by the write that failed.
            }

            TryDelete(path);
            throw;
        }
    }

    /// <summary>The file about to be replaced becomes the backup, through its own temporary file so it is never torn.</summary>
    private void KeepBackupOfCurrentFile()
    {
        byte[] current;
        try
        {
            current = _fs.ReadCapped(FilePath!, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or InputFileException)
        {
            // Nothing there, or nothing worth keeping (not a file at all): the new file simply takes its place.
            return;
        }

        if (current.Length > MaxFileBytes)
        {
            return;
        }

        string bakTmp = NewTempPath();
        bool renamed = false;
        try
        {
            WriteDurably(bakTmp, current);
            _fs.Rename(bakTmp, BackupPath!);
            renamed = true;
        }
        finally
        {
            if (!renamed)
            {
                TryDelete(bakTmp);
            }
        }
    }

    private void TakeFolderLock()
    {
        try
        {
            _lock = _fs.TryLock(FilePath! + LockSuffix);
        }
        catch (Exception e)
        {
            // A folder that cannot hold a lock file cannot hold the settings either; the writes report that.
            _log.Error("Cannot lock the settings folder " + FolderPath + ": " + e.Message);
            return;
        }

        if (_lock == null)
        {
            IsReadOnly = true;
            _log.Warning("Settings folder " + FolderPath + " is in use by another copy of the game; this copy will not save settings");
        }
    }

    private string NewTempPath()
    {
        int n = Interlocked.Increment(ref s_tempCounter);
        return Path.Combine(FolderPath!, FileName + TempInfix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
            + "-" + n.ToString(CultureInfo.InvariantCulture));
    }

    private Dictionary<string, SettingValue> LoadFromDisk()
    {
        string main = FilePath!;
        string backup = BackupPath!;
        string report;

        var mainRead = TryReadFile(main, out var mainBytes, out var readError);
        bool writeBack = true;
        if (mainRead == ReadResult.Missing)
        {
            if (!_fs.FileExists(backup))
            {
                return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
            }

            report = "Settings file " + main + " is missing";
        }
        else if (mainRead == ReadResult.Read)
        {
            var parsed = SettingsFile.TryParse(mainBytes, out var problem, _dropped);
            if (parsed != null)
            {
                _droppedFromMainFile = _dropped.Count > 0;
                return parsed;
            }

            string? aside = null;
            string moveError = "another copy of the game owns the folder";
            if (!IsReadOnly)
            {
                aside = MoveAside(main, out moveError);
            }

            writeBack = aside != null;
            report = "Settings file " + main + " is damaged (" + problem + "); "
                + (aside != null ? "moved aside as " + aside : "could not move it aside (" + moveError + ")");
        }
        else
        {
            // Unreadable is not damaged: leave it where it is for a person to look at.
            writeBack = false;
            report = "Settings file " + main + " cannot be read (" + readError + ")";
        }

        var bakRead = TryReadFile(backup, out var bakBytes, out var bakReadError);
        if (bakRead == ReadResult.Read)
        {
            var restored = SettingsFile.TryParse(bakBytes, out var bakProblem, _dropped);
            if (restored != null)
            {
                _log.Warning(report + "; restored the previous settings from " + backup);
                _values = restored;
                _diskBehind = true;
                if (writeBack)
                {
                    // Written back now: kept only in memory, the restored values would be gone at the next start.
                    Persist(null);
                }

                return restored;
            }

            _log.Warning(report + "; the backup " + backup + " is damaged too (" + bakProblem + "); using defaults");
        }
        else if (bakRead == ReadResult.Failed)
        {
            _log.Warning(report + "; the backup " + backup + " cannot be read (" + bakReadError + "); using defaults");
        }
        else
        {
            _log.Warning(report + "; no backup, using defaults");
        }

        return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
    }

    private enum ReadResult
    {
        Missing,
        Read,
        Failed,
    }

    private ReadResult TryReadFile(string path, out byte[] bytes, out string error)
    {
        bytes = Array.Empty<byte>();
        error = string.Empty;
        try
        {
            if (!_fs.FileExists(path))
            {
                return ReadResult.Missing;
            }

            // One byte over the limit reads as "too large" in the parser, whatever length the file claims.
            bytes = _fs.ReadCapped(path, MaxFileBytes);
            return ReadResult.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e)
        {
            error = e.Message;
            return ReadResult.Failed;
        }
    }

    private string? MoveAside(string path, out string error)
    {
        error = string.Empty;
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string baseName = path + DamagedInfix + stamp;
        try
        {
            string target = baseName;
            for (int n = 2; _fs.FileExists(target); n++)
            {
                target = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            }

            _fs.MoveNoReplace(path, target);
            return target;
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    private void SweepStaleTempFiles()
    {
        try
        {
            foreach (var file in _fs.ListFiles(FolderPath!, FileName + TempInfix + "*"))
            {
                if (BelongsToLiveProcess(Path.GetFileName(file)))
                {
                    continue;
                }

                TryDelete(file);
            }
        }
        catch (Exception)
        {
            // An unlistable folder fails loudly at the first write; sweeping is housekeeping only.
        }
    }

    /// <summary>A temporary file of another running instance may be about to be renamed: leave it alone.</summary>
    private static bool BelongsToLiveProcess(string fileName)
    {
        int start = FileName.Length + TempInfix.Length;
        int dash = fileName.IndexOf('-', start);
        if (dash < 0 || !int.TryParse(fileName.AsSpan(start, dash - start), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
        {
            return false;
        }

        if (pid == Environment.ProcessId)
        {
            return false;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            _fs.Delete(path);
        }
        catch (Exception)
        {
            // Best effort: a leftover temporary file is swept at the next start.
        }
    }
}
