using System.Diagnostics;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// The conventions of the desktop the game runs on: where data and logs live, how links and folders are
/// opened, what executables are called. The operating system is looked up once, in <see cref="Current"/>;
/// everything else receives a <see cref="DesktopPlatform"/>, so each desktop's choices can be tested anywhere.
/// </summary>
public sealed class DesktopPlatform
{
    public const string AppFolderName = "TugOfWool";

    private readonly Func<string, string?> _getEnvironment;
    private readonly string _home;

    /// <param name="kind">The desktop whose conventions apply.</param>
    /// <param name="getEnvironment">Reads an environment variable (null when unset).</param>
    /// <param name="home">The user's home folder; empty when there is none.</param>
    public DesktopPlatform(DesktopKind kind, Func<string, string?> getEnvironment, string? home)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        Kind = kind;
        _getEnvironment = getEnvironment;
        _home = home ?? string.Empty;
    }

    /// <summary>The desktop this process runs on.</summary>
    public static DesktopPlatform Current { get; } = Detect();

    public DesktopKind Kind { get; }

    /// <summary>For log lines: "Linux", "Windows" or "macOS".</summary>
    public string Name => Kind switch
    {
        DesktopKind.Windows => "Windows",
        DesktopKind.MacOS => "macOS",
        _ => "Linux",
    };

    /// <summary>The glibc allocator tuning done at start-up applies to Linux only.</summary>
    public bool TunesGlibcAllocator => Kind == DesktopKind.Linux;

    private char Separator => Kind == DesktopKind.Windows ? '\\' : '/';

    /// <summary>
    /// Windows <c>%APPDATA%\TugOfWool</c>, macOS <c>~/Library/Application Support/TugOfWool</c>, Linux
    /// <c>$XDG_DATA_HOME/TugOfWool</c> (default <c>~/.local/share/TugOfWool</c>).
    /// </summary>
    public string DataFolder() => Kind switch
    {
        DesktopKind.Windows => Join(BaseFolder("APPDATA", "AppData", "Roaming"), AppFolderName),
        DesktopKind.MacOS => Join(HomeOrTemp(), "Library", "Application Support", AppFolderName),
        _ => Join(BaseFolder("XDG_DATA_HOME", ".local", "share"), AppFolderName),
    };

    /// <summary>
    /// Windows <c>%LOCALAPPDATA%\TugOfWool\Logs</c>, macOS <c>~/Library/Logs/TugOfWool</c>, Linux
    /// <c>$XDG_STATE_HOME/TugOfWool</c> (default <c>~/.local/state/TugOfWool</c>).
    /// </summary>
    public string LogFolder() => Kind switch
    {
        DesktopKind.Windows => Join(BaseFolder("LOCALAPPDATA", "AppData", "Local"), AppFolderName, "Logs"),
        DesktopKind.MacOS => Join(HomeOrTemp(), "Library", "Logs", AppFolderName),
        _ => Join(BaseFolder("XDG_STATE_HOME", ".local", "state"), AppFolderName),
    };

    public string LogPath() => Join(LogFolder(), FileLogSink.DefaultFileName);

    /// <summary>
    /// Files the game can always make again (the music it streams): Windows <c>%LOCALAPPDATA%\TugOfWool\Cache</c>,
    /// macOS <c>~/Library/Caches/TugOfWool</c>, Linux <c>$XDG_CACHE_HOME/TugOfWool</c> (default <c>~/.cache/TugOfWool</c>).
    /// </summary>
    public string CacheFolder() => Kind switch
    {
        DesktopKind.Windows => Join(BaseFolder("LOCALAPPDATA", "AppData", "Local"), AppFolderName, "Cache"),
        DesktopKind.MacOS => Join(HomeOrTemp(), "Library", "Caches", AppFolderName),
        _ => Join(BaseFolder("XDG_CACHE_HOME", ".cache"), AppFolderName),
    };

    /// <summary>The file name of a program looked up on PATH: "ffmpeg" is "ffmpeg.exe" on Windows.</summary>
    public string ExecutableName(string program) => Kind == DesktopKind.Windows ? program + ".exe" : program;

    /// <summary>
    /// The full path of <paramref name="program"/> (its <see cref="ExecutableName"/>) in the PATH folders, or
    /// null. On macOS the Homebrew folders are tried too: an app started from the Finder gets only the system's
    /// PATH, without them, where players' ffmpeg usually is.
    /// </summary>
    public string? FindProgram(string program) => FindProgram(program, File.Exists);

    public string? FindProgram(string program, Func<string, bool> exists)
    {
        string name = ExecutableName(program);
        var folders = (_getEnvironment("PATH") ?? string.Empty).Split(Kind == DesktopKind.Windows ? ';' : ':', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (Kind == DesktopKind.MacOS)
        {
            folders.AddRange(new[] { "/opt/homebrew/bin", "/usr/local/bin" });
        }

        foreach (string folder in folders)
        {
            string candidate = Join(folder.Trim('"'), name);
            try
            {
                if (exists(candidate))
                {
                    return candidate;
                }
            }
            catch (ArgumentException)
            {
                // A malformed PATH entry: skip it.
            }
        }

        return null;
    }

    /// <summary>
    /// How to open an address that <see cref="UrlSafety.IsOpenable"/> has already passed: Windows hands it to
    /// the shell (which starts the default browser for http and https only because nothing else gets here),
    /// macOS to <c>open</c>, Linux to <c>xdg-open</c>. Always one argument, never a command line string.
    /// </summary>
    public ProcessStartInfo LinkStart(string url)
    {
        // Checked again here: on Windows the shell would open anything it is given, files and programs too.
        if (!UrlSafety.IsOpenable(url))
        {
            throw new ArgumentException("Only safe http and https addresses are opened", nameof(url));
        }

        if (Kind == DesktopKind.Windows)
        {
            return new ProcessStartInfo { FileName = url, UseShellExecute = true };
        }

        return OneArgument(Kind == DesktopKind.MacOS ? "open" : "xdg-open", url);
    }

    /// <summary>How to show a folder in the desktop's file manager.</summary>
    public ProcessStartInfo FolderStart(string folder) => Kind switch
    {
        DesktopKind.Windows => OneArgument("explorer.exe", folder),
        DesktopKind.MacOS => OneArgument("open", folder),
        _ => OneArgument("xdg-open", folder),
    };

    private static ProcessStartInfo OneArgument(string program, string argument)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(argument);
        return start;
    }

    private static DesktopPlatform Detect()
    {
        DesktopKind kind = OperatingSystem.IsWindows() ? DesktopKind.Windows
            : OperatingSystem.IsMacOS() ? DesktopKind.MacOS
            : DesktopKind.Linux;
        string? home = kind == DesktopKind.Windows
            ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)
            : Environment.GetEnvironmentVariable("HOME");
        return new DesktopPlatform(kind, Environment.GetEnvironmentVariable, home);
    }

    /// <summary>
    /// The variable's value when it holds an absolute path (relative values are ignored, as XDG says and as
    /// a stray relative %APPDATA% deserves), else the home folder joined with the fallback parts.
    /// </summary>
    private string BaseFolder(string variable, params string[] fallbackUnderHome)
    {
        string? value = _getEnvironment(variable);
        if (!string.IsNullOrEmpty(value) && IsAbsolute(value))
        {
            return value;
        }

        return Join([HomeOrTemp(), .. fallbackUnderHome]);
    }

    private string HomeOrTemp()
    {
        if (_home.Length > 0 && IsAbsolute(_home))
        {
            return _home;
        }

        // No home at all (a bare service account): stay out of the working directory's way.
        return Path.GetTempPath();
    }

    private bool IsAbsolute(string path)
    {
        if (Kind != DesktopKind.Windows)
        {
            return path.StartsWith('/');
        }

        bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && (path[2] == '\\' || path[2] == '/');
        return drive || path.StartsWith(@"\\", StringComparison.Ordinal);
    }

    private string Join(params string[] parts)
    {
        string joined = parts[0];
        for (int i = 1; i < parts.Length; i++)
        {
            joined = joined.TrimEnd('/', Separator) + Separator + parts[i];
        }

        return joined;
    }
}
