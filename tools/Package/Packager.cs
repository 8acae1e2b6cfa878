using System.Diagnostics;
using System.Security;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Package;

/// <summary>
/// Publishes each self-contained build from the repository's sources into a private build folder (so a
/// developer's own bin/ and obj/ are left alone), lays it out the way its desktop expects and archives it.
/// </summary>
public sealed class Packager
{
    public const string BundleName = "Tug of Wool.app";
    public const string BundleId = "com.tugofwool.game";

    private readonly PackageOptions _options;
    private readonly string _repo;
    private readonly TextWriter _out;
    /// <summary>
    /// PNGs by side length. The .ico, the .icns and the Linux picture share sizes such as 256, so
    /// each size is painted once per run.
    /// </summary>
    private readonly Dictionary<int, byte[]> _icons = new();

    private readonly CancellationToken _stop;

    public Packager(PackageOptions options, string repositoryRoot, TextWriter output, CancellationToken stop = default)
    {
        _options = options;
        _repo = repositoryRoot;
        _out = output;
        _stop = stop;
    }

    /// <summary>
    /// A relative --output is resolved against the current directory, whereas the default lies
    /// under the repository root.
    /// </summary>
    public string OutputFolder => Path.GetFullPath(_options.OutputFolder ?? Path.Combine(_repo, "artifacts"));

