/*
 * Feeds files of awkward kinds and sizes to InputFile, first directly and then through
 * InputScript.Load, AppConfig.Load and SettingsStore. The direct reader and the script loader
 * report a refusal by throwing InputFileException; the configuration and settings loaders turn it
 * into a logged warning and carry on. Calls that might block on a FIFO run through Bounded, so a
 * wrong open fails the test instead of hanging the run. Tests that need Linux paths or mkfifo skip
 * themselves elsewhere.
 */
using System.Diagnostics;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

/// <summary>
/// Files named by the player or a tool (script, configuration, settings): only regular files are read, and never past
/// a cap counted while reading. A device and a FIFO are refused at once, never read forever or waited on.
/// </summary>
public sealed class InputFileTests
{
    // A FIFO nobody writes to: opening it for reading would wait for ever, so every read here is bounded in time.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_regular_file_up_to_the_cap_is_read_whole_and_one_byte_more_is_refused()
    {
        using var dir = new TempFolder();
        string path = dir.File("a.txt");
        File.WriteAllBytes(path, new byte[1000]);

        // The cap is inclusive: 1000 bytes pass at a cap of 1000 and fail at 999. TooLarge tells
        // this refusal from the one for a path of the wrong kind.
        Assert.Equal(1000, InputFile.ReadAllBytes(path, 1000).Length);
        var refused = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes(path, 999));
        Assert.True(refused.TooLarge);
        Assert.Equal(path + " is larger than 999 bytes", refused.Message);
    }

    [SkippableFact]
    public void The_cap_is_counted_while_reading_not_taken_from_the_reported_length()
    {
        // Kernel status files are regular files that report a length of 0.
        Skip.IfNot(File.Exists("/proc/self/maps"), "no /proc on this system");
        // Fixes the premise: a check of the reported length would compare 0 with 64 and let the
        // file through, so the refusal below can only come from counting bytes.
        Assert.Equal(0, new FileInfo("/proc/self/maps").Length);

        var refused = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes("/proc/self/maps", 64));
        Assert.True(refused.TooLarge);
    }

    [SkippableTheory]
    [InlineData("/dev/zero", "a device")]
    [InlineData("/dev/null", "a device")]
    [InlineData("/dev", "a folder")]
    public void What_is_not_a_regular_file_is_refused_without_reading_it(string path, string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux device paths");
        // With a cap of 1 GiB, /dev/zero would be read for long before the cap stopped it, and
        // /dev/null would give an empty result without an error. TooLarge being false shows that
        // the kind of file was the reason, not its size.
        var refused = Assert.Throws<InputFileException>(() => InputFile.ReadAllBytes(path, 1 << 30));
        Assert.False(refused.TooLarge);
        Assert.Equal(path + " is " + what + ", not a regular file", refused.Message);
    }

    [SkippableFact]
    public void A_fifo_is_refused_at_once_as_a_script_a_configuration_and_a_settings_file()
    {
        using var dir = new TempFolder();
        // The name matters: the same FIFO serves as script and configuration by path, and as the
        // settings file the store looks for in this folder.
        string fifo = MakeFifo(dir.File("settings.json"));
        var log = new TestLog();

        // Assert.Throws sits inside the bounded work, so the exception comes back as a plain
        // result. Outside, it would arrive wrapped in the AggregateException of Task.Wait.
        var script = Bounded(() => Assert.Throws<InputFileException>(() => InputScript.Load(fifo)));
        Assert.Equal(fifo + " is a FIFO, not a regular file", script.Message);

        var config = Bounded(() => AppConfig.Load(fifo, log.Log));
        Assert.Equal(AppConfig.DefaultPromoServer, config.PromoServer);
        Assert.True(log.Sink.ContainsExact(LogLevel.Warning, "Configuration file " + fifo + " cannot be read (" + fifo + " is a FIFO, not a regular file); using defaults"), string.Join("\n", log.Sink.Lines));

        // The store reads the FIFO in its place, says so, and a change replaces it with a real file.
        var store = Bounded(() => new SettingsStore(dir.Path, log.Log));
        Assert.True(log.Sink.Contains(LogLevel.Warning, "Settings file " + fifo + " cannot be read (" + fifo + " is a FIFO, not a regular file)"), string.Join("\n", log.Sink.Lines));
        Bounded(() =>
        {
            // SetString returns nothing, so the lambda returns true only to fit Bounded.
            store.SetString("PLAYER_NAME", "Zoë");
            return true;
        });
        // A fresh store has to get the name from disk, which proves the change reached a readable
        // file and not just the first store's memory.
        Assert.Equal("Zoë", new SettingsStore(dir.Path, new TestLog().Log).GetString("PLAYER_NAME", string.Empty));
    }

    [Fact]
    public void A_script_or_configuration_past_its_cap_is_refused_by_bytes_read()
    {
        using var dir = new TempFolder();
        string big = dir.File("big.json");
        using (var f = File.Create(big))
        {
            // SetLength makes the file one byte too long without writing its content. The using
            // block closes the handle before the loader opens the file.
            f.SetLength(AppConfig.MaxFileBytes + 1);
        }

        var log = new TestLog();
        var config = AppConfig.Load(big, log.Log);
        Assert.Equal(AppConfig.DefaultPromoServer, config.PromoServer);
        Assert.True(log.Sink.ContainsExact(LogLevel.Warning, "Configuration file " + big + " is too large; using defaults"));

        // OpenWrite keeps the existing file, and SetLength then stretches it past the script cap.
        using (var f = File.OpenWrite(big))
        {
            f.SetLength(InputScript.MaxFileBytes + 1);
        }

        var script = Assert.Throws<InputFileException>(() => InputScript.Load(big));
        Assert.Equal(big + " is larger than 16 MiB", script.Message);
    }

    [SkippableTheory]
    [InlineData("file", true, true, "a file")]
    [InlineData("missing", false, false, "missing")]
    [InlineData("folder", false, true, "a folder")]
    [InlineData("fifo", false, true, "a FIFO")]
    [InlineData("link to a file", false, true, "a link")]
    [InlineData("link to nothing", false, true, "a link")]
    public void A_file_the_game_owns_by_name_counts_only_when_it_is_itself_a_regular_file(string kind, bool regular, bool exists, string what)
    {
        using var dir = new TempFolder();
        string path = dir.File("loop.wav");
        string target = dir.File("elsewhere.wav");
        File.WriteAllText(target, "RIFF");
        // "missing" has no case here, so nothing is created at the path. Links are judged as
        // themselves: one to a good file is still not regular, and one to nothing still exists.
        switch (kind)
        {
            case "file": File.WriteAllText(path, "RIFF"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            case "link to a file": File.CreateSymbolicLink(path, target); break;
            case "link to nothing": File.CreateSymbolicLink(path, dir.File("gone.wav")); break;
        }

        bool isRegular = false, isThere = false;
        string said = string.Empty;
        // The assignment is also the lambda's result, which gives Bounded its value; the two out
        // values land in captured locals, read only after the wait has succeeded.
        Bounded(() => isRegular = InputFile.IsOwnRegularFile(path, out isThere, out said));

        Assert.Equal((regular, exists, what), (isRegular, isThere, said));
    }

    /// <summary>
    /// Runs the work on a pool thread and waits up to Patience. On a timeout the assertion fails
    /// and the blocked task is left behind, since a thread stuck in an open cannot be cancelled
    /// from here.
    /// </summary>
    private static T Bounded<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(Patience), "still waiting after " + Patience.TotalSeconds + " s: the FIFO was opened");
        return task.Result;
    }

    /// <summary>
    /// Skips the calling test when not on Linux, so in the theory above only the "fifo" row is
    /// lost. The exit code can be read only after the process has ended.
    /// </summary>
    private static string MakeFifo(string path)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo on Linux");
        using var mk = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
        return path;
    }
}
