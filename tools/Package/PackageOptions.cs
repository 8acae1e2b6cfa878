/*
 * Turns the packaging command's arguments into one checked options object that decides what gets
 * built and how. Parse starts from the defaults, walks the arguments once from left to right and
 * stops at the first it cannot use, returning null with an error text. The version check and the
 * filling in of default targets come after the loop, so they see the final values. The setters are
 * private, so callers change only the Targets list.
 */
using System.Text.RegularExpressions;

namespace TugOfWool.Package;

/// <summary>The packaging command's options.</summary>
public sealed partial class PackageOptions
{
    public const string Usage =
        """
        dotnet run --project tools/Package -- [--version 1.2.3] [--output DIR] [--rid RID]... [--no-aot] [--no-ready-to-run]

          --version V         the version stamped into the builds and the archive names (default: the repository's)
          --output DIR        where the archives go (default: artifacts/ at the repository root)
          --rid RID           only this build; repeat for more (linux-x64, win-x64, osx-x64, osx-arm64; default all)
          --no-aot            build the Linux archive like the others instead of as a Native AOT program
          --no-ready-to-run   publish plain IL (slower start-up, a smaller archive)

        Built on Linux, the Linux archive is a Native AOT program (less memory, faster start-up). Native AOT cannot
        compile for another operating system, so the Windows and macOS archives made here are ReadyToRun.
        """;

    public string Version { get; private set; } = string.Empty;

    /// <summary>
    /// Null means no --output was given; Packager then falls back to artifacts under the repository
    /// root. A relative path is resolved against the current directory.
    /// </summary>
    public string? OutputFolder { get; private set; }

    public List<PackageTarget> Targets { get; } = new();

    public bool ReadyToRun { get; private set; } = true;

    /// <summary>
    /// Takes effect only for a Linux target built on Linux, where it wins over ReadyToRun; every
    /// other build follows ReadyToRun.
    /// </summary>
    public bool NativeAot { get; private set; } = true;

    /// <summary>Reads the arguments; null and an error text when they cannot be used.</summary>
    public static PackageOptions? Parse(IReadOnlyList<string> args, string defaultVersion, out string error)
    {
        var o = new PackageOptions { Version = defaultVersion };
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index, so the value is not read again as an option: with "--rid
            // win-x64" at 0 and 1, i becomes 1 here and the loop goes on at 2. Past the end it
            // gives null and leaves i alone.
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--version":
                    // A missing value becomes empty text, which the pattern check after the loop
                    // rejects.
                    o.Version = Value() ?? string.Empty;
                    break;
                case "--output":
                    o.OutputFolder = Value();
                    if (string.IsNullOrWhiteSpace(o.OutputFolder))
                    {
                        error = "--output needs a folder";
                        return null;
                    }

                    break;
                case "--rid":
                    string? rid = Value();
                    // The match is exact and case-sensitive; a missing value is null, matches no
                    // target and gets the same error.
                    var target = PackageTarget.All.FirstOrDefault(t => t.Rid == rid);
                    if (target is null)
                    {
                        error = "--rid must be one of " + string.Join(", ", PackageTarget.All.Select(t => t.Rid));
                        return null;
                    }

                    // A repeated --rid is dropped, or the same archive would be built twice.
                    if (!o.Targets.Contains(target))
                    {
                        o.Targets.Add(target);
                    }

                    break;
                case "--no-aot":
                    o.NativeAot = false;
                    break;
                case "--no-ready-to-run":
                    o.ReadyToRun = false;
                    break;
                default:
                    error = "unexpected argument \"" + arg + "\"";
                    return null;
            }
        }

        // It goes into file names, the Windows version resource and Info.plist: keep it plain.
        if (!VersionPattern().IsMatch(o.Version))
        {
            error = "--version must look like 1.2.3 or 1.2.3-beta1, got \"" + o.Version + "\"";
            return null;
        }

        if (o.Targets.Count == 0)
        {
            o.Targets.AddRange(PackageTarget.All);
        }

        return o;
    }

    /// <summary>
    /// Three numbers of one to five digits, then an optional tag of dot-separated alphanumeric
    /// parts: 1.2.3-rc.1 passes, 1.2 and 1.2.3- do not.
    /// </summary>
    [GeneratedRegex(@"^\d{1,5}\.\d{1,5}\.\d{1,5}(-[A-Za-z0-9]+(\.[A-Za-z0-9]+)*)?$")]
    private static partial Regex VersionPattern();
}