    /// <summary>Makes every requested archive; returns their paths.</summary>
    public IReadOnlyList<string> Run()
    {
        Directory.CreateDirectory(OutputFolder);
        string work = Path.Combine(Path.GetTempPath(), "tugofwool-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string ico = Path.Combine(work, "tugofwool.ico");
            File.WriteAllBytes(ico, IconFiles.Ico(_icons));
            var made = new List<string>();
            foreach (var target in _options.Targets)
            {
                _stop.ThrowIfCancellationRequested();
                var clock = Stopwatch.StartNew();
                string archive = Make(target, work, ico);
                made.Add(archive);
                _out.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / (1024.0 * 1024.0):F1} MiB in {clock.Elapsed.TotalSeconds:F0} s");
            }

            return made;
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _out.WriteLine("Could not remove the build folder " + work + ": " + e.Message);
            }
        }
    }

    private string Make(PackageTarget target, string work, string ico)
    {
        string version = _options.Version;
        string stage = Path.Combine(work, target.Rid);
        string top = Path.Combine(stage, target.IsMac ? BundleName : target.TopFolder(version));
        string binaries = target.IsMac ? Path.Combine(top, "Contents", "MacOS") : top;
        Publish(target, work, binaries, ico);
        ShipReleaseFiles(binaries);

        if (target.IsMac)
        {
            string resources = Path.Combine(top, "Contents", "Resources");
            Directory.CreateDirectory(resources);
            File.WriteAllBytes(Path.Combine(resources, "TugOfWool.icns"), IconFiles.Icns(_icons));
            File.WriteAllText(Path.Combine(top, "Contents", "Info.plist"), InfoPlist(version));
        }
        else if (!target.IsWindows)
        {
            File.WriteAllBytes(Path.Combine(top, "tugofwool.png"), IconFiles.Png(IconFiles.LinuxPngSize, _icons));
            File.WriteAllText(Path.Combine(top, "tugofwool.desktop"), DesktopEntry(version));
        }

        string archive = Path.Combine(OutputFolder, target.ArchiveName(version));
        File.Delete(archive);
        string exe = target.ExecutableName;
        bool IsExecutable(string path) =>
            Path.GetFileName(path) == exe || (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path).HasFlag(UnixFileMode.UserExecute));
        string partial = archive + ".part";
        if (target.IsWindows || target.IsMac)
        {
            Archives.WriteZip(top, Path.GetFileName(top), partial, IsExecutable);
        }
        else
        {
            Archives.WriteTarGz(top, Path.GetFileName(top), partial, IsExecutable);
        }

        File.Move(partial, archive, overwrite: true);
        return archive;
    }

    /// <summary>How a target is compiled: Native AOT compiles only for the operating system it runs on.</summary>
    public static string BuildKind(PackageTarget target, PackageOptions options)
    {
        if (options.NativeAot && target.IsLinux)
        {
            return OperatingSystem.IsLinux() ? NativeAot : "ReadyToRun: Native AOT builds for Linux only on Linux";
        }

        string kind = options.ReadyToRun ? "ReadyToRun" : "plain IL";
        return options.NativeAot && OperatingSystem.IsLinux() ? kind + ": Native AOT cannot compile for another operating system" : kind;
    }

    private const string NativeAot = "Native AOT";

    private void Publish(PackageTarget target, string work, string output, string ico)
    {
        string kind = BuildKind(target, _options);
        bool aot = kind == NativeAot;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = _repo };
        foreach (string arg in new[]
        {
            "publish", Path.Combine(_repo, "src", "Desktop", "Desktop.csproj"),
            "-c", "Release", "-r", target.Rid, "--self-contained", "true", "-nologo", "-v", "quiet",
            // No MSBuild worker nodes or build servers outliving the build: reused nodes inherit our standard
            // output and keep whoever reads it waiting long after we exit.
            "--disable-build-servers",
            "--artifacts-path", Path.Combine(work, "build"), "-o", output,
            "-p:Version=" + _options.Version,
            aot ? "-p:PublishAot=true" : "-p:PublishReadyToRun=" + (_options.ReadyToRun ? "true" : "false"),
        })
        {
            start.ArgumentList.Add(arg);
        }

        if (target.IsWindows)
        {
            start.ArgumentList.Add("-p:ApplicationIcon=" + ico);
        }

        // Set by `dotnet test` and inherited: it makes task processes and worker nodes hold on to our output.
        start.Environment.Remove("MSBUILDENSURESTDOUTFORTASKPROCESSES");
        // MSBuild's and the compilers' own temporary files go into our work folder, removed with it.
        string temp = Path.Combine(work, "tmp");
        Directory.CreateDirectory(temp);
        start.Environment["TMPDIR"] = temp;

        _out.WriteLine("Publishing " + target.Rid + " (" + kind + ") ...");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        try
        {
            process.WaitForExitAsync(_stop).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            // Stopped (Ctrl-C, a terminate signal): end the build, then unwind so the work folder goes too.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw;
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet publish for " + target.Rid + " failed with exit code " + process.ExitCode);
        }

        if (aot)
        {
            // The native program's separate debug symbols and the managed symbols of assemblies compiled into it:
            // no use to a player, and several times the program's size.
            foreach (string symbols in Directory.GetFiles(output, "*.dbg").Concat(Directory.GetFiles(output, "*.pdb")))
            {
                File.Delete(symbols);
            }
        }
    }

    /// <summary>The release configuration and the fonts the game draws with, with their licence.</summary>
    private void ShipReleaseFiles(string binaries)
    {
        // Ships the release settings under the name appsettings.json, replacing a copy that
        // publish may have put there.
        File.Copy(Path.Combine(_repo, "src", "Desktop", "appsettings.release.json"), Path.Combine(binaries, "appsettings.json"), overwrite: true);

        string fonts = Path.Combine(binaries, FontLocator.ShippedFolderName);
        Directory.CreateDirectory(fonts);
        foreach (bool bold in new[] { false, true })
        {
            string name = bold ? FontLocator.ShippedBold : FontLocator.ShippedRegular;
            // The search may return nothing or a different font, hence the name check below.
            // Regular and bold must both be present, otherwise the build stops.
            string? font = FontLocator.FindOnSystem(bold);
            // Only DejaVu itself: the licence shipped beside it is DejaVu's.
            if (font is null || Path.GetFileName(font) != name)
            {
                throw new InvalidOperationException("DejaVu Sans (" + name + ") was not found to ship: install fonts-dejavu-core");
            }

            File.Copy(font, Path.Combine(fonts, name), overwrite: true);
        }

        string? licence = FontLocator.SystemLicence();
        if (licence is null)
        {
            throw new InvalidOperationException("The font's licence file was not found: install fonts-dejavu-core");
        }

        File.Copy(licence, Path.Combine(fonts, FontLocator.ShippedLicence), overwrite: true);
    }

    /// <summary>
    /// The raw string ends right after the last "=", with no line break, so the version completes
    /// that line: "X-TugOfWool-Version=1.2.3". The Version key above it is the version of the
    /// desktop entry format, not the game's, and must not follow releases.
    /// </summary>
    private static string DesktopEntry(string version) =>
        """
        [Desktop Entry]
        Type=Application
        Version=1.5
        Name=Tug of Wool
        Comment=A casual two-sided lane battle with sheep
        Exec=tugofwool
        TryExec=tugofwool
        Icon=tugofwool
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=sheep;lane;battle;two-player;
        X-TugOfWool-Version=
        """ + version + "\n";

    private static string InfoPlist(string version)
    {
        // Both keys take dot-separated numbers only; a pre-release tag stays in the archive's name.
        string numeric = version.Split('-')[0];
        // Only the value is escaped, so keys must be plain text that is valid in XML as it stands.
        string Entry(string key, string value) => "  <key>" + key + "</key>\n  <string>" + SecurityElement.Escape(value) + "</string>\n";
        return "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n"
            + "<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n"
            + "<plist version=\"1.0\">\n<dict>\n"
            + Entry("CFBundleDevelopmentRegion", "en")
            + Entry("CFBundleDisplayName", "Tug of Wool")
            + Entry("CFBundleExecutable", "tugofwool")
            + Entry("CFBundleIconFile", "TugOfWool.icns")
            + Entry("CFBundleIdentifier", BundleId)
            + Entry("CFBundleInfoDictionaryVersion", "6.0")
            + Entry("CFBundleName", "Tug of Wool")
            + Entry("CFBundlePackageType", "APPL")
            + Entry("CFBundleShortVersionString", numeric)
            + Entry("CFBundleVersion", numeric)
            + Entry("LSApplicationCategoryType", "public.app-category.games")
            + Entry("LSMinimumSystemVersion", "12.0")
            + "  <key>NSHighResolutionCapable</key>\n  <true/>\n"
            + "</dict>\n</plist>\n";
    }
}
