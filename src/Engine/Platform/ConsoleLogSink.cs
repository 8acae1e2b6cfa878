namespace TugOfWool.Engine.Platform;

/// <summary>Writes every log entry to standard output, one line each, "[E] ", "[W] " or "[I] " then the text.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly TextWriter? _target;
    private bool _failed;

    /// <summary>Writes to the process's standard output.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to <paramref name="target"/> instead (tests capture the lines this way).</summary>
    public ConsoleLogSink(TextWriter target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _target = target;
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            if (_failed)
            {
                return;
            }

            try
            {
                var writer = _target ?? Console.Out;
                // One call per entry so lines from other threads never interleave mid-line.
                writer.Write(Log.Prefix(level) + text + "\n");
            }
            catch (Exception)
            {
                // A closed standard output (a pipe whose reader went away) must not take the game down.
                _failed = true;
            }
        }
    }
}
