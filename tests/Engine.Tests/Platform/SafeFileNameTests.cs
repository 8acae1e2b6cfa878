/*
 * Checks the two steps that turn a name from a server into a path in a cache folder. ForCache
 * rewrites any text into one plain file name, and CombineInside joins a name to a folder or
 * returns null when the result would not lie directly in it. The last test chains them: whatever
 * ForCache returns, CombineInside must accept.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class SafeFileNameTests
{
    /// <summary>
    /// Separators and other forbidden characters each become an underscore, and a leading dot gets
    /// one put before it: "../../x" turns into ".._.._x" and then "_.._.._x". An emoji is two chars
    /// but gives one underscore, a combining accent is composed, and a null or empty name becomes
    /// "_".
    /// </summary>
    [Theory]
    [InlineData("Hop Frog Rally", ".mp4", "Hop Frog Rally.mp4")]
    [InlineData("Sheep_Run-2.v1", ".mp4", "Sheep_Run-2.v1.mp4")]
    [InlineData("Zoë Łukasz", ".mp4", "Zoë Łukasz.mp4")]
    [InlineData("Zoe\u0308", ".mp4", "Zoë.mp4")]
    [InlineData("羊の綱引き", ".mp4", "羊の綱引き.mp4")]
    [InlineData("../../x", ".mp4", "_.._.._x.mp4")]
    [InlineData("..", ".mp4", "_...mp4")]
    [InlineData(".hidden", ".mp4", "_.hidden.mp4")]
    [InlineData("/etc/passwd", ".mp4", "_etc_passwd.mp4")]
    [InlineData("a\\b:c*d?e\"f<g>h|i", ".png", "a_b_c_d_e_f_g_h_i.png")]
    [InlineData("tab\there\nnew", ".mp4", "tab_here_new.mp4")]
    [InlineData("nul\0byte", ".mp4", "nul_byte.mp4")]
    [InlineData("sheep \U0001F411 go", ".mp4", "sheep _ go.mp4")]
    [InlineData("", ".mp4", "_.mp4")]
    [InlineData(null, ".mp4", "_.mp4")]
    [InlineData("~", ".mp4", "_.mp4")]
    public void Server_names_become_safe_cache_names(string? name, string extension, string expected)
    {
        Assert.Equal(expected, SafeFileName.ForCache(name, extension));
    }

    [Fact]
    public void A_broken_surrogate_becomes_one_underscore()
    {
        // Built in code: test-case serialization would replace the lone surrogate before it got here.
        string name = "broken " + (char)0xD800 + " half";
        Assert.Equal("broken _ half.mp4", SafeFileName.ForCache(name, ".mp4"));
    }

    [Fact]
    public void Long_names_are_cut_without_splitting_a_character()
    {
        // The emoji's two chars would sit at positions 100 and 101, across the cut. It must end as
        // one underscore in position 100, not as half a pair.
        string name = new string('a', 99) + "\U0001F411" + new string('b', 50);
        string safe = SafeFileName.ForCache(name, ".mp4");
        Assert.Equal(new string('a', 99) + "_.mp4", safe);

        // Each of these characters is a single char, so the first fits as number 100 and the
        // second is dropped.
        string wide = new string('a', 99) + "羊羊";
        Assert.Equal(new string('a', 99) + "羊.mp4", SafeFileName.ForCache(wide, ".mp4"));
        // The limit covers the name only; the 4 is the length of ".mp4".
        Assert.Equal(SafeFileName.MaxNameLength + 4, SafeFileName.ForCache(new string('x', 500), ".mp4").Length);
    }

    /// <summary>
    /// Only "." and ".." have a special meaning as path segments, so "..." is an ordinary name.
    /// </summary>
    [Theory]
    [InlineData("Hop Frog Rally.mp4", true)]
    [InlineData("_.hidden.mp4", true)]
    [InlineData("...", true)]
    [InlineData("../x.mp4", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("sub/x.mp4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("x\0y", false)]
    public void Combined_paths_must_stay_directly_inside_the_folder(string fileName, bool inside)
    {
        using var dir = new TempFolder();
        string? path = SafeFileName.CombineInside(dir.Path, fileName);
        if (inside)
        {
            Assert.Equal(Path.Combine(dir.Path, fileName), path);
        }
        else
        {
            Assert.Null(path);
        }
    }

    [Fact]
    public void A_sibling_folder_sharing_the_prefix_is_not_inside()
    {
        using var dir = new TempFolder();
        string folder = Path.Combine(dir.Path, "data");
        // The resolved path begins with the text of the folder path, "data", so a bare prefix
        // comparison would let it through.
        Assert.Null(SafeFileName.CombineInside(folder, "../data-evil/x.mp4"));
        // A trailing separator on the folder must not change the result.
        Assert.Equal(Path.Combine(folder, "x.mp4"), SafeFileName.CombineInside(folder + "/", "x.mp4"));
    }

    [Fact]
    public void Every_cache_name_combines_inside_its_folder()
    {
        using var dir = new TempFolder();
        // The fixed seed makes a failing name come back on every run.
        var random = new Random(3);
        // Mostly characters that ForCache must replace or guard, so that short names of 0 to 11
        // chars often combine several.
        const string alphabet = "./\\\0 ~-_aZ9é\u0001\n羊";
        for (int i = 0; i < 2000; i++)
        {
            var chars = new char[random.Next(0, 12)];
            for (int c = 0; c < chars.Length; c++)
            {
                chars[c] = alphabet[random.Next(alphabet.Length)];
            }

            string safe = SafeFileName.ForCache(new string(chars), ".mp4");
            Assert.Equal(Path.Combine(dir.Path, safe), SafeFileName.CombineInside(dir.Path, safe));
        }
    }
}
