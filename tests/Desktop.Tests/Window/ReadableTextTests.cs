using System.Text;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>Long texts on screen stay readable: the share text's addresses wrap at their slashes instead of shrinking everything.</summary>
public sealed class ReadableTextTests
{
    // Every character is half the font size wide.
    private static readonly Func<string, float, float> Half = (s, size) => s.Length * size * 0.5f;

    /// <summary>
    /// Trailing NULs are trimmed so that the decoded line compares equal to a plain string.
    /// </summary>
    private static string Line(TextLayout l, int i) => Encoding.UTF8.GetString(l.Line(i)).TrimEnd('\0');

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.tugofwool.game")]
    [InlineData("https://apps.apple.com/app/id1234567890?action=write-review")]
    public void A_long_address_in_a_text_of_several_lines_wraps_at_the_asked_size(string address)
    {
        var l = new TextLayout();
        // At size 20 a character is 10 wide, so 40 fit in 400; both addresses are longer and must
        // wrap.
        l.Build("I like this game\n\nAndroid : " + address, 1, 20f, false, 400f, 400f, Half);
        Assert.Equal(20f, l.Size);
        var joined = new StringBuilder();
        bool atBreak = false;
        for (int i = 0; i < l.LineCount; i++)
        {
            Assert.True(l.Width(i) <= 400.01f, "line " + i + " is " + l.Width(i) + " wide");
            string line = Line(l, i);
            // Collecting starts only at a line beginning with "https", so the address must not
            // share a line with "Android : ".
            if (line.StartsWith("https", StringComparison.Ordinal) || joined.Length > 0)
            {
                joined.Append(line);
                atBreak |= line.EndsWith('/') || line.EndsWith('?');
            }
        }

        Assert.Equal(address, joined.ToString());
        Assert.True(atBreak, "the address was not split after a slash or a question mark");
    }

    [Fact]
    public void A_one_line_label_a_little_too_wide_still_shrinks_onto_one_line()
    {
        var l = new TextLayout();
        // 11 characters at 23 each make 253, over the 200 allowed.
        l.Build("Open folder", 1, 46f, true, 200f, 120f, Half);
        Assert.Equal(1, l.LineCount);
        Assert.True(l.Width(0) <= 200.01f);
        Assert.True(l.Size < 46f);
    }

    [Fact]
    public void A_word_without_break_characters_is_cut_only_where_the_line_is_full()
    {
        var l = new TextLayout();
        // At 5 a character, 20 letters fill the 100, leaving six for the next line.
        l.Build("go now\nabcdefghijklmnopqrstuvwxyz", 1, 10f, false, 100f, 200f, Half);
        Assert.Equal(10f, l.Size);
        Assert.Equal(new[] { "go now", "abcdefghijklmnopqrst", "uvwxyz" }, Enumerable.Range(0, l.LineCount).Select(i => Line(l, i)).ToArray());
    }
}
