using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class LogSinkTests
{
    [Fact]
    public void The_file_sink_appends_one_prefixed_line_per_entry()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "state", "TugOfWool", "tugofwool.log");
        var log = new Log();
        using (var sink = new FileLogSink(path))
        {
            log.AddSink(sink);
            log.Error("Load interstrial");
            log.Warning("Zoë warned");
            log.Info("Open URL http://x/");
        }

        using (var again = new FileLogSink(path))
        {
            again.Write(LogLevel.Info, "second run");
        }

        Assert.Equal(new[] { "[E] Load interstrial", "[W] Zoë warned", "[I] Open URL http://x/", "[I] second run" }, File.ReadAllLines(path));
    }

    [Fact]
    public void A_file_sink_that_cannot_open_turns_itself_off_without_throwing()
    {
        using var dir = new TempFolder();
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
        Assert.False(sink.Contains(LogLevel.Info, "creating"));
        Assert.True(sink.ContainsExact(LogLevel.Info, "Form upload complete!  {}"));
        Assert.False(sink.ContainsExact(LogLevel.Info, "Form upload complete!"));
        Assert.Equal(1, sink.Count(LogLevel.Error));
        Assert.Equal(new[] { "[E] Start creating food", "[I] Form upload complete!  {}" }, sink.Lines);

        sink.Clear();
        Assert.Empty(sink.Lines);
        Assert.Empty(sink.Entries);
    }
}
