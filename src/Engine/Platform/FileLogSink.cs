using System.Text;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Appends every log entry to a file, one line each ("[E] text", "[W] text", "[I] text").
/// It never throws: the first failure prints one line to the console and turns the sink off.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "tugofwool.log";

    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FilePath = path;
        try
        {
            string full = Path.GetFullPath(path);
            FilePath = full;
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Disable(e);
        }
    }

    /// <summary>The log file's full path.</summary>
    public string FilePath { get; }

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

    /// <summary><c>$XDG_STATE_HOME/TugOfWool/tugofwool.log</c>, or <c>~/.local/state/TugOfWool/tugofwool.log</c>.</summary>
    public static string DefaultLogPath() => DefaultLogPath(Environment.GetEnvironmentVariable, XdgPaths.Home());

    internal static string DefaultLogPath(Func<string, string?> getEnvironment, string? home)
    {
        string state = XdgPaths.BaseFolder("XDG_STATE_HOME", Path.Combine(".local", "state"), getEnvironment, home);
        return Path.Combine(state, XdgPaths.AppFolderName, DefaultFileName);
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
                _writer.Write(Log.Prefix(level));
                _writer.Write(text);
                _writer.Write('\n');
            }
            catch (Exception e)
            {
                Disable(e);
            }
        }
    }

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
