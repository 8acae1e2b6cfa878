/*
 * Opens the archives that one shared packaging run produced and checks their names, layout, file
 * modes, icons, version data and configuration, then starts the Linux program for real. The
 * ReleaseArchives fixture does the packaging before the tests run and is handed to the constructor
 * for each of them. A test calls Require before reading any result, so a failed run shows its own
 * output rather than a missing file. Contents are read through ArchiveReader, while Run starts the
 * child processes. The archives are shared, so tests only read them and unpack into folders of
 * their own.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace TugOfWool.Desktop.Tests.Release;

/// <summary>
/// The packaging command's four archives: what each holds and how, and the Linux one started from an empty
/// folder with no dotnet anywhere on PATH.
/// </summary>
[Collection(ReleaseArchives.Collection)]
public sealed class ReleaseArchiveTests
{
    private const string V = ReleaseArchives.Version;
    private readonly ReleaseArchives _archives;

    public ReleaseArchiveTests(ReleaseArchives archives)
    {
        _archives = archives;
    }

    [Fact]
    public void The_command_makes_the_four_archives_and_nothing_else()
    {
        _archives.Require();
        // GetFiles skips subfolders, so the folders that other tests unpack beside the archives do
        // not count. Ordinal order puts linux before osx before win, and osx-arm64 before osx-x64,
        // as in the expected list.
        var names = Directory.GetFiles(_archives.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(
            new[] { $"TugOfWool-{V}-linux-x64.tar.gz", $"TugOfWool-{V}-osx-arm64.zip", $"TugOfWool-{V}-osx-x64.zip", $"TugOfWool-{V}-win-x64.zip" },
            names);
    }

    [Fact]
    public void The_command_lets_go_of_its_output_soon_after_its_last_archive()
    {
        _archives.Require();
        // The value is null when the output was still open as the fixture stopped waiting; the
        // pattern then fails and the message names the holders instead of a time.
        Assert.True(
            _archives.OutputEndedAfterArchives is TimeSpan after && after <= ReleaseArchives.Linger,
            _archives.OutputEndedAfterArchives is TimeSpan late
                ? $"the command's output ended {late.TotalSeconds:F0} s after its last archive"
                : "the command's output was still held open well over a minute after its last archive, by:\n" + string.Join("\n", _archives.PipeHolders));
    }

    [Fact]
    public void The_command_leaves_nothing_in_its_temporary_folder()
    {
        // This has to come first: LeftInTemp keeps its empty default when the run timed out, and
        // the check below would then pass for a run that never finished.
        _archives.Require();
        Assert.Empty(_archives.LeftInTemp);
    }

    [Fact]
    public void The_linux_archive_holds_an_executable_a_desktop_entry_an_icon_fonts_and_the_release_configuration()
    {
        _archives.Require();
        var tar = ArchiveReader.Open(_archives.Archive("linux-x64"));
        string top = $"TugOfWool-{V}-linux-x64/";
        Assert.All(tar.Names, n => Assert.StartsWith(top, n, StringComparison.Ordinal));

        // The groups are owner, group and others, so this is mode 755: everyone may run the
        // program, only the owner may write it. The desktop entry below is 644, as it is read and
        // not run.
        Assert.Equal((UnixFileMode)0b111_101_101, tar.Mode(top + "tugofwool"));
        Assert.True(tar.Mode(top + "libraylib.so").HasFlag(UnixFileMode.UserRead));
        Assert.Equal((UnixFileMode)0b110_100_100, tar.Mode(top + "tugofwool.desktop"));

        var entry = tar.Text(top + "tugofwool.desktop").Split('\n');
        Assert.Equal("[Desktop Entry]", entry[0]);
        foreach (var line in new[] { "Type=Application", "Name=Tug of Wool", "Exec=tugofwool", "Icon=tugofwool", "Terminal=false", "Categories=Game;ArcadeGame;" })
        {
            Assert.Contains(line, entry);
        }

        Assert.Equal(new[] { (256, 256) }, ArchiveReader.PngSizes(tar.Bytes(top + "tugofwool.png")));
        AssertShipsFontsAndReleaseConfig(tar, top);
    }

    [Fact]
    public void The_linux_archive_built_on_linux_is_one_native_program_and_the_others_are_ready_to_run()
    {
        _archives.Require();
        Assert.Contains("Publishing linux-x64 (Native AOT) ...", _archives.Output, StringComparison.Ordinal);
        Assert.Contains("Publishing win-x64 (ReadyToRun: Native AOT cannot compile for another operating system) ...", _archives.Output, StringComparison.Ordinal);
        var tar = ArchiveReader.Open(_archives.Archive("linux-x64"));
        string top = $"TugOfWool-{V}-linux-x64/";
        // These are the four bytes 7F 45 4C 46 that open an ELF file. A script or a Windows
        // program under this name would fail here.
        Assert.Equal("\u007fELF"u8.ToArray(), tar.Bytes(top + "tugofwool")[..4]);
        // The game and the runtime are compiled into it: no assemblies, no runtime, no symbols beside it.
        Assert.DoesNotContain(tar.Names, n => n.EndsWith(".dll", StringComparison.Ordinal) || n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith(".dbg", StringComparison.Ordinal));
        Assert.DoesNotContain(tar.Names, n => n.Contains("libcoreclr", StringComparison.Ordinal));
        // The ReadyToRun build keeps its managed assembly beside the launcher, which is how it
        // differs from the single native program above.
        Assert.True(ArchiveReader.Open(_archives.Archive("win-x64")).Has($"TugOfWool-{V}-win-x64/tugofwool.dll"));
    }

    [Fact]
    public void The_windows_exe_is_a_windowed_program_carrying_the_icon_and_version()
    {
        _archives.Require();
        var zip = ArchiveReader.Open(_archives.Archive("win-x64"));
        string top = $"TugOfWool-{V}-win-x64/";
        Assert.All(zip.Names, n => Assert.StartsWith(top, n, StringComparison.Ordinal));
        Assert.True(zip.Has(top + "raylib.dll"));

        byte[] exe = zip.Bytes(top + "tugofwool.exe");
        Assert.Equal((byte)'M', exe[0]);
        // The four bytes at 0x3C of the DOS header give the offset of the PE signature, which
        // varies between files.
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        const int GuiSubsystem = 2;
        // From the signature, skip its own 4 bytes and the 20-byte COFF header; the subsystem
        // field lies 68 bytes into the optional header, 92 bytes on in total. A console program
        // has 3 here and would open a terminal window beside the game.
        Assert.Equal(GuiSubsystem, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4 + 20 + 68)));

        // Sorting by width, then height, makes the order of the images in the file irrelevant. A
        // missing, extra or repeated size still fails.
        var icons = ArchiveReader.PngSizes(exe).Order().ToArray();
        Assert.Equal(new[] { (16, 16), (32, 32), (48, 48), (64, 64), (128, 128), (256, 256) }, icons);

        // The version resource holds its texts in UTF-16.
        foreach (var text in new[] { "FileVersion", "9.8.7.0", "ProductVersion", V, "ProductName", "Tug of Wool" })
        {
            // The closing null makes the text match only where it ends: a version such as
            // 9.8.7-test followed by a build suffix is not accepted.
            Assert.True(exe.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text + "\0")) >= 0, text + " is not in the version resource");
        }
        AssertShipsFontsAndReleaseConfig(zip, top);
    }

    [Theory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void The_mac_archives_hold_an_app_bundle_with_info_plist_and_icns(string rid)
    {
        _archives.Require();
        var zip = ArchiveReader.Open(_archives.Archive(rid));
        const string app = "Tug of Wool.app/Contents/";
        Assert.All(zip.Names, n => Assert.StartsWith("Tug of Wool.app/", n, StringComparison.Ordinal));
        Assert.Equal((UnixFileMode)0b111_101_101, zip.Mode(app + "MacOS/tugofwool"));
        Assert.True(zip.Has(app + "MacOS/libraylib.dylib"));

        var plist = ReadPlist(zip.Text(app + "Info.plist"));
        Assert.Equal("tugofwool", plist["CFBundleExecutable"]);
        Assert.Equal("com.tugofwool.game", plist["CFBundleIdentifier"]);
        Assert.Equal("Tug of Wool", plist["CFBundleName"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        // Both bundle versions are the numeric part alone, without the -test suffix of the
        // packaged version.
        Assert.Equal("9.8.7", plist["CFBundleShortVersionString"]);
        Assert.Equal("9.8.7", plist["CFBundleVersion"]);
        Assert.Equal("TugOfWool.icns", plist["CFBundleIconFile"]);
        Assert.Equal("true", plist["NSHighResolutionCapable"]);

        var icns = zip.Bytes(app + "Resources/TugOfWool.icns");
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // An icns file opens with its four-letter tag and its total size, big-endian and counting
        // these 8 bytes, so a truncated file is caught here.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var parts = new List<(string, int)>();
        // Each entry is a 4-byte type, a 4-byte length that includes those 8 bytes, and then the
        // image. An entry at 8 with length 108 has its PNG in bytes 16 to 115, and the next entry
        // starts at 116. A length below 8 makes the slice throw, so the loop cannot stall.
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = ArchiveReader.PngSizes(icns[(at + 8)..(at + length)]);
            Assert.Single(png);
            Assert.Equal(png[0].Width, png[0].Height);
            parts.Add((Encoding.ASCII.GetString(icns, at, 4), png[0].Width));
            at += length;
        }

        Assert.Equal(new[] { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) }, parts);
        AssertShipsFontsAndReleaseConfig(zip, app + "MacOS/");
    }

    [SkippableFact]
    public void The_linux_archive_unpacked_into_an_empty_folder_plays_in_a_window_without_dotnet_on_path()
    {
        _archives.Require();
        Window.WindowRun.RequireDisplay();
        // Lies inside the fixture's folder, so it is removed with the archives; the random name
        // keeps repeated runs apart.
        string folder = Path.Combine(_archives.Folder, "unpacked-" + Guid.NewGuid().ToString("N"));
        string emptyPath = Path.Combine(folder, "empty-path");
        Directory.CreateDirectory(emptyPath);
        // A null path leaves PATH as inherited, which is needed to find tar. Unpacking with tar
        // also restores the execute bit that the start below relies on.
        Run("tar", folder, null, "-xzf", _archives.Archive("linux-x64"), "-C", folder);
        string exe = Path.Combine(folder, $"TugOfWool-{V}-linux-x64", "tugofwool");

        var (code, stdout) = Run(exe, folder, emptyPath, "--version");
        Assert.Equal(0, code);
        // Run appends stderr to stdout, so this exact match also requires that the program wrote
        // no errors.
        Assert.Equal("tugofwool " + V + "\n", stdout);

        string shot = Path.Combine(folder, "home.png");
        // The game gets an empty PATH and a display of its own through env.
        using var display = new Rendering.ChildDisplay();
        display.Require();
        (code, stdout) = Run("env", folder, null, "-u", "DOTNET_ROOT", "DISPLAY=" + display.Display, "PATH=" + emptyPath,
            "HOME=" + Path.Combine(folder, "home"), "XDG_DATA_HOME=" + Path.Combine(folder, "xdg-data"), "XDG_STATE_HOME=" + Path.Combine(folder, "xdg-state"),
            exe, "--screenshot", shot, "--seconds", "1.5");
        Assert.True(code == 0, stdout);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or blank");
        // The release configuration keeps the services quiet, and the shipped fonts are drawn with.
        Assert.Contains("[I] No advert server is configured: adverts are off", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("No TrueType font found", stdout, StringComparison.Ordinal);
        // These two folders exist only if the game followed the XDG variables passed above rather
        // than the user's real home.
        Assert.True(Directory.Exists(Path.Combine(folder, "xdg-data", "TugOfWool")));
        Assert.True(File.Exists(Path.Combine(folder, "xdg-state", "TugOfWool", "tugofwool.log")));
    }

    /// <summary>
    /// The prefix is the folder that holds the program, with its closing slash: the top folder for
    /// Linux and Windows, Contents/MacOS inside the mac bundle.
    /// </summary>
    private static void AssertShipsFontsAndReleaseConfig(ArchiveReader archive, string binaries)
    {
        foreach (var font in new[] { "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf" })
        {
            byte[] bytes = archive.Bytes(binaries + font);
            // Version 1.0 in the first four bytes marks a font with TrueType outlines.
            Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes[..4]);
        }

        Assert.Contains("DejaVu", archive.Text(binaries + "fonts/DejaVu-LICENSE.txt"), StringComparison.Ordinal);

        using var config = JsonDocument.Parse(archive.Text(binaries + "appsettings.json"));
        foreach (var key in new[] { "PromoServer", "CrossPromoURL", "StartupURL", "AdServerURL" })
        {
            // GetProperty throws for an absent key, so each address has to be present and blank,
            // not merely left out.
            Assert.Equal(string.Empty, config.RootElement.GetProperty(key).GetString());
        }
    }

    private static Dictionary<string, string> ReadPlist(string text)
    {
        // A plist dict is a flat run of elements in which each key is followed by its value, so
        // the loop steps by two.
        var dict = XDocument.Parse(text).Root!.Element("dict")!.Elements().ToList();
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            // A boolean is an empty element whose name is the value, so its name is stored; other
            // values are stored as their text.
            result[dict[i].Value] = dict[i + 1].Name.LocalName is "true" or "false" ? dict[i + 1].Name.LocalName : dict[i + 1].Value;
        }

        return result;
    }

    /// <summary>Runs a program; with <paramref name="path"/> set, that is its whole PATH and its home is inside <paramref name="folder"/>.</summary>
    internal static (int Code, string Output) Run(string program, string folder, string? path, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // With a null path the child inherits the whole environment, and the caller sets what it
        // needs through env.
        if (path is not null)
        {
            start.Environment["PATH"] = path;
            start.Environment.Remove("DOTNET_ROOT");
            start.Environment["HOME"] = Path.Combine(folder, "home");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "xdg-data");
            start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "xdg-state");
        }

        using var process = Process.Start(start)!;
        // Both pipes are read while the program runs. Reading one after the other could leave the
        // child blocked on the full second pipe until the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Helpers the program started are ended too, or they could outlive the test and keep
            // the pipes open.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not end within 120 s");
        }

        // Result waits for each pipe to reach its end, so the text is complete. All of stdout
        // comes before stderr, not in the order written.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
