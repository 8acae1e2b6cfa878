/*
 * Runs the game and the relay as child processes with unusable addresses, overlong values and
 * control characters, and checks the exit code and the text they print. The theories split a
 * command line into arguments and hand them to Run with the name of the program; the script test
 * calls the game's Executable itself, because it needs a file on disk. Run brings both programs'
 * output into one shape, so a theory can mix cases for either. The character counts in the
 * expected texts follow from Long, so a change there must be carried into the cases.
 */
using System.Globalization;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>Messages about what a user or the other side gave: they say what happened and never echo a text whole.</summary>
[ParallelSafe]
public class OutsideTextMessageTests
{
    /// <summary>
    /// The cases spell out the counts that follow from this: 100000 for the bare value, 100002 with
    /// "--" before it, 100008 with "1 click " before it.
    /// </summary>
    private const int Long = 100_000;
    /// <summary>
    /// Stands for {1} in the expected messages. The cut counts the characters of the whole
    /// argument: "--" plus the value keeps the two dashes and 38 letters, which is why that case
    /// writes out its own text.
    /// </summary>
    private static readonly string Cut = "\"" + new string('A', 40) + "…\" (100000 characters)";

    /// <summary>An address of no machine here (the documentation range): a listen there fails whatever the port.</summary>
    [Theory]
    [InlineData("relay", "--bind 192.0.2.1 --port 0", 1, "relay: --bind: 192.0.2.1 is not an address of this machine")]
    [InlineData("relay", "--bind 198.51.100.7", 1, "relay: --bind: 198.51.100.7 is not an address of this machine")]
    [InlineData("game", "--headless --host 192.0.2.1:0 --mode NORMAL --offline", 1, "tugofwool: cannot host on 192.0.2.1:0: 192.0.2.1 is not an address of this machine")]
    [InlineData("game", "--headless --host 203.0.113.9:47170 --offline", 1, "tugofwool: cannot host on 203.0.113.9:47170: 203.0.113.9 is not an address of this machine")]
    public void Listening_on_an_address_of_another_machine_says_so_not_that_the_port_is_taken(string program, string line, int code, string message)
    {
        var (exit, stdout, stderr) = Run(program, line.Split(' '));
        // Assert.True with a built message, not Assert.Equal, so that a wrong exit code shows both
        // streams.
        Assert.True(exit == code, "exit " + exit + "\nstdout:\n" + stdout + "\nstderr:\n" + stderr);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
        // The relay words a taken port as "is another program using the port?", which would send
        // the user looking for the wrong cause here.
        Assert.DoesNotContain("another program", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("in use", stderr, StringComparison.Ordinal);
    }

    /// <summary>A 100,000-character value of each kind of argument: cut to 40 characters with its length, on one short line.</summary>
    [Theory]
    [InlineData("game", "--headless --relay 127.0.0.1:2 --room {0}", "--room: {1} is not a room code")]
    [InlineData("game", "--headless --seed {0}", "--seed: {1} is not a whole number")]
    [InlineData("game", "--simulate 2 --mode {0}", "--mode: {1} is not a mode family")]
    [InlineData("game", "--headless --join {0}", "--join: {1} is not a numeric address and port")]
    [InlineData("game", "--headless {0}", "unexpected argument {1}")]
    [InlineData("game", "--{0}", "unknown option \"--" + "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA…\" (100002 characters)")]
    [InlineData("game", "--headless --offline --start {0}", "--start " + "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA… (100000 characters): unknown game type {1}")]
    [InlineData("relay", "--port {0}", "relay: --port: {1} is not a UDP port")]
    [InlineData("relay", "--bind {0}", "relay: --bind: {1} is not a numeric address")]
    [InlineData("relay", "{0}", "relay: unexpected argument {1}")]
    public void A_long_argument_is_echoed_cut_to_40_characters_with_its_length(string program, string line, string message)
    {
        string value = new('A', Long);
        // The line is split before the value is filled in, so the value stays one argument. Words
        // without {0} pass through Format unchanged.
        var args = line.Split(' ').Select(a => string.Format(CultureInfo.InvariantCulture, a, value)).ToArray();
        var (exit, stdout, stderr) = Run(program, args);
        Assert.NotEqual(0, exit);
        string expected = string.Format(CultureInfo.InvariantCulture, message, value, Cut);
        // Head shortens stderr in the failure message, since a failing program may have printed
        // the full 100,000 characters.
        Assert.True(stderr.Contains(expected, StringComparison.Ordinal), "stderr:\n" + Head(stderr) + "\nexpected:\n" + expected);
        // The bound covers both streams together: one full echo in either, even beside the right
        // message, breaks it.
        Assert.True(stderr.Length + stdout.Length < 2000, "the output holds " + (stderr.Length + stdout.Length) + " characters:\n" + Head(stderr));
    }

    /// <summary>
    /// The expected texts hold a literal backslash and "u202e", while the argument holds the real
    /// characters. It is six characters long, below the cut of 40, so it appears whole and without
    /// a length.
    /// </summary>
    [Theory]
    [InlineData("game", "--headless --seed", "--seed: \"12\\u202e34\\u0007\" is not a whole number")]
    [InlineData("relay", "--port", "relay: --port: \"12\\u202e34\\u0007\" is not a UDP port")]
    public void An_echoed_argument_shows_its_control_and_bidi_characters_as_escapes(string program, string line, string message)
    {
        // Appended after the split, so the special characters reach the program as an argument of
        // their own.
        var (exit, _, stderr) = Run(program, line.Split(' ').Append("12\u202E34\u0007").ToArray());
        Assert.NotEqual(0, exit);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
        // The comparison has to be ordinal: a culture-sensitive search can treat U+202E as
        // ignorable and find it in any text.
        Assert.DoesNotContain("\u202E", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_script_line_is_echoed_cut_with_its_length()
    {
        using var exe = new Executable();
        string script = exe.WriteFile("s.txt", "0.5 dump\n1 click " + new string('B', Long) + "\n");
        var (exit, stdout, stderr) = exe.Run("--headless", "--seconds", "2", "--script", script, "--data-dir", exe.DataDir, "--offline");
        Assert.NotEqual(0, exit);
        Assert.True(stdout.Length + stderr.Length < 20_000, "the output holds " + (stderr.Length + stdout.Length) + " characters:\n" + Head(stderr));
        // "1 click " is 8 characters, so the cut at 40 leaves 32 of the B's, and the full length
        // is 8 + 100000 = 100008. Both streams are searched, as the test does not fix which one
        // carries the message.
        Assert.Contains("Script line 2 (1 click " + new string('B', 32) + "… (100008 characters))", stderr + stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// At most 600 characters and an ellipsis, to keep failure messages readable.
    /// </summary>
    private static string Head(string text) => text.Length > 600 ? text[..600] + "…" : text;

    private static (int Code, string Stdout, string Stderr) Run(string program, string[] args)
    {
        if (program == "relay")
        {
            // RelayProcess.Run gives one list in which stderr lines carry a "stderr: " mark. They
            // are sorted apart by it and the mark is removed, so "stderr: relay: --port" becomes
            // "relay: --port" and compares like the game's own stderr.
            var (code, lines) = RelayProcess.Run(args);
            return (code, string.Join("\n", lines.Where(l => !l.StartsWith("stderr: ", StringComparison.Ordinal))),
                string.Join("\n", lines.Where(l => l.StartsWith("stderr: ", StringComparison.Ordinal)).Select(l => l["stderr: ".Length..])));
        }

        using var exe = new Executable();
        var (exitCode, stdout, stderr) = exe.Run(args);
        return (exitCode, stdout, stderr);
    }
}
