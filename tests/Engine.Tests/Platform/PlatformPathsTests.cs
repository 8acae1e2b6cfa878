/*
 * Checks where the log file and the data folder end up on Linux. DesktopPlatform gets its
 * environment lookup as a delegate and the home folder as a string, so the tests choose both
 * without touching the real environment. LogPath is compared as text only, while
 * DataFolder.Resolve also creates the folder and is therefore run inside a temporary one.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class PlatformPathsTests
{
    [Theory]
    [InlineData("/xdg/state", "/home/ann", "/xdg/state/TugOfWool/tugofwool.log")]
    [InlineData("relative/state", "/home/ann", "/home/ann/.local/state/TugOfWool/tugofwool.log")]
    [InlineData("", "/home/ann", "/home/ann/.local/state/TugOfWool/tugofwool.log")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/TugOfWool/tugofwool.log")]
    public void The_log_goes_to_the_xdg_state_folder(string? xdgState, string home, string expected)
    {
        // A relative, empty or unset value falls back to .local/state under home; only the
        // absolute one is used.
        string path = new DesktopPlatform(DesktopKind.Linux, name => name == "XDG_STATE_HOME" ? xdgState : null, home).LogPath();
        Assert.Equal(expected, path);
    }

    [Fact]
    public void The_data_folder_option_wins_and_is_created()
    {
        using var dir = new TempFolder();
        string option = Path.Combine(dir.Path, "custom", "data");
        // The lookup answers every variable with a path, so an option that failed to take
        // precedence would show in the result.
        string resolved = DataFolder.Resolve(option, null, new DesktopPlatform(DesktopKind.Linux, _ => "/should/not/be/used", "/nowhere"));
        Assert.Equal(option, resolved);
        Assert.True(Directory.Exists(option));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_data_folder_follows_xdg_data_home_when_absolute(bool absolute)
    {
        using var dir = new TempFolder();
        string xdg = absolute ? dir.File("xdg-data") : "relative-data";
        string home = dir.File("home");

        string resolved = DataFolder.Resolve(null, null, new DesktopPlatform(DesktopKind.Linux, name => name == "XDG_DATA_HOME" ? xdg : null, home));

        string expected = absolute ? Path.Combine(xdg, "TugOfWool") : Path.Combine(home, ".local", "share", "TugOfWool");
        Assert.Equal(expected, resolved);
        Assert.True(Directory.Exists(expected));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_logged()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("file"), "x");
        var log = new TestLog();

        // The parent is a regular file, so creation must fail; the path is still returned and the
        // failure goes to the log.
        string resolved = DataFolder.Resolve(Path.Combine(dir.File("file"), "data"), log.Log);

        Assert.Equal(Path.Combine(dir.File("file"), "data"), resolved);
        Assert.True(log.Sink.Contains(LogLevel.Error, "Cannot create the data folder"));
    }
}
