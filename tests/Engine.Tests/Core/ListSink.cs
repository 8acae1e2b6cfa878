/*
 * Keeps log entries in memory with their level prefix, so tests can match them.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Core;

internal sealed class ListSink : ILogSink
{
    public List<string> Lines { get; } = new();

    public void Write(LogLevel level, string text) => Lines.Add(Log.Prefix(level) + text);
}
