/*
 * Checks how TextLayout.Build fits a text into a box: it keeps the asked size where the text fits,
 * and otherwise shrinks it, wraps it or does both. Each test makes its own layout and passes Build
 * the text, a version, size, weight, box width and height, and a measuring function. Half stands
 * in for a real font, so expected widths can be worked out by hand and no window is needed.
 * Results are read back per line, as a width and as UTF-8 bytes ending in a zero.
 */
using System.Text;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // Every character is half the font size wide: easy to reason about.
    private static readonly Func<string, float, float> Half = (s, size) => s.Length * size * 0.5f;

    [Fact]
    public void Text_that_fits_keeps_its_size_and_lines()
    {
        var l = new TextLayout();
        l.Build("PLAY", 1, 40f, true, 400f, 100f, Half);
        Assert.Equal(40f, l.Size);
        Assert.Equal(1, l.LineCount);
        Assert.Equal(80f, l.Width(0));
        Assert.Equal("PLAY\0", Encoding.UTF8.GetString(l.Line(0)));
    }

    [Fact]
    public void A_single_word_too_wide_shrinks_to_the_width()
    {
        var l = new TextLayout();
        // Nine letters at size 40 measure 9 * 40 * 0.5 = 180, twice the box's 90, and there is no
        // space to wrap at, so the size halves to 20.
        l.Build("Wonderful", 1, 40f, false, 90f, 60f, Half);
        Assert.Equal(20f, l.Size, 3);
        Assert.True(l.Width(0) <= 90.01f);
    }

    [Fact]
    public void Long_text_with_spaces_wraps_when_shrinking_would_make_it_too_small()
    {
        var l = new TextLayout();
        // The 27 characters measure 270 at size 20; one line in a width of 100 would need a size
        // of about 7.4.
        l.Build("one two three four five six", 1, 20f, false, 100f, 200f, Half);
        Assert.True(l.LineCount > 1);
        for (int i = 0; i < l.LineCount; i++)
        {
            Assert.True(l.Width(i) <= 100.01f, "line " + i + " is " + l.Width(i) + " wide");
        }

        Assert.True(l.Size >= 20f * TextLayout.WrapBelow - 0.01f);
        Assert.True(l.LineCount * l.Size * TextLayout.LineSpacing <= 200.01f);
    }

    [Fact]
    public void Explicit_lines_are_kept_and_shrunk_to_the_box_height()
    {
        var l = new TextLayout();
        l.Build("a\nb\nc\nd", 1, 40f, false, 0f, 100f, Half);
        Assert.Equal(4, l.LineCount);
        Assert.True(l.LineCount * l.Size * TextLayout.LineSpacing <= 100.01f);
    }

    [Theory]
    [InlineData("😀")]
    [InlineData("👨\u200D👩\u200D👧")]
    [InlineData("e\u0301\u0323")]
    [InlineData("🇯🇵")]
    public void A_word_split_over_lines_is_split_between_whole_characters(string piece)
    {
        // The "ab" keeps neighbouring pieces apart, so each of the twelve counts as its own text
        // element.
        string word = string.Concat(Enumerable.Repeat("ab" + piece, 12));
        var l = new TextLayout();
        l.Build("see " + word + " now", 1, 20f, false, 75f, 2000f, Half);
        Assert.True(l.LineCount > 3, "the word should be split over several lines");
        var lines = Enumerable.Range(0, l.LineCount).Select(i => Encoding.UTF8.GetString(l.Line(i)).TrimEnd('\0')).ToList();
        var pieces = new List<string>();
        foreach (var line in lines)
        {
            var elements = System.Globalization.StringInfo.GetTextElementEnumerator(line);
            while (elements.MoveNext())
            {
                pieces.Add(elements.GetTextElement());
            }
        }

        // The lines hold the text's characters, each whole on one line.
        Assert.Equal(string.Concat(lines).Replace(" ", string.Empty, StringComparison.Ordinal), ("see" + word + "now"));
        // A piece cut by a line break would be read as two other elements and the count would drop
        // below 12.
        Assert.Equal(12, pieces.Count(p => p == piece));
    }

    [Fact]
    public void Non_ascii_names_become_utf8_lines()
    {
        var l = new TextLayout();
        l.Build("Zoë Łukasz", 3, 30f, true, 0f, 0f, Half);
        Assert.Equal(Encoding.UTF8.GetBytes("Zoë Łukasz\0"), l.Line(0));
    }

    [Theory]
    [InlineData(2, 40f, true, 400f, 100f, false)]
    [InlineData(1, 41f, true, 400f, 100f, false)]
    [InlineData(1, 40f, false, 400f, 100f, false)]
    [InlineData(1, 40f, true, 300f, 100f, false)]
    [InlineData(1, 40f, true, 400f, 100f, true)]
    public void A_layout_is_current_only_for_the_same_version_size_weight_and_box(int version, float size, bool bold, float w, float h, bool current)
    {
        var l = new TextLayout();
        l.Build("PLAY", 1, 40f, true, 400f, 100f, Half);
        Assert.Equal(current, l.IsCurrent(version, size, bold, w, h));
        // Asking whether the layout is current must not build it again.
        Assert.Equal(1, l.Builds);
    }
}
