using TugOfWool.Engine.Platform;

namespace TugOfWool.Bench;

/// <summary>The log lines written since the last drain, for telling what a frame that allocated was doing.</summary>
internal sealed class RecentLines : ILogSink
{
    private readonly List<string> _lines = new();

    public void Write(LogLevel level, string text) => _lines.Add(Log.Prefix(level) + text);

    public string[] Drain()
    {
        var all = _lines.ToArray();
        _lines.Clear();
        return all;
    }
}
