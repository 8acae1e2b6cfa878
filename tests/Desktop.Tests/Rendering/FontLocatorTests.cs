/*
 * Checks how a usable font file is found and which files count as usable. One test asks for a real
 * font in normal and bold on a machine with the DejaVu folder; the other fills a temporary folder
 * with files of known names and tries each against the loadable rule.
 */
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop.Tests.Rendering;

public sealed class FontLocatorTests
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_truetype_sans_is_found_on_a_machine_with_dejavu(bool bold)
    {
        bool ci = Environment.GetEnvironmentVariable("CI") == "true";
        bool dejavu = Directory.Exists("/usr/share/fonts/truetype/dejavu");
        // This must stay ahead of the skip: on CI a missing folder fails the test here, while
        // elsewhere the next line only skips it.
        Assert.False(ci && !dejavu, "fonts-dejavu-core is required on CI");
        Skip.IfNot(dejavu, "DejaVu fonts are not installed");
        string? path = FontLocator.Find(bold);
        Assert.NotNull(path);
        Assert.True(FontLocator.IsLoadable(path));
    }

    [Fact]
    public void Only_existing_ttf_and_otf_files_are_loadable()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tow-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var name in new[] { "a.ttf", "b.OTF", "c.pcf.gz", "d.ttc" })
            {
                // One zero byte is no font, yet a.ttf must pass, so the rule goes by extension, in
                // either case, and existence, not by content.
                File.WriteAllBytes(Path.Combine(dir, name), new byte[] { 0 });
            }

            Assert.True(FontLocator.IsLoadable(Path.Combine(dir, "a.ttf")));
            Assert.True(FontLocator.IsLoadable(Path.Combine(dir, "b.OTF")));
            Assert.False(FontLocator.IsLoadable(Path.Combine(dir, "c.pcf.gz")));
            Assert.False(FontLocator.IsLoadable(Path.Combine(dir, "d.ttc")));
            Assert.False(FontLocator.IsLoadable(Path.Combine(dir, "missing.ttf")));
            Assert.False(FontLocator.IsLoadable(null));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
