/*
 * Checks how InputScript turns text into ScriptCommand values and how it reports malformed lines.
 * Valid lines are parsed and rendered back to a short string by Describe, so one comparison covers
 * time, verb and arguments. Bad lines are placed between good ones, and the exception has to carry
 * the right line number and name the problem. Further tests cover blank lines and comments,
 * loading from disk and key names.
 */
using System.Globalization;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Input;

namespace TugOfWool.Engine.Tests.Hosting;

public class InputScriptTests
{
    /// <summary>
    /// The expected text shows what parsing normalises: 1e-1 becomes 0.1, Digit3 becomes Alpha3 and
    /// Left becomes LeftArrow. Typed text keeps its inner double space but loses the spaces before
    /// the comment sign, and a comment needs no space in front of it.
    /// </summary>
    [Theory]
    [InlineData("0.5 click OnHomePlay", "0.5 Click OnHomePlay")]
    [InlineData("2 click OnSelectImage 3", "2 Click OnSelectImage 3")]
    [InlineData("1 click OnPick -1   # trailing comment", "1 Click OnPick -1")]
    [InlineData("0 tap 540 960", "0 Tap 540,960")]
    [InlineData("  3.25\ttap 10.5 0  ", "3.25 Tap 10.5,0")]
    [InlineData("1 lane bottom 1", "1 Lane bottom 1")]
    [InlineData("1 lane top 5", "1 Lane top 5")]
    [InlineData("1 key Escape", "1 Key Escape")]
    [InlineData("1 key Digit3", "1 Key Alpha3")]
    [InlineData("1 key Return", "1 Key Return")]
    [InlineData("1 key Backspace", "1 Key Backspace")]
    [InlineData("1 key z", "1 Key Z")]
    [InlineData("1 key F11", "1 Key F11")]
    [InlineData("1 key Left", "1 Key LeftArrow")]
    [InlineData("1 key Right", "1 Key RightArrow")]
    [InlineData("1 type playerInput Zoë  Ann  # typed", "1 Type playerInput 'Zoë  Ann'")]
    [InlineData("1 type playerInput", "1 Type playerInput ''")]
    [InlineData("1 slider musicSlider 0.25", "1 Slider musicSlider 0.25")]
    [InlineData("1 start NORMAL_1_PLAYER", "1 Start NORMAL_1_PLAYER")]
    [InlineData("4 dump", "4 Dump")]
    [InlineData("1e-1 dump#no space before the comment", "0.1 Dump")]
    public void A_line_parses_into_its_verb_and_arguments(string line, string expected)
    {
        var script = InputScript.Parse(line);
        var command = Assert.Single(script.Commands);
        Assert.Equal(expected, Describe(command));
        Assert.Equal(1, command.LineNumber);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_line_numbers_kept()
    {
        var script = InputScript.Parse("# a whole-line comment\n\n   \n0.5 dump\r\n  # indented comment\n1 tap 1 2 # why\n#\n");
        Assert.Equal(new[] { 4, 6 }, script.Commands.Select(c => c.LineNumber));
        Assert.Equal("1 Tap 1,2", Describe(script.Commands[1]));
        Assert.Equal(1.0, script.LastTime);
    }

    [Fact]
    public void An_empty_script_has_no_commands()
    {
        Assert.Empty(InputScript.Parse(string.Empty).Commands);
        Assert.Empty(InputScript.Parse("# nothing\n\n").Commands);
        Assert.Equal(0.0, InputScript.Empty.LastTime);
    }

    /// <summary>
    /// NaN and Infinity are rejected although .NET can parse them as numbers, and verbs are
    /// case-sensitive, so "Click" is unknown.
    /// </summary>
    [Theory]
    [InlineData("abc click OnPlay", "time \"abc\"")]
    [InlineData("-1 dump", "time \"-1\"")]
    [InlineData("NaN dump", "time \"NaN\"")]
    [InlineData("1", "expected \"<seconds> <verb> [args]\"")]
    [InlineData("1 jump", "unknown verb \"jump\"")]
    [InlineData("1 Click OnPlay", "unknown verb \"Click\"")]
    [InlineData("1 click", "click takes 1 or 2 arguments, got 0")]
    [InlineData("1 click OnPick 1 2", "click takes 1 or 2 arguments, got 3")]
    [InlineData("1 click OnPick 1.5", "argument must be a whole number")]
    [InlineData("1 tap 1", "tap takes 2 arguments, got 1")]
    [InlineData("1 tap a 2", "x must be a number")]
    [InlineData("1 tap 1 Infinity", "y must be a number")]
    [InlineData("1 lane left 2", "\"bottom\" or \"top\"")]
    [InlineData("1 lane top 0", "lane number must be a whole number from 1")]
    [InlineData("1 lane top", "lane takes 2 arguments")]
    [InlineData("1 key Foo", "unknown key \"Foo\"")]
    [InlineData("1 key", "key takes 1 argument, got 0")]
    [InlineData("1 type", "type needs a field name")]
    [InlineData("1 slider musicSlider", "slider takes 2 arguments")]
    [InlineData("1 slider musicSlider loud", "value must be a number")]
    [InlineData("1 start", "start takes 1 argument")]
    [InlineData("1 dump now", "dump takes 0 arguments, got 1")]
    public void A_malformed_line_is_an_error_naming_its_line(string badLine, string problem)
    {
        // The bad line is the third, between valid ones, so an error that named the first line or
        // counted only commands would not pass.
        string text = "# header\n0 dump\n" + badLine + "\n2 dump\n";
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(3, ex.LineNumber);
        Assert.StartsWith("line 3: ", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Load_reads_a_file_and_reports_a_missing_one()
    {
        // The GUID keeps test runs that go on at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "tow-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "0.5 dump\n1 key Escape\n");
        try
        {
            Assert.Equal(2, InputScript.Load(path).Commands.Count);
        }
        finally
        {
            File.Delete(path);
        }

        // The file has just been deleted, so the path is known to be missing. ThrowsAny also
        // accepts subclasses such as FileNotFoundException, which Throws would not.
        Assert.ThrowsAny<IOException>(() => InputScript.Load(path));
    }

    [Fact]
    public void Key_names_cover_letters_digits_and_the_named_keys()
    {
        Assert.Equal(KeyCode.A, InputScript.Parse("0 key A").Commands[0].Key);
        for (int d = 0; d <= 9; d++)
        {
            // Relies on the digit key codes being consecutive: Alpha0 + 3 has to be Alpha3.
            Assert.Equal(KeyCode.Alpha0 + d, InputScript.Parse("0 key Digit" + d).Commands[0].Key);
        }
    }

    /// <summary>
    /// Numbers are written with the invariant culture, so 0.25 keeps its point on a machine that
    /// uses a decimal comma.
    /// </summary>
    private static string Describe(ScriptCommand c)
    {
        string t = c.Time.ToString(CultureInfo.InvariantCulture) + " " + c.Verb;
        // A verb without its own arm yields only time and verb, which fits Dump. A new verb with
        // arguments needs an arm here, or they would go unchecked.
        return c.Verb switch
        {
            ScriptVerb.Click => t + " " + c.Name + (c.Argument is int a ? " " + a : string.Empty),
            ScriptVerb.Tap => t + " " + c.Point.X.ToString(CultureInfo.InvariantCulture) + "," + c.Point.Y.ToString(CultureInfo.InvariantCulture),
            ScriptVerb.Lane => t + " " + (c.Top ? "top" : "bottom") + " " + c.Lane,
            ScriptVerb.Key => t + " " + c.Key,
            ScriptVerb.Type => t + " " + c.Name + " '" + c.TypedText + "'",
            ScriptVerb.Slider => t + " " + c.Name + " " + c.Value.ToString(CultureInfo.InvariantCulture),
            ScriptVerb.Start => t + " " + c.Name,
            _ => t,
        };
    }
}
