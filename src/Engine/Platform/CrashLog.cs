using System.Text;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Puts a fatal error's report into the log file, on disk, before the process dies. While the run's log file is
/// open the report goes through it, so lines written after the report follow it instead of overwriting it (the
/// open file keeps its own write position). Before the log is opened, after it is closed, or when the open log
/// cannot be had at once (the crash happened inside the log writer, or a writer is stuck), the report is appended
/// to the file's path directly. Never goes through <see cref="Log"/>: a sink that throws would throw again.
/// </summary>
public sealed class CrashLog
{
    /// <summary>How long a report waits for another thread's write to the open log to finish.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private volatile FileLogSink? _open;

    /// <param name="path">The log file; null when this process keeps none (its report goes to standard error only).</param>
    public CrashLog(string? path)
    {
        FilePath = path;
    }

    public string? FilePath { get; }

    /// <summary>The run's open log file, if it writes to <see cref="FilePath"/>.</summary>
    public FileLogSink? Open
    {
        get => _open;
        set => _open = value;
    }

    /// <summary>Writes the entry (its first line prefixed as the log does) and says whether it reached the disk.</summary>
    public bool Write(LogLevel level, string text)
    {
        if (FilePath is null)
        {
            return false;
        }

        if (_open is FileLogSink open && open.TryWriteNow(level, text, LockWait))
        {
            return true;
        }

        try
        {
            string full = Path.GetFullPath(FilePath);
            if (Path.GetDirectoryName(full) is string folder && folder.Length > 0)
            {
                Directory.CreateDirectory(folder);
            }

            using var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            stream.Write(s_utf8.GetBytes(Log.Prefix(level) + text + "\n"));
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception)
        {
            // Standard error still gets the report.
            return false;
        }
    }
}
