using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

/// <summary>A log wired to a memory sink.</summary>
internal sealed class TestLog
{
    public TestLog()
    {
        Log = new Log();
        Sink = new MemoryLogSink();
        Log.AddSink(Sink);
    }

    public Log Log { get; }

    public MemoryLogSink Sink { get; }
}
