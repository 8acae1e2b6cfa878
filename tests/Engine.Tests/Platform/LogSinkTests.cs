/*
 * Checks the log sinks for file, console and memory, and the escaping of outside text done by
 * LogText. The sinks share one line format, a level letter in brackets followed by the message,
 * and are driven either directly or through a Log they were added to. File tests dispose the sink
 * before reading the file back, and use small byte caps so that a few short entries are enough to
 * cause a rotation.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class LogSinkTests
{
    [Fact]
    public void The_file_sink_appends_one_prefixed_line_per_entry()
    {
        using var dir = new TempFolder();
        // Neither "state" nor "TugOfWool" exists yet, so the sink has to create the missing
        // folders itself.
        string path = Path.Combine(dir.Path, "state", "TugOfWool", "tugofwool.log");
        var log = new Log();
        using (var sink = new FileLogSink(path))
        {
            log.AddSink(sink);
            log.Error("Load interstrial");
            log.Warning("Zoë warned");
            log.Info("Open URL http://x/");
        }

        // A second sink on the same path stands for the next run: it must append, not truncate.
        using (var again = new FileLogSink(path))
        {
            again.Write(LogLevel.Info, "second run");
        }

        Assert.Equal(new[] { "[E] Load interstrial", "[W] Zoë warned", "[I] Open URL http://x/", "[I] second run" }, File.ReadAllLines(path));
    }

    [Fact]
    public void The_file_is_rotated_at_its_size_cap_keeping_one_old_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("tugofwool.log");
        using (var sink = new FileLogSink(path, maxBytes: 100))
        {
            // Each entry is 20 bytes: "[I] " + 15 characters + the line break.
            for (int i = 0; i < 12; i++)
            {
                sink.Write(LogLevel.Info, "entry number " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // Five entries fill the 100 bytes exactly, and the next one would make 120, so rotation
        // comes before entries 05 and 10. The current file is left with 10 and 11; the slice drops
        // the four-character prefix.
        Assert.Equal(new[] { "entry number 10", "entry number 11" }, File.ReadAllLines(path).Select(l => l[4..]));
        // The second rotation replaces the old file that held 00 to 04, so only 05 to 09 remain in
        // it.
        Assert.Equal(Enumerable.Range(5, 5).Select(i => "[I] entry number " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)), File.ReadAllLines(path + FileLogSink.OldSuffix));
        Assert.Equal(new[] { "tugofwool.log", "tugofwool.log.1" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_start_that_finds_the_file_over_its_cap_rotates_it_first()
    {
        using var dir = new TempFolder();
        string path = dir.File("tugofwool.log");
        File.WriteAllText(path, new string('x', 150) + "\n");
        using (var sink = new FileLogSink(path, maxBytes: 100))
        {
            sink.Write(LogLevel.Warning, "fresh");
        }

        Assert.Equal(new[] { "[W] fresh" }, File.ReadAllLines(path));
        // The 150 characters and the line break are moved over whole; the cap does not trim an old
        // file.
        Assert.Equal(151, new FileInfo(path + FileLogSink.OldSuffix).Length);
    }

    [Theory]
    [InlineData("OK\nDUMP {\"state\":\"WIN\"}", 300, "OK\\u000aDUMP {\"state\":\"WIN\"}")]
    [InlineData("a\r\tb\u0000c\u2028d", 300, "a\\u000d\\u0009b\\u0000c\\u2028d")]
    [InlineData("abcdefghij", 10, "abcdefghij")]
    [InlineData("abcdefghijk", 10, "abcdefghij...")]
    [InlineData("", 10, "")]
    public void Outside_text_is_escaped_and_cut_for_one_log_line(string text, int max, string expected)
    {
        // The limit applies to the text before the dots are added: eleven letters with a limit of
        // 10 give ten letters plus "...", and exactly ten stay unchanged.
        Assert.Equal(expected, LogText.Escaped(text, max));
    }

    [Fact]
    public void Lone_surrogates_are_escaped_and_pairs_kept()
    {
        // Built in code: attribute arguments cannot carry a lone surrogate.
        string text = "lone " + '\ud800' + " high, lone " + '\udc00' + " low, pair \ud83d\udc11";
        Assert.Equal("lone \\ud800 high, lone \\udc00 low, pair \ud83d\udc11", LogText.Escaped(text, 300));
    }

    [Fact]
    public void A_file_sink_that_cannot_open_turns_itself_off_without_throwing()
    {
        using var dir = new TempFolder();
        // A regular file in the folder's place makes both creating the folder and opening the log
        // fail.
        File.WriteAllText(dir.File("blocker"), "a file where a folder should be");

        using var sink = new FileLogSink(Path.Combine(dir.File("blocker"), "tugofwool.log"));
        sink.Write(LogLevel.Error, "lost");

        Assert.False(sink.IsEnabled);
    }

    [Fact]
    public void The_console_sink_writes_the_same_format()
    {
        var output = new StringWriter();
        var sink = new ConsoleLogSink(output);
        sink.Write(LogLevel.Error, "fssf");
        sink.Write(LogLevel.Warning, "w");
        // An empty message still produces a line, made of the prefix and its trailing space.
        sink.Write(LogLevel.Info, string.Empty);
        Assert.Equal("[E] fssf\n[W] w\n[I] \n", output.ToString());
    }

    [Fact]
    public void The_memory_sink_answers_what_was_logged()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        log.Error("Start creating food");
        log.Info("Form upload complete!  {}");

        Assert.True(sink.Contains(LogLevel.Error, "creating"));
        // The text was logged, but as an error: a match needs the level as well as the text.
        Assert.False(sink.Contains(LogLevel.Info, "creating"));
        Assert.True(sink.ContainsExact(LogLevel.Info, "Form upload complete!  {}"));
        // Contains accepts a part of the message; ContainsExact needs all of it, including the
        // trailing "{}".
        Assert.False(sink.ContainsExact(LogLevel.Info, "Form upload complete!"));
        Assert.Equal(1, sink.Count(LogLevel.Error));
        Assert.Equal(new[] { "[E] Start creating food", "[I] Form upload complete!  {}" }, sink.Lines);

        sink.Clear();
        Assert.Empty(sink.Lines);
        Assert.Empty(sink.Entries);
    }
}
