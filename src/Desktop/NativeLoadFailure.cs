using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop;

/// <summary>
/// Turns the runtime's report of a native library that would not load into one line a player can act on: which
/// library, where it was looked for, what the loader said, and on Linux whether the system's C library is too old
/// for the one we ship (it is built against glibc 2.35: <c>hypot@GLIBC_2.35</c>).
/// </summary>
public static partial class NativeLoadFailure
{
    public const int NeededGlibcMajor = 2;
    public const int NeededGlibcMinor = 35;

    /// <summary>The loader's words for a file that is simply not there.</summary>
    private const string NoSuchFile = "cannot open shared object file: No such file or directory";

    /// <summary>The first <see cref="DllNotFoundException"/> in the chain (type initialisers and tasks wrap it), or null.</summary>
    public static DllNotFoundException? Find(Exception? ex)
    {
        for (int depth = 0; ex is not null && depth < 16; depth++)
        {
            if (ex is DllNotFoundException found)
            {
                return found;
            }

            if (ex is AggregateException all && all.InnerExceptions.Count > 0)
            {
                foreach (var inner in all.InnerExceptions)
                {
                    if (Find(inner) is DllNotFoundException deep)
                    {
                        return deep;
                    }
                }

                return null;
            }

            ex = ex.InnerException;
        }

        return null;
    }

    /// <summary>
    /// The line for a library that would not load. <paramref name="loaderMessage"/> is the runtime's message (it
    /// names the library and lists each path tried with the loader's error); <paramref name="libcVersion"/> is
    /// what <c>gnu_get_libc_version()</c> returned, null where there is no glibc; <paramref name="appFolder"/> is
    /// named as where it was looked for when the message lists no path.
    /// </summary>
    public static string Describe(DesktopKind kind, string loaderMessage, string? libcVersion, string appFolder)
    {
        ArgumentNullException.ThrowIfNull(loaderMessage);
        string name = LibraryName(loaderMessage);
        string file = FileName(kind, name);
        string what = name == "raylib" ? "the drawing library " + file : "the native library " + file;
        var tried = Tried(loaderMessage);
        var folders = tried.Select(t => Path.GetDirectoryName(t.Path)).Where(f => !string.IsNullOrEmpty(f)).Distinct(StringComparer.Ordinal).ToList();
        if (folders.Count == 0)
        {
            folders.Add(appFolder.TrimEnd('/', '\\'));
        }

        string where = string.Join(", ", folders!) + (kind == DesktopKind.Windows ? " and the system's folders" : " and the system's library folders");
        string line = "Cannot load " + what + " (looked for it in " + where + "): " + Reason(tried);
        if (kind == DesktopKind.Linux && NeededGlibc(loaderMessage, libcVersion) is (int major, int minor))
        {
            line += ". Tug of Wool needs glibc " + major.ToString(CultureInfo.InvariantCulture) + "." + minor.ToString(CultureInfo.InvariantCulture)
                + " or newer; this system has " + (libcVersion is null ? "an older C library" : "glibc " + libcVersion);
        }

        return line;
    }

    /// <summary>Older than 2.35 by its version, or the loader asked for glibc symbols of a version it does not have.</summary>
    public static bool GlibcTooOld(string loaderMessage, string? libcVersion) => NeededGlibc(loaderMessage, libcVersion) is not null;

    /// <summary>
    /// The glibc to ask the player for, or null when the C library is not the problem: the newest version the
    /// loader could not find (never below 2.35, the least the shipped library needs), else 2.35 when the running
    /// glibc is older than that.
    /// </summary>
    private static (int Major, int Minor)? NeededGlibc(string loaderMessage, string? libcVersion)
    {
        (int Major, int Minor)? demanded = null;
        foreach (Match m in MissingGlibcVersion().Matches(loaderMessage))
        {
            if (int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int major)
                && int.TryParse(m.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int minor)
                && (demanded is null || Older(demanded.Value, (major, minor))))
            {
                demanded = (major, minor);
            }
        }

