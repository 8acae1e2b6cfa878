using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop;

/// <summary>
/// Test hook, for the process tests of the crash report only: the environment variable <see cref="Variable"/>
/// makes the game fail on purpose at a fixed point, since a real game has no reliable way to. Unset, it does
/// nothing. Values: <c>thread-at-start</c> (a background thread throws before the log is opened), <c>thread</c>
/// (one throws once the headless run's log is open), <c>log-sink</c> (a log sink throws inside a write on a
/// background thread), <c>main</c> (the main thread throws out of the headless run), <c>window</c> (the window's
/// frame loop throws on its third frame) and <c>task</c> (a failed task nobody waits for is collected; the run
/// goes on).
/// </summary>
internal static class CrashTestHook
{
    public const string Variable = "TOW_TEST_CRASH";

    public const string Message = "Crash test: thrown on purpose";

    private static readonly string? s_point = Environment.GetEnvironmentVariable(Variable);

    /// <summary>Fails here when the variable names <paramref name="point"/>.</summary>
    public static void At(string point, Log? log = null)
    {
        if (!string.Equals(s_point, point, StringComparison.Ordinal))
        {
            return;
        }

        switch (point)
        {
            case "thread-at-start":
            case "thread":
                OnThread(() => throw new InvalidOperationException(Message + " (" + point + ")"));
                break;
            case "log-sink":
                log?.AddSink(new ThrowingSink());
                OnThread(() => log?.Info("Crash test line"));
                break;
            case "main":
            case "window":
                throw new InvalidOperationException(Message + " (" + point + ")");
            case "task":
                FailUnobserved();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                log?.Info("Crash test: the failed task was collected");
                break;
        }
    }

    /// <summary>The thread's exception ends the process from the crash handler; the caller waits for it there.</summary>
    private static void OnThread(Action work)
    {
        var thread = new Thread(() => work()) { Name = "crash-test", IsBackground = true };
        thread.Start();
        thread.Join();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void FailUnobserved()
    {
        // Waiting on completion, not on the task, leaves its exception unobserved.
        var task = Task.Run(() => throw new InvalidOperationException(Message + " (task)"));
        SpinWait.SpinUntil(() => task.IsCompleted);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string text) => throw new IOException(Message + " (inside the log writer)");
    }
}
