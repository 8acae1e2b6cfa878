/*
 * Checks that a crash report reaches the log file in three states: log open and still in use, log
 * not yet created, and log locked by a thread that does not let go. Each test works in its own
 * temporary folder, writes through CrashLog and compares the whole file, so lost, overwritten or
 * reordered lines all fail.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class CrashLogTests
{
    /// <summary>
    /// Two lines on purpose: the log puts its [E] mark on the first, and the second must follow as
    /// it is.
    /// </summary>
    private const string Report = "Fatal error on thread \"worker\": System.InvalidOperationException: broke\n   at Worker.Run()";

    [Fact]
    public void A_report_made_while_the_log_is_open_is_kept_when_more_lines_follow()
    {
        using var dir = new TempFolder();
        string path = dir.File("tugofwool.log");
        using var sink = new FileLogSink(path);
        var crash = new CrashLog(path) { Open = sink };
        sink.Write(LogLevel.Info, "before");

        Assert.True(crash.Write(LogLevel.Error, Report));
        // A thread still logging while the process goes down writes after the report, not over it.
        sink.Write(LogLevel.Info, "after");

        Assert.Equal(new[] { "[I] before", "[E] " + Report.Split('\n')[0], Report.Split('\n')[1], "[I] after" }, ReadShared(path));
    }

    [Fact]
    public void A_report_made_before_the_log_is_opened_creates_its_folder_and_file()
    {
        using var dir = new TempFolder();
        // Neither state nor TugOfWool exists yet, so the write has to create both levels.
        string path = Path.Combine(dir.Path, "state", "TugOfWool", "tugofwool.log");

        Assert.True(new CrashLog(path).Write(LogLevel.Error, Report));

        Assert.Equal(new[] { "[E] " + Report.Split('\n')[0], Report.Split('\n')[1] }, File.ReadAllLines(path));
    }

    [Fact]
    public void A_log_writer_that_never_finishes_does_not_hold_the_report_back()
    {
        using var dir = new TempFolder();
        string path = dir.File("tugofwool.log");
        using var sink = new FileLogSink(path);
        sink.Write(LogLevel.Info, "before");
        var crash = new CrashLog(path) { Open = sink };
        using var release = new ManualResetEventSlim();
        using var held = new ManualResetEventSlim();
        // A writer stuck inside the log (a full disk, a hung network drive) holds its lock for good.
        var stuck = new Thread(() =>
        {
            lock (sink.Gate)
            {
                held.Set();
                release.Wait();
            }
        });
        stuck.Start();
        // Waits until the lock is really taken; otherwise the report could slip in first and the
        // test would prove nothing.
        held.Wait();
        try
        {
            bool written = false;
            var report = new Thread(() => written = crash.Write(LogLevel.Error, Report));
            report.Start();
            // The time limit turns a deadlock into a failure. After a successful Join, written can
            // be read without a race.
            Assert.True(report.Join(TimeSpan.FromSeconds(60)), "the report waited for the stuck log writer");
            Assert.True(written);
        }
        finally
        {
            // Runs even when an assert fails: the stuck thread is a foreground thread and would
            // keep the test process alive. Joining it also ends its use of the event and the sink
            // before they are disposed.
            release.Set();
            stuck.Join();
        }

        Assert.Equal(new[] { "[I] before", "[E] " + Report.Split('\n')[0], Report.Split('\n')[1] }, ReadShared(path));
    }

    private static string[] ReadShared(string path)
    {
        // The sink still has the file open for writing, so the reader must share write access or
        // the open can fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
