using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Tests.Services;

/// <summary>Keeps each log entry with the game time it was written at, for tests that assert exact delays.</summary>
internal sealed class TimedLogSink : ILogSink
{
    private readonly List<(float Time, string Text)> _entries = new();

    public Func<float> Clock { get; set; } = () => 0f;

    public void Write(LogLevel level, string text) => _entries.Add((Clock(), text));

    /// <summary>Game times of the entries whose text is exactly <paramref name="text"/>, oldest first.</summary>
    public float[] TimesOf(string text) => _entries.Where(e => e.Text == text).Select(e => e.Time).ToArray();

    /// <summary>Game times of the entries whose text starts with <paramref name="prefix"/>, oldest first.</summary>
    public float[] TimesStartingWith(string prefix) => _entries.Where(e => e.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Time).ToArray();
}
