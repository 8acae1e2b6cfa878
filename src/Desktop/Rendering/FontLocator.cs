using System.Diagnostics;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Finds the TrueType sans font the game draws with: the copy shipped beside the executable in release
/// archives first, else the system's (fontconfig, then the usual Debian paths).
/// </summary>
public static class FontLocator
{
    public const string ShippedFolderName = "fonts";
    public const string ShippedRegular = "DejaVuSans.ttf";
    public const string ShippedBold = "DejaVuSans-Bold.ttf";
    public const string ShippedLicence = "DejaVu-LICENSE.txt";

    private static readonly string[] LicenceFallbacks =
    {
        "/usr/share/doc/fonts-dejavu-core/copyright",
        "/usr/share/licenses/ttf-dejavu/LICENSE",
        "/usr/share/doc/dejavu-fonts/LICENSE",
    };

    private static readonly string[] RegularFallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    };

    private static readonly string[] BoldFallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
    };

    /// <summary>A usable font file for the weight, or null when neither the game nor the system has one we can load.</summary>
    public static string? Find(bool bold) => Find(bold, AppContext.BaseDirectory);

    /// <summary>As <see cref="Find(bool)"/>, with the shipped fonts looked for under <paramref name="gameFolder"/>.</summary>
    public static string? Find(bool bold, string gameFolder)
    {
        string shipped = Path.Combine(gameFolder, ShippedFolderName, bold ? ShippedBold : ShippedRegular);
        if (IsLoadable(shipped))
        {
            return shipped;
        }

        return FindOnSystem(bold);
    }

    /// <summary>The licence text of the system's DejaVu fonts (shipped beside the copies), or null.</summary>
    public static string? SystemLicence() => LicenceFallbacks.FirstOrDefault(File.Exists);

    /// <summary>The system's font file for the weight, or null.</summary>
    public static string? FindOnSystem(bool bold)
    {
        string? viaFontconfig = AskFontconfig(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
        if (IsLoadable(viaFontconfig))
        {
            return viaFontconfig;
        }

        foreach (var path in bold ? BoldFallbacks : RegularFallbacks)
        {
            if (IsLoadable(path))
            {
                return path;
            }
        }

        // A regular face stands in for a missing bold one rather than dropping to the built-in font.
        return bold ? FindOnSystem(bold: false) : null;
    }

    /// <summary>True for an existing .ttf or .otf file: bitmap fonts and collections are not loadable.</summary>
    public static bool IsLoadable(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            return false;
        }

        string ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                p.Kill(entireProcessTree: true);
                return null;
            }

            return output.Result.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this system: the fixed paths are tried next.
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
