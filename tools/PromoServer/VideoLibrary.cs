/*
 * Turns each promoted app's video source into an MP4 clip and serves the bytes by app id. Start
 * clears old folders, creates its own and queues one job per app that has a source. Each job runs
 * ffmpeg, reads the finished file into memory and ends by setting the state to Ready or Failed.
 * Jobs and callers share two concurrent dictionaries, so GetState and GetClip can be called while
 * clips are still being made. Dispose stops running jobs before it removes the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace TugOfWool.PromoServer;

/// <summary>
/// Makes the promo clips with ffmpeg once per server run, in a temporary folder, and keeps their
/// bytes in memory. Generation runs in the background so the server listens at once. The folder is
/// removed as soon as the last clip is in memory; one left by a server that was killed meanwhile is
/// removed by the next server to start.
/// </summary>
public sealed class VideoLibrary : IDisposable
{
    /// <summary>
    /// Applies to each clip by itself, counted from the start of its ffmpeg process.
    /// </summary>
    private static readonly TimeSpan FfmpegTimeout = TimeSpan.FromSeconds(30);

    private readonly ILogger _log;
    /// <summary>
    /// Null when no ffmpeg was found. It is looked up once, so Available keeps its value for the
    /// object's whole life.
    /// </summary>
    private readonly string? _ffmpeg;
    private readonly ConcurrentDictionary<int, VideoState> _states = new();
    /// <summary>
    /// Filled before the state becomes Ready, so whoever sees Ready also finds the bytes.
    /// </summary>
    private readonly ConcurrentDictionary<int, byte[]> _clips = new();
    private readonly List<Task> _jobs = [];
    private readonly CancellationTokenSource _stop = new();
    private const string FolderPrefix = "tugofwool-promo-";
    /// <summary>
    /// The continuation in Start and Dispose can both remove the folder; under the lock the later
    /// one finds it gone and returns.
    /// </summary>
    private readonly Lock _folderLock = new();
    private string? _folder;

    public VideoLibrary(ILogger log)
    {
        _log = log;
        _ffmpeg = FindOnPath("ffmpeg");
    }

    /// <summary>True when clips can be made at all, that is when ffmpeg is on the PATH.</summary>
    public bool Available => _ffmpeg is not null;

    /// <summary>
    /// Returns the first match in PATH order, or null when PATH is unset, empty or holds no match.
    /// </summary>
    public static string? FindOnPath(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        // Empty entries are dropped because combining one with the program name would give a bare
        // name, looked up in the current directory.
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                if (OperatingSystem.IsWindows())
                {
                    return candidate;
                }

                UnixFileMode mode = File.GetUnixFileMode(candidate);
                // One execute bit of the three is enough: mode 0755 is accepted, while 0644 is
                // passed over and the search goes on.
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                {
                    return candidate;
                }
            }

            if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe"))
            {
                return candidate + ".exe";
            }
        }

        return null;
    }

    /// <summary>Starts one ffmpeg per clip in the background; logs once when there is no ffmpeg.</summary>
    public void Start(IReadOnlyList<PromoApp> apps)
    {
        if (_ffmpeg is null)
        {
            _log.LogWarning("ffmpeg not found on PATH: videos unavailable, the catalogue lists no videos");
            return;
        }

        // Runs before this server's own folder exists, so the sweep meets only folders made by
        // others.
        RemoveFoldersOfEndedServers();
        // The process id comes first in the name so that a later server can tell whether the owner
        // still runs.
        _folder = Path.Combine(Path.GetTempPath(), $"{FolderPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        foreach (PromoApp app in apps)
        {
            if (app.VideoSource is null)
            {
                continue;
            }

            // Set before the job is queued; set afterwards, it could overwrite the Ready or Failed
            // of a quick job.
            _states[app.Id] = VideoState.Pending;
            _jobs.Add(Task.Run(() => MakeClipAsync(app)));
        }

        // Every clip is served from memory: the files are not needed once the last one is read.
        _ = Task.WhenAll(_jobs).ContinueWith(_ => RemoveFolder(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits up to <paramref name="limit"/> for every clip; returns whether all are finished.</summary>
    public bool WaitForAll(TimeSpan limit) => Task.WaitAll([.. _jobs], limit);

    /// <summary>
    /// None also covers unknown ids and calls made before Start.
    /// </summary>
    public VideoState GetState(int id) => _states.TryGetValue(id, out VideoState s) ? s : VideoState.None;

    /// <summary>
    /// Null while the clip is pending, after it failed and for ids without one.
    /// </summary>
    public byte[]? GetClip(int id) => _clips.TryGetValue(id, out byte[]? bytes) ? bytes : null;

    public void Dispose()
    {
        // Cancelling first makes waiting jobs kill their ffmpeg, so the wait below is normally
        // short. The source is disposed last because jobs link to its token.
        _stop.Cancel();
        try
        {
            Task.WaitAll([.. _jobs], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Each job logs its own failure.
        }

        RemoveFolder();
        _stop.Dispose();
    }

    private void RemoveFolder()
    {
        lock (_folderLock)
        {
            if (_folder is null || !Directory.Exists(_folder))
            {
                return;
            }

            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Could not remove the video folder {Folder}: {Error}", _folder, e.Message);
            }
        }
    }

    /// <summary>Removes the clip folders of servers that were killed before they could remove their own.</summary>
    private void RemoveFoldersOfEndedServers()
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (string folder in folders)
        {
            // For "tugofwool-promo-4711-ab12" the rest is "4711-ab12", the dash is at 4 and the id
            // is 4711. Names with no dash, nothing before it or anything but digits there are left
            // alone, as is the folder of a running process.
            string rest = Path.GetFileName(folder)[FolderPrefix.Length..];
            int dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid) || IsRunning(pid))
            {
                continue;
            }

            try
            {
                Directory.Delete(folder, recursive: true);
                _log.LogInformation("Removed the video folder {Folder} of a server that has ended", folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.LogWarning("Could not remove the video folder {Folder}: {Error}", folder, e.Message);
            }
        }
    }

    /// <summary>
    /// An unknown id raises ArgumentException, and a process that can no longer be queried raises
    /// InvalidOperationException; both count as ended.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private async Task MakeClipAsync(PromoApp app)
    {
        var watch = Stopwatch.StartNew();
        string target = Path.Combine(_folder!, $"{app.Id}.mp4");
        // ffmpeg writes under this name and the file is moved only after exit code 0, so the final
        // name never holds a half-written clip.
        string part = target + ".part";
        var psi = new ProcessStartInfo(_ffmpeg!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // "-t 2" ends sources that set no duration, such as the catalogue's mandelbrot. "-f mp4"
        // is needed because the ".part" ending does not tell ffmpeg the format.
        foreach (string arg in new[]
        {
            "-nostdin", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", app.VideoSource!, "-t", "2",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart",
            "-f", "mp4", part,
        })
        {
            psi.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
            // Both pipes are read while ffmpeg runs; a full pipe would block it until the timeout.
            Task<string> errors = process.StandardError.ReadToEndAsync();
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            // Fires on Dispose or after the timeout, whichever comes first.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            timeout.CancelAfter(FfmpegTimeout);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                // Waits without the token, which is already cancelled, so the process is gone
                // before its folder is removed.
                await process.WaitForExitAsync(CancellationToken.None);
                // Rethrown as TimeoutException so that the outer catch marks the clip Failed in
                // both cases; the message tells them apart.
                throw new TimeoutException(_stop.IsCancellationRequested ? "server stopping" : $"ffmpeg took longer than {FfmpegTimeout.TotalSeconds} s");
            }

            await output;
            string stderr = (await errors).Trim();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"ffmpeg exited with {process.ExitCode}: {stderr}");
            }

            File.Move(part, target, overwrite: true);
            _clips[app.Id] = await File.ReadAllBytesAsync(target);
            _states[app.Id] = VideoState.Ready;
            _log.LogInformation("Video {Id} ready ({Bytes} bytes, {Ms} ms)", app.Id, _clips[app.Id].Length, watch.ElapsedMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
        {
            // Win32Exception covers an ffmpeg that cannot be started. As the failure ends here,
            // the job itself completes normally, and the catalogue omits this app's video.
            _states[app.Id] = VideoState.Failed;
            _log.LogError("Video {Id} could not be made: {Error}", app.Id, e.Message);
        }
    }
}
