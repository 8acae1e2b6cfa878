using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Services;

/// <summary>
/// The promotion's cached videos in the data folder, kept within a file and a byte cap. The least recently used
/// go first (a file's time is its last use, across starts); a video downloaded or played in this run is never
/// evicted for another, so a catalogue larger than the cache cannot make every start fetch everything again.
/// Only files the cache knows are its own are ever deleted: those it wrote (named in its manifest) and those
/// named after an app of the catalogue, never anything else a player keeps in the folder.
/// </summary>
public sealed class VideoCache
{
    public const string ManifestName = "video-cache.txt";

    private readonly string _folder;
    private readonly Log _log;
    private readonly HashSet<string> _own = new(StringComparer.Ordinal);
    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _usedThisRun = new(StringComparer.Ordinal);

    public VideoCache(string folder, Log log)
    {
        _folder = folder;
        _log = log;
        ReadManifest();
    }

    public int MaxFiles { get; set; } = 20;

    public long MaxBytes { get; set; } = 256L << 20;

    /// <summary>A cache file that is not to be touched now, such as the one playing.</summary>
    public string? Keep { get; set; }

    /// <summary>The catalogue's cache files: every file of ours that it no longer names is removed.</summary>
    public void SetListed(IEnumerable<string> paths)
    {
        _listed.Clear();
        bool changed = false;
        foreach (var path in paths)
        {
            string name = Path.GetFileName(path);
            _listed.Add(name);

            // A file named after a listed app is the cache's, even one cached before the cache kept a list.
            if (File.Exists(path) && _own.Add(name))
            {
                changed = true;
            }
        }

        foreach (var name in _own.ToArray())
        {
            if (_listed.Contains(name) || name == KeepName)
            {
                continue;
            }

            _own.Remove(name);
            changed = true;
            string path = Path.Combine(_folder, name);
            if (File.Exists(path))
            {
                _log.Info("Cached video no longer in the catalogue is removed: " + path);
                Delete(path);
            }
        }

        if (changed)
        {
            WriteManifest();
        }
    }

    /// <summary>A video was played or arrived: it is the most recently used, and safe from eviction in this run.</summary>
    public void Used(string path)
    {
        _usedThisRun.Add(Path.GetFileName(path));
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Evicts until one more video fits under the file cap; false when nothing may go.</summary>
    public bool MakeRoomForOne()
    {
        var files = Files();
        int count = files.Count;
        foreach (var file in files)
        {
            if (count < MaxFiles)
            {
                break;
            }

            if (Evictable(file.Name))
            {
                Evict(file.FullName);
                count--;
            }
        }

        return count < MaxFiles;
    }

    /// <summary>
    /// Takes a downloaded video in and evicts while the cache is over its byte cap; false (and the newcomer
    /// removed) when only videos wanted in this run are left to evict.
    /// </summary>
    public bool Admit(string path)
    {
        string name = Path.GetFileName(path);
        if (_own.Add(name))
        {
            WriteManifest();
        }

        Used(path);
        var files = Files();
        long total = files.Sum(f => f.Length);
        foreach (var file in files)
        {
            if (total <= MaxBytes)
            {
                return true;
            }

            if (Evictable(file.Name))
            {
                Evict(file.FullName);
                total -= file.Length;
            }
        }

        if (total <= MaxBytes)
        {
            return true;
        }

        _usedThisRun.Remove(name);
        Delete(path);
        return false;
    }

    /// <summary>Deletes one cache file (a bad one, say) and forgets it.</summary>
    public void Remove(string path)
    {
        Delete(path);
        if (_own.Remove(Path.GetFileName(path)))
        {
            WriteManifest();
        }
    }

    private string? KeepName => Keep is null ? null : Path.GetFileName(Keep);

    private bool Evictable(string name) => !_usedThisRun.Contains(name) && name != KeepName;

    private void Evict(string path)
    {
        _log.Info("Least recently used video is evicted from the cache: " + path);
        Remove(path);
    }

    /// <summary>The cache's files on disk, least recently used first.</summary>
    private List<FileInfo> Files()
    {
        var files = new List<FileInfo>();
        foreach (var name in _own.Concat(_listed).Distinct(StringComparer.Ordinal))
        {
            var info = new FileInfo(Path.Combine(_folder, name));
            if (info.Exists)
            {
                files.Add(info);
            }
        }

        files.Sort(static (a, b) => a.LastWriteTimeUtc != b.LastWriteTimeUtc ? a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc) : string.CompareOrdinal(a.Name, b.Name));
        return files;
    }

    private void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info("Could not remove " + path + ": " + e.Message);
        }
    }

    private void ReadManifest()
    {
        try
        {
            string path = Path.Combine(_folder, ManifestName);
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 1 << 20)
            {
                return;
            }

            foreach (var line in File.ReadAllLines(path))
            {
                // Only plain names directly in the folder: a damaged manifest cannot point anywhere else.
                string name = line.Trim();
                if (name.Length > 0 && name == Path.GetFileName(name) && name != ".." && name.EndsWith(".mp4", StringComparison.Ordinal))
                {
                    _own.Add(name);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info("Video cache list could not be read: " + e.Message);
        }
    }

    private void WriteManifest()
    {
        string path = Path.Combine(_folder, ManifestName);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllLines(temp, _own.Order(StringComparer.Ordinal));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing the list only means some old videos are never cleaned up: the safe side.
            _log.Info("Video cache list could not be written: " + e.Message);
        }
    }
}
