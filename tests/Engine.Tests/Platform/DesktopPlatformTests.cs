/*
 * Pins down how DesktopPlatform picks folders, start commands and program paths. Each test builds
 * one from a desktop kind, a lookup that replaces the environment variables and a home folder,
 * then compares the exact strings or the ProcessStartInfo it returns. Nothing is launched, and
 * apart from the temporary folder and the check of the current process, the results do not depend
 * on the machine. Paths must therefore follow the given kind, not the system running the tests.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

/// <summary>Each desktop's folders and openers, chosen from an injected desktop kind so all three run here.</summary>
public class DesktopPlatformTests
{
    /// <summary>
    /// The base of the expected AppData paths when a variable is missing or unusable.
    /// </summary>
    private const string WindowsHome = @"C:\Users\Ann";

    private static DesktopPlatform Windows(string? appData = null, string? localAppData = null)
        => new(DesktopKind.Windows, name => name switch
        {
            "APPDATA" => appData,
            "LOCALAPPDATA" => localAppData,
            // Variables of the other desktops must not leak into Windows' choice.
            "XDG_DATA_HOME" => "/xdg/data",
            "XDG_STATE_HOME" => "/xdg/state",
            _ => null,
        }, WindowsHome);

    /// <summary>
    /// Answers every XDG_ variable with a path, so a macOS choice that consulted one would show
    /// /xdg/ in its result.
    /// </summary>
    private static DesktopPlatform Mac() => new(DesktopKind.MacOS, name => name.StartsWith("XDG_", StringComparison.Ordinal) ? "/xdg/" + name : null, "/Users/ann");

    /// <summary>
    /// Each variable falls back on its own: in the second row the network path is kept for data
    /// while the logs go under the home folder. A relative value counts as not set, as the last row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(@"D:\Roaming", @"E:\Local", @"D:\Roaming\TugOfWool", @"E:\Local\TugOfWool\Logs\tugofwool.log")]
    [InlineData(@"\\server\profiles\ann", null, @"\\server\profiles\ann\TugOfWool", @"C:\Users\Ann\AppData\Local\TugOfWool\Logs\tugofwool.log")]
    [InlineData(null, null, @"C:\Users\Ann\AppData\Roaming\TugOfWool", @"C:\Users\Ann\AppData\Local\TugOfWool\Logs\tugofwool.log")]
    [InlineData("relative", @"also\relative", @"C:\Users\Ann\AppData\Roaming\TugOfWool", @"C:\Users\Ann\AppData\Local\TugOfWool\Logs\tugofwool.log")]
    public void Windows_keeps_data_in_roaming_app_data_and_logs_in_local_app_data(string? appData, string? localAppData, string data, string log)
    {
        var platform = Windows(appData, localAppData);

        Assert.Equal(data, platform.DataFolder());
        Assert.Equal(log, platform.LogPath());
    }

    [Fact]
    public void MacOS_keeps_data_in_application_support_and_logs_in_library_logs()
    {
        var platform = Mac();

        Assert.Equal("/Users/ann/Library/Application Support/TugOfWool", platform.DataFolder());
        Assert.Equal("/Users/ann/Library/Logs/TugOfWool/tugofwool.log", platform.LogPath());
    }

    [Fact]
    public void Linux_follows_xdg()
    {
        // Only the data variable is set, so the log path shows the default, .local/state under the
        // home folder.
        var platform = new DesktopPlatform(DesktopKind.Linux, name => name == "XDG_DATA_HOME" ? "/xdg/data" : null, "/home/ann");

        Assert.Equal("/xdg/data/TugOfWool", platform.DataFolder());
        Assert.Equal("/home/ann/.local/state/TugOfWool/tugofwool.log", platform.LogPath());
    }

    /// <summary>
    /// The XDG cache variable counts on Linux alone, and there only as an absolute path: "relative"
    /// gives .cache under the home folder. The macOS and Windows rows set it too, to show it is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(DesktopKind.Linux, "/xdg/cache", null, "/xdg/cache/TugOfWool")]
    [InlineData(DesktopKind.Linux, "relative", null, "/home/ann/.cache/TugOfWool")]
    [InlineData(DesktopKind.MacOS, "/xdg/cache", null, "/home/ann/Library/Caches/TugOfWool")]
    [InlineData(DesktopKind.Windows, "/xdg/cache", @"E:\Local", @"E:\Local\TugOfWool\Cache")]
    public void Each_desktop_keeps_its_cache_where_its_caches_go(DesktopKind kind, string xdgCache, string? localAppData, string cache)
    {
        var platform = new DesktopPlatform(kind, name => name switch
        {
            "XDG_CACHE_HOME" => xdgCache,
            "LOCALAPPDATA" => localAppData,
            _ => null,
        }, "/home/ann");

        Assert.Equal(cache, platform.CacheFolder());
    }

    [Theory]
    [InlineData(DesktopKind.Linux, "xdg-open")]
    [InlineData(DesktopKind.MacOS, "open")]
    public void Unix_desktops_open_a_link_with_their_opener_as_one_argument_without_a_shell(DesktopKind kind, string program)
    {
        // Spaces, quotes, $( ) and backticks would be split or run by a shell. The list must hold
        // this exact string as its single entry, unescaped.
        const string url = "https://example.com/a?b=1&c=$(touch pwned) 'x' `id`";
        var start = new DesktopPlatform(kind, _ => null, "/home/ann").LinkStart(url);

        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { url }, start.ArgumentList);
        Assert.Equal(string.Empty, start.Arguments);
    }

    [Fact]
    public void Windows_hands_a_link_to_the_shell_as_the_file_to_open_with_no_arguments()
    {
        const string url = "https://example.com/a?b=1&c=2";
        // Unlike on the Unix desktops, the address goes in FileName, and UseShellExecute must be
        // true: without it Windows would look for a program of that name.
        var start = Windows().LinkStart(url);

        Assert.Equal(url, start.FileName);
        Assert.True(start.UseShellExecute);
        Assert.Empty(start.ArgumentList);
        Assert.Equal(string.Empty, start.Arguments);
    }

    /// <summary>
    /// A local path, a file: address, an application bundle and a web address with a line break
    /// must each be refused by an exception, before any start information is returned.
    /// </summary>
    [Theory]
    [InlineData(DesktopKind.Windows, @"C:\Windows\System32\calc.exe")]
    [InlineData(DesktopKind.Windows, "file:///C:/Windows/System32/calc.exe")]
    [InlineData(DesktopKind.MacOS, "/Applications/Calculator.app")]
    [InlineData(DesktopKind.Linux, "https://example.com/\n--evil")]
    public void No_desktop_hands_its_opener_anything_but_a_safe_web_address(DesktopKind kind, string target)
    {
        var platform = new DesktopPlatform(kind, _ => null, "/home/ann");
        Assert.Throws<ArgumentException>(() => platform.LinkStart(target));
    }

    [Theory]
    [InlineData(DesktopKind.Linux, "xdg-open")]
    [InlineData(DesktopKind.MacOS, "open")]
    [InlineData(DesktopKind.Windows, "explorer.exe")]
    public void A_folder_opens_in_the_desktops_file_manager_as_one_argument(DesktopKind kind, string program)
    {
        // The spaces and the semicolon must reach the file manager as part of one folder name.
        // Windows names explorer.exe here rather than using the shell as it does for links.
        const string folder = "/data/Tug of Wool; rm -rf ~";
        var start = new DesktopPlatform(kind, _ => null, "/home/ann").FolderStart(folder);

        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { folder }, start.ArgumentList);
    }

    /// <summary>
    /// Windows adds .exe to the bare name, and the glibc tuning is on for Linux alone.
    /// </summary>
    [Theory]
    [InlineData(DesktopKind.Linux, "ffmpeg", true)]
    [InlineData(DesktopKind.MacOS, "ffmpeg", false)]
    [InlineData(DesktopKind.Windows, "ffmpeg.exe", false)]
    public void Program_names_and_the_allocator_tuning_follow_the_desktop(DesktopKind kind, string ffmpeg, bool tunesAllocator)
    {
        var platform = new DesktopPlatform(kind, _ => null, "/home/ann");

        Assert.Equal(ffmpeg, platform.ExecutableName("ffmpeg"));
        Assert.Equal(tunesAllocator, platform.TunesGlibcAllocator);
    }

    [Theory]
    [InlineData(DesktopKind.Linux)]
    [InlineData(DesktopKind.MacOS)]
    [InlineData(DesktopKind.Windows)]
    public void Without_a_home_folder_nothing_lands_in_the_working_directory(DesktopKind kind)
    {
        // With no variables and an empty home, joining the parts would give a relative path, which
        // lands in the working directory. The temporary folder has to take the place of home.
        var platform = new DesktopPlatform(kind, _ => null, string.Empty);

        // GetTempPath ends with a separator, trimmed so that the comparison does not depend on it.
        Assert.StartsWith(Path.GetTempPath().TrimEnd('/'), platform.DataFolder());
        Assert.StartsWith(Path.GetTempPath().TrimEnd('/'), platform.LogPath());
    }

    [Fact]
    public void This_process_is_detected_once_as_the_desktop_it_runs_on()
    {
        // Whatever is neither Windows nor macOS is expected to count as Linux.
        var expected = OperatingSystem.IsWindows() ? DesktopKind.Windows : OperatingSystem.IsMacOS() ? DesktopKind.MacOS : DesktopKind.Linux;
        Assert.Equal(expected, DesktopPlatform.Current.Kind);
        // Two reads must give the same instance, not two equal ones.
        Assert.Same(DesktopPlatform.Current, DesktopPlatform.Current);
    }

    /// <summary>
    /// The second row expects null although ffmpeg is present in two other folders: one is not on
    /// this PATH, and Homebrew's is searched on macOS only. The Windows row splits at semicolons,
    /// drops the quotes around the folder and adds .exe, giving C:\Program
    /// Files\ffmpeg\bin\ffmpeg.exe.
    /// </summary>
    [Theory]
    [InlineData(DesktopKind.Linux, "/usr/bin:/opt/tools/bin", "/opt/tools/bin/ffmpeg")]
    [InlineData(DesktopKind.Linux, "/usr/bin", null)]
    [InlineData(DesktopKind.MacOS, "/usr/bin:/bin", "/opt/homebrew/bin/ffmpeg")]
    [InlineData(DesktopKind.Windows, @"C:\Windows;""C:\Program Files\ffmpeg\bin""", @"C:\Program Files\ffmpeg\bin\ffmpeg.exe")]
    public void Programs_are_found_on_path_and_on_macos_in_homebrews_folders(DesktopKind kind, string path, string? expected)
    {
        // Takes the place of the disk: FindProgram asks this set whether a path exists, so a
        // candidate must match an entry exactly, including case and separators.
        var present = new HashSet<string>(StringComparer.Ordinal)
        {
            "/opt/tools/bin/ffmpeg", "/opt/homebrew/bin/ffmpeg", @"C:\Program Files\ffmpeg\bin\ffmpeg.exe",
        };
        var platform = new DesktopPlatform(kind, name => name == "PATH" ? path : null, "/home/ann");

        Assert.Equal(expected, platform.FindProgram("ffmpeg", present.Contains));
    }
}
