/*
 * Checks the two link openers by what they log and by the failures they hand over through
 * TryTakeFailure. LoggingLinkOpener is the headless one and writes the address to the log, while
 * DesktopLinkOpener starts a program with it. The program is either a small shell script that
 * leaves a file behind, or a path with nothing at it. A script runs in its own process after Open
 * is called, so the tests that use one poll for its result for up to ten seconds.
 */
using System.Diagnostics;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class LinkOpenerTests
{
    [Fact]
    public void Headless_links_are_written_to_the_log()
    {
        var log = new TestLog();
        var opener = new LoggingLinkOpener(log.Log);

        opener.Open("https://play.google.com/store/apps/details?id=com.tugofwool.game");
        opener.Open("javascript:alert(1)");

        Assert.Equal(
            new[] { "[I] Open URL https://play.google.com/store/apps/details?id=com.tugofwool.game", "[W] Refusing to open unsafe URL javascript:alert(1)" },
            log.Sink.Lines);
    }

    [Fact]
    public void The_desktop_opener_passes_the_address_as_one_argument_without_a_shell()
    {
        using var dir = new TempFolder();
        string record = dir.File("args.txt");
        string script = dir.File("fake-xdg-open");
        // The script records its argument count and first argument under a temporary name, then
        // renames it. The record therefore appears complete, and the polling loop below cannot
        // read a half-written file.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '" + record + ".tmp'\nmv '" + record + ".tmp' '" + record + "'\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the script could not be started as a program.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // Each special character here would split the address or run a command if a shell parsed
        // it; "touch pwned" would leave a file as evidence.
        const string url = "https://example.com/a?b=1&c=$(touch pwned);d='x' `id` | more";
        var log = new TestLog();

        new DesktopLinkOpener(log.Log, script).Open(url);

        var clock = Stopwatch.StartNew();
        while (!File.Exists(record) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(10);
        }

        // A count of 1 shows that the spaces and the ampersand did not split the address.
        Assert.Equal(new[] { "1", url }, File.ReadAllLines(record));
        Assert.False(File.Exists(dir.File("pwned")));
        // A relative name is looked up in the test's working directory, the other place where a
        // stray touch could have written.
        Assert.False(File.Exists("pwned"));
        Assert.Empty(log.Sink.Entries);
    }

    [Fact]
    public void The_desktop_opener_refuses_unsafe_addresses_before_starting_anything()
    {
        var log = new TestLog();
        var opener = new DesktopLinkOpener(log.Log, "/nonexistent/opener");

        opener.Open("file:///etc/passwd");
        opener.Open("https://example.com/\n--evil");

        Assert.Equal(2, log.Sink.Count(LogLevel.Warning));
        Assert.True(log.Sink.Contains(LogLevel.Warning, "https://example.com/\\u000a--evil"));
        // Starting the nonexistent program would log an error, so a count of zero shows that
        // nothing was started.
        Assert.Equal(0, log.Sink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_missing_opener_program_is_logged_not_thrown()
    {
        var log = new TestLog();
        new DesktopLinkOpener(log.Log, "/nonexistent/opener").Open("https://example.com/");
        Assert.True(log.Sink.Contains(LogLevel.Error, "Cannot open URL https://example.com/"));
    }

    [Fact]
    public void Refused_and_unstartable_links_are_reported_as_failures_in_order()
    {
        var log = new TestLog();
        var desktop = new DesktopLinkOpener(log.Log, "/nonexistent/opener");
        desktop.Open("javascript:alert(1)");
        desktop.Open("https://example.com/");
        Assert.True(desktop.TryTakeFailure(out string first));
        Assert.Equal("javascript:alert(1)", first);
        Assert.True(desktop.TryTakeFailure(out string second));
        Assert.Equal("https://example.com/", second);
        // Each failure is handed over once, oldest first; after two takes nothing is left.
        Assert.False(desktop.TryTakeFailure(out _));

        var headless = new LoggingLinkOpener(log.Log);
        headless.Open("https://example.com/");
        Assert.False(headless.TryTakeFailure(out _));
        headless.Open("file:///etc/passwd");
        Assert.True(headless.TryTakeFailure(out string refused));
        Assert.Equal("file:///etc/passwd", refused);
    }

    [Fact]
    public void An_opener_that_gives_up_is_reported_once_it_has_exited()
    {
        using var dir = new TempFolder();
        string done = dir.File("done");
        string script = dir.File("fake-xdg-open");
        File.WriteAllText(script, "#!/bin/sh\ntouch '" + done + "'\nexit 3\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var log = new TestLog();
        var opener = new DesktopLinkOpener(log.Log, script);
        opener.Open("https://example.com/");

        // The watcher reports on its own thread once the program has exited; wait for that, not for a fixed time.
        string url = string.Empty;
        var clock = Stopwatch.StartNew();
        bool reported = false;
        // The assignment inside the condition keeps the result for the asserts; the loop ends on
        // the first reported failure or at the time limit.
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && !(reported = opener.TryTakeFailure(out url)))
        {
            Thread.Sleep(10);
        }

        // This is checked first, to tell a script that never ran from an exit code that was not
        // reported.
        Assert.True(File.Exists(done), "the opener did not run");
        Assert.True(reported, "the failure was not reported");
        Assert.Equal("https://example.com/", url);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "Cannot open URL https://example.com/: " + script + " exited with code 3"));
    }
}
