using System.Diagnostics;
using System.Globalization;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Persistent key-value settings of ints, floats and strings, kept in <c>settings.json</c> in the data folder.
/// Every change is written through at once and atomically (temporary file, fsync, rename over the old file,
/// the previous file kept as <c>settings.json.bak</c>), so a crash at any moment leaves either the old or the
/// new file, never a torn one. A damaged file is moved aside and the backup or the defaults take its place;
/// a failed write is logged and the value stays in memory. Nothing here throws on bad data.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string BackupSuffix = ".bak";
    public const string TempInfix = ".tmp-";
    public const string DamagedInfix = ".bad-";

    private static int s_tempCounter;

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly Dictionary<string, SettingValue> _values;
    private bool _diskBehind;
    private int _writeFailures;

    /// <summary>Opens (or starts) the store in <paramref name="folderPath"/>, creating the folder when missing.</summary>
    public SettingsStore(string folderPath, Log log)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        FolderPath = Path.GetFullPath(folderPath);
        FilePath = Path.Combine(FolderPath, FileName);
        BackupPath = FilePath + BackupSuffix;

        try
        {
            Directory.CreateDirectory(FolderPath);
        }
        catch (Exception e)
        {
            _log.Error("Cannot create the settings folder " + FolderPath + ": " + e.Message);
        }

        SweepStaleTempFiles();
        _values = LoadFromDisk();
    }

    private SettingsStore(Log log, Dictionary<string, SettingValue> values)
    {
        _log = log;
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
        var parsed = SettingsFile.TryParse(data, out var problem);
        if (parsed == null)
        {
            log.Warning("Settings " + sourceName + " is damaged (" + problem + "); using defaults");
            parsed = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }

        return new SettingsStore(log, parsed);
    }

    /// <summary>Full path of the folder, or null for an in-memory store.</summary>
    public string? FolderPath { get; }

    /// <summary>Full path of <c>settings.json</c>, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Full path of <c>settings.json.bak</c>, or null for an in-memory store.</summary>
    public string? BackupPath { get; }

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

    public void SetFloat(string key, float value) => Set(key, SettingValue.FromFloat(value));

    public void SetString(string key, string? value) => Set(key, SettingValue.FromString(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key) || _diskBehind)
            {
                Persist();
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
                Persist();
            }
        }
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Sliders set the same value frame after frame; only a real change (or an unsaved one) goes to disk.
            if (_values.TryGetValue(key, out var old) && old.SameAs(value) && !_diskBehind)
            {
                return;
            }

            _values[key] = value;
            Persist();
        }
    }

    private void Persist()
    {
        if (FolderPath == null || FilePath == null || BackupPath == null)
        {
            return;
        }

        string tmp = NewTempPath();
        bool tmpCreated = false;
        try
        {
            byte[] data = SettingsFile.Serialize(_values);
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                tmpCreated = true;
                stream.Write(data, 0, data.Length);
                stream.Flush(flushToDisk: true);
            }

            if (File.Exists(FilePath))
            {
                // The backup goes through its own temporary file, so it is never torn either.
                string bakTmp = NewTempPath();
                try
                {
                    File.Copy(FilePath, bakTmp, overwrite: false);
                    File.Move(bakTmp, BackupPath, overwrite: true);
                }
                finally
                {
                    TryDelete(bakTmp);
                }
            }

            // One rename(2): readers and the next start see the old file or the new one, nothing between.
            File.Move(tmp, FilePath, overwrite: true);
            tmpCreated = false;
            _diskBehind = false;
        }
        catch (Exception e)
        {
            _diskBehind = true;
            _writeFailures++;
            _log.Error("Cannot save settings to " + FilePath + ": " + e.Message);
        }
        finally
        {
            if (tmpCreated)
            {
                TryDelete(tmp);
            }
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
        if (mainRead == ReadResult.Missing)
        {
            return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }

        if (mainRead == ReadResult.Read)
        {
            var parsed = SettingsFile.TryParse(mainBytes, out var problem);
            if (parsed != null)
            {
                return parsed;
            }

            string? aside = MoveAside(main, out var moveError);
            report = "Settings file " + main + " is damaged (" + problem + "); "
                + (aside != null ? "moved aside as " + aside : "could not move it aside (" + moveError + ")");
        }
        else
        {
            // Unreadable is not damaged: leave it where it is for a person to look at.
            report = "Settings file " + main + " cannot be read (" + readError + ")";
        }

        var bakRead = TryReadFile(backup, out var bakBytes, out var bakReadError);
        if (bakRead == ReadResult.Read)
        {
            var restored = SettingsFile.TryParse(bakBytes, out var bakProblem);
            if (restored != null)
            {
                _log.Warning(report + "; restored the previous settings from " + backup);
                // The restored values are not in settings.json yet; the next change writes them all.
                _diskBehind = true;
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

    private static ReadResult TryReadFile(string path, out byte[] bytes, out string error)
    {
        bytes = Array.Empty<byte>();
        error = string.Empty;
        try
        {
            if (!File.Exists(path))
            {
                return ReadResult.Missing;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > SettingsFile.MaxFileBytes)
            {
                // Too large to be ours: hand the parser a marker that it reports as damaged.
                bytes = new byte[SettingsFile.MaxFileBytes + 1];
                return ReadResult.Read;
            }

            using var buffer = new MemoryStream((int)Math.Max(0, stream.Length));
            stream.CopyTo(buffer);
            bytes = buffer.ToArray();
            return ReadResult.Read;
        }
        catch (FileNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e)
        {
            error = e.Message;
            return ReadResult.Failed;
        }
    }

    private static string? MoveAside(string path, out string error)
    {
        error = string.Empty;
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string baseName = path + DamagedInfix + stamp;
        try
        {
            string target = baseName;
            for (int n = 2; File.Exists(target); n++)
            {
                target = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            }

            File.Move(path, target, overwrite: false);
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
            foreach (var file in Directory.EnumerateFiles(FolderPath!, FileName + TempInfix + "*"))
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Best effort: a leftover temporary file is swept at the next start.
        }
    }
}
