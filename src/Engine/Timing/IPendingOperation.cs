namespace TugOfWool.Engine.Timing;

/// <summary>Something a routine can wait for, such as an HTTP request; polled on the main thread.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
