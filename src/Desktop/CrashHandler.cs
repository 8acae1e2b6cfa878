using System.Globalization;
using System.Text;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop;

/// <summary>
/// The last word of a run that dies: an exception that escapes a thread, the main loop or start-up (a native library
/// that would not load among them) is written as one clear line and its stack to <c>tugofwool.log</c>, on disk,
/// and to standard error, before the process exits with <see cref="HostExitCodes.Crash"/>. A Windows window run,
/// which has no console, also says so in a message box that names the log file. An exception thrown by one entry
/// point of a frame never comes here: the host logs it and goes on.
/// </summary>
internal static class CrashHandler
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly ManualResetEventSlim s_reported = new(false);
    private static CrashLog s_log = new(null);
    private static int s_mainThread;
    private static int s_reporting;
    private static volatile bool s_messageBox;

    /// <summary>Call first thing in Main. <paramref name="logPath"/> is null for a process that keeps no log file.</summary>
    public static void Install(string? logPath)
    {
        s_log = new CrashLog(logPath);
        s_mainThread = Environment.CurrentManagedThreadId;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobservedTask;
    }

    /// <summary>Only a player's window run on Windows shows a message box: a headless or driven run has someone reading its output.</summary>
    public static void ShowMessageBox(bool show) => s_messageBox = show && OperatingSystem.IsWindows();

    /// <summary>Reports go through the run's open log file until the returned handle is disposed.</summary>
    public static IDisposable Attach(FileLogSink sink)
    {
        var log = s_log;
        log.Open = sink;
        return new Detach(log, sink);
    }

    /// <summary>Writes the report of <paramref name="ex"/>; the caller ends the process.</summary>
    public static void Report(Exception ex)
    {
        if (Interlocked.Exchange(ref s_reporting, 1) != 0)
        {
            // Another thread is already telling; let it finish before this one lets the process go.
            s_reported.Wait(TimeSpan.FromSeconds(30));
            return;
        }

        try
        {
            string headline = Headline(ex, ThreadName());
            string details = ex.ToString();
            bool logged = s_log.Write(LogLevel.Error, headline + "\n" + details);
            WriteStandardError("tugofwool: " + headline + "\n" + details + "\n"
                + (logged ? "The log is " + s_log.FilePath + "\n" : string.Empty));
            if (s_messageBox)
            {
                WindowsMessageBox.Show("Tug of Wool has stopped", headline + (logged ? "\n\nThe details are in " + s_log.FilePath : string.Empty));
            }
        }
        catch (Exception)
        {
            // Reporting must not throw over the exception it reports.
        }
        finally
        {
            s_reported.Set();
        }
    }

    /// <summary>The first line of the report: what failed, and where.</summary>
    private static string Headline(Exception ex, string where)
    {
        if (NativeLoadFailure.Find(ex) is DllNotFoundException missing)
        {
            return NativeLoadFailure.Describe(DesktopPlatform.Current.Kind, missing.Message, NativeLoadFailure.RunningGlibcVersion(), AppContext.BaseDirectory);
        }

        string message = ex.Message;
        int lineEnd = message.IndexOf('\n', StringComparison.Ordinal);
        if (lineEnd >= 0)
        {
            message = message[..lineEnd].TrimEnd('\r');
        }

        return "Fatal error on " + where + ": " + ex.GetType().FullName + ": " + message;
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        Report(e.ExceptionObject as Exception ?? new InvalidOperationException("A non-exception object was thrown: " + e.ExceptionObject));
        // The same code as an exception caught in Main, and no second report from the runtime's abort.
        Environment.Exit(HostExitCodes.Crash);
    }

    /// <summary>
    /// A task nobody waited for failed and was collected: the work it stood for is lost but the game is not, so
    /// (as the runtime's own policy has it) the game goes on, with the failure and its stack in the log.
    /// </summary>
    private static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        try
        {
            string text = "Unobserved task exception: " + e.Exception;
            s_log.Write(LogLevel.Error, text);
            WriteStandardError("tugofwool: " + text + "\n");
        }
        catch (Exception)
        {
            // The finalizer thread must not die of a report.
        }

        e.SetObserved();
    }

    private static string ThreadName()
    {
        var thread = Thread.CurrentThread;
        if (Environment.CurrentManagedThreadId == s_mainThread)
        {
            return "the main thread";
        }

        if (!string.IsNullOrEmpty(thread.Name))
        {
            return "thread \"" + thread.Name + "\"";
        }

        return (thread.IsThreadPoolThread ? "thread-pool thread " : "thread ") + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Straight to the file descriptor: <see cref="Console.Error"/> takes a lock that a thread stuck in a write
    /// (a full pipe) would hold for ever.
    /// </summary>
    private static void WriteStandardError(string text)
    {
        try
        {
            using var stream = Console.OpenStandardError();
            stream.Write(s_utf8.GetBytes(text));
            stream.Flush();
        }
        catch (Exception)
        {
            // No standard error (a window program on Windows): the log and the message box remain.
        }
    }

    private sealed class Detach(CrashLog log, FileLogSink sink) : IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(log.Open, sink))
            {
                log.Open = null;
            }
        }
    }
}
