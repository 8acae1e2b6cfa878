/*
 * Hands each line to the sinks in the order they were added, on the caller's thread. Adding or
 * removing replaces the array instead of editing it, so a sink may do either during a write
 * without disturbing the running loop.
 */
namespace TugOfWool.Engine.Platform;

/// <summary>The runtime's console: error, warning and information lines fanned out to sinks.</summary>
public sealed class Log
{
    private ILogSink[] _sinks = Array.Empty<ILogSink>();

    public void AddSink(ILogSink sink)
    {
        var next = new ILogSink[_sinks.Length + 1];
        Array.Copy(_sinks, next, _sinks.Length);
        next[^1] = sink;
        _sinks = next;
    }

    public void RemoveSink(ILogSink sink)
    {
        // Drops every registration of this instance; a sink that was not added changes nothing.
        _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Write(LogLevel level, string text)
    {
        var sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            // Sinks get an empty string for null, so they can search or measure the text.
            sinks[i].Write(level, text ?? string.Empty);
        }
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Error => "[E] ",
        LogLevel.Warning => "[W] ",
        _ => "[I] ",
    };
}