        var floor = (NeededGlibcMajor, NeededGlibcMinor);
        if (demanded is (int, int) asked)
        {
            return Older(asked, floor) ? floor : asked;
        }

        return TryParseVersion(libcVersion, out int runningMajor, out int runningMinor) && Older((runningMajor, runningMinor), floor) ? floor : null;
    }

    private static bool Older((int Major, int Minor) a, (int Major, int Minor) b) => a.Major < b.Major || (a.Major == b.Major && a.Minor < b.Minor);

    /// <summary>The loader's "version `GLIBC_2.35' not found".</summary>
    [GeneratedRegex(@"version `GLIBC_(\d+)\.(\d+)(?:\.\d+)?' not found", RegexOptions.CultureInvariant)]
    private static partial Regex MissingGlibcVersion();

    /// <summary>The running glibc's version ("2.36"), or null where the C library is not glibc.</summary>
    public static unsafe string? RunningGlibcVersion()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
        {
            return null;
        }

        try
        {
            return NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out var get)
                ? Marshal.PtrToStringUTF8(((delegate* unmanaged<nint>)get)())
                : null;
        }
        finally
        {
            NativeLibrary.Free(libc);
        }
    }

    private static bool TryParseVersion(string? version, out int major, out int minor)
    {
        major = minor = 0;
        if (string.IsNullOrEmpty(version))
        {
            return false;
        }

        // "2.31", "2.35.0" or a distribution's "2.31-0ubuntu9": the first two numbers decide.
        var parts = version.Split('.', 3);
        return parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out major)
            && int.TryParse(new string(parts[1].TakeWhile(char.IsAsciiDigit).ToArray()), NumberStyles.None, CultureInfo.InvariantCulture, out minor);
    }

    /// <summary>The name in quotes: "Unable to load shared library 'raylib' ..." or "Unable to load DLL 'raylib' ...".</summary>
    private static string LibraryName(string message)
    {
        int open = message.IndexOf('\'', StringComparison.Ordinal);
        int close = open < 0 ? -1 : message.IndexOf('\'', open + 1);
        return close > open + 1 ? message[(open + 1)..close] : "raylib";
    }

    private static string FileName(DesktopKind kind, string name)
    {
        string lib = name.StartsWith("lib", StringComparison.Ordinal) ? name : "lib" + name;
        return kind switch
        {
            DesktopKind.Windows => name.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? name : name + ".dll",
            DesktopKind.MacOS => name.Contains(".dylib", StringComparison.Ordinal) ? name : lib + ".dylib",
            _ => name.Contains(".so", StringComparison.Ordinal) ? name : lib + ".so",
        };
    }

    /// <summary>
    /// The runtime's lines after the first, one per attempt: "path: loader error", or for a library that was found
    /// but whose needs were not met, "dependency: version `GLIBC_2.35' not found (required by path)".
    /// </summary>
    private static List<(string Path, string Line)> Tried(string message)
    {
        var tried = new List<(string, string)>();
        foreach (string raw in message.Split('\n').Skip(1))
        {
            string line = raw.Trim();
            bool rooted = line.StartsWith('/') || (line.Length > 2 && line[1] == ':' && char.IsAsciiLetter(line[0]));
            // A Windows path has a colon of its own after its drive letter.
            int colon = rooted ? line.IndexOf(": ", 2, StringComparison.Ordinal) : -1;
            if (colon <= 0)
            {
                continue;
            }

            int by = line.LastIndexOf(RequiredBy, StringComparison.Ordinal);
            string path = by > colon && line.EndsWith(')') ? line[(by + RequiredBy.Length)..^1] : line[..colon];
            tried.Add((path, line));
        }

        return tried;
    }

    private const string RequiredBy = "(required by ";

    /// <summary>What the loader said: the first attempt that did not fail for a missing file, else that it is missing.</summary>
    private static string Reason(List<(string Path, string Line)> tried)
    {
        foreach (var (_, line) in tried)
        {
            if (!line.EndsWith(NoSuchFile, StringComparison.Ordinal))
            {
                return line;
            }
        }

        return tried.Count > 0 ? "no such file" : "not found";
    }
}
