using System.Text;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Appends every log entry to a file, one line each ("[E] text", "[W] text", "[I] text"). The file is rotated:
/// once it holds <see cref="MaxBytes"/> it becomes the one old file (<see cref="OldSuffix"/>) and a new one starts,
/// so a long run or years of starts never fill the disk. It never throws: the first failure prints one line to
/// the console and turns the sink off.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "tugofwool.log";

    /// <summary>Appended to the log file's name for the one old file kept.</summary>
    public const string OldSuffix = ".1";

    public const long DefaultMaxBytes = 4L << 20;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _bytes;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        FilePath = path;
        MaxBytes = maxBytes;
        try
        {
            string full = Path.GetFullPath(path);
            FilePath = full;
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            Open();
            if (_bytes >= MaxBytes)
            {
                Rotate();
            }
        }
        catch (Exception e)
        {
            Disable(e);
        }
    }

    /// <summary>The log file's full path.</summary>
    public string FilePath { get; }

    /// <summary>The size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>False once a failure has turned the sink off.</summary>
    public bool IsEnabled
    {
        get
        {
            lock (_gate)
            {
                return _writer != null;
            }
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_writer == null)
            {
                return;
            }

            try
            {
                string prefix = Log.Prefix(level);
                _writer.Write(prefix);
                _writer.Write(text);
                _writer.Write('\n');
                _bytes += prefix.Length + s_utf8.GetByteCount(text) + 1;
                if (_bytes >= MaxBytes)
                {
                    Rotate();
                }
            }
            catch (Exception e)
            {
                Disable(e);
            }
        }
    }

    /// <summary>
    /// Writes one entry and forces it to disk, for a report made just before the process dies. Gives up (false) when
    /// the sink is off, when this thread is itself inside a write (its writer is in an unknown state), or when
    /// another thread holds the file longer than <paramref name="wait"/>: a crash must never hang on its own log.
    /// Never rotates: no file is moved while the process is going down.
    /// </summary>
    public bool TryWriteNow(LogLevel level, string text, TimeSpan wait)
    {
        if (Monitor.IsEntered(_gate) || !Monitor.TryEnter(_gate, wait))
        {
            return false;
        }

        try
        {
            if (_writer == null)
            {
                return false;
            }

            string prefix = Log.Prefix(level);
            _writer.Write(prefix);
            _writer.Write(text);
            _writer.Write('\n');
            _writer.Flush();
            ((FileStream)_writer.BaseStream).Flush(flushToDisk: true);
            _bytes += prefix.Length + s_utf8.GetByteCount(text) + 1;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    /// <summary>For tests: the lock every write holds, so a test can play a writer that never finishes.</summary>
    internal object Gate => _gate;

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (Exception)
            {
                // Closing a log that can no longer be written is not worth a crash.
            }

            _writer = null;
        }
    }

    private void Open()
    {
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _bytes = stream.Length;
        _writer = new StreamWriter(stream, s_utf8) { AutoFlush = true };
    }

    /// <summary>The current file becomes the old one (replacing the one before) and a new file starts.</summary>
    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        File.Move(FilePath, FilePath + OldSuffix, overwrite: true);
        Open();
    }

    private void Disable(Exception e)
    {
        try
        {
            _writer?.Dispose();
        }
        catch (Exception)
        {
            // Already failing; the console line below says why.
        }

        _writer = null;
        try
        {
            Console.Error.WriteLine("Log file " + FilePath + " is off: " + e.Message);
        }
        catch (Exception)
        {
            // Nowhere left to report to.
        }
    }
}
