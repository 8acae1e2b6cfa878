namespace TugOfWool.Engine.Platform;

/// <summary>The XDG base folders, read by hand: .NET has no special folder for state.</summary>
internal static class XdgPaths
{
    public const string AppFolderName = "TugOfWool";

    /// <summary>
    /// <paramref name="variable"/> when it is set to an absolute path (the XDG rule: relative values are
    /// ignored), else the home folder joined with <paramref name="fallbackUnderHome"/>.
    /// </summary>
    public static string BaseFolder(string variable, string fallbackUnderHome, Func<string, string?> getEnvironment, string? home)
    {
        string? value = getEnvironment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value))
        {
            return value;
        }

        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            // No home at all (a bare service account): stay out of the working directory's way.
            home = Path.GetTempPath();
        }

        return Path.Combine(home, fallbackUnderHome);
    }

    public static string Home() => Environment.GetEnvironmentVariable("HOME") ?? string.Empty;
}
