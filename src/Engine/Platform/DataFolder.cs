namespace TugOfWool.Engine.Platform;

/// <summary>The per-user data folder: settings, cached videos and share pictures.</summary>
public static class DataFolder
{
    /// <summary>
    /// <paramref name="dataDirOption"/> (from --data-dir) when given, else <c>$XDG_DATA_HOME/TugOfWool</c>
    /// (absolute values only), else <c>~/.local/share/TugOfWool</c>; created when missing. A folder that
    /// cannot be created is logged and still returned: the stores that use it report their own failures.
    /// </summary>
    public static string Resolve(string? dataDirOption, Log? log = null)
        => Resolve(dataDirOption, log, Environment.GetEnvironmentVariable, XdgPaths.Home());

    internal static string Resolve(string? dataDirOption, Log? log, Func<string, string?> getEnvironment, string? home)
    {
        string folder;
        if (!string.IsNullOrWhiteSpace(dataDirOption))
        {
            folder = dataDirOption;
        }
        else
        {
            string data = XdgPaths.BaseFolder("XDG_DATA_HOME", Path.Combine(".local", "share"), getEnvironment, home);
            folder = Path.Combine(data, XdgPaths.AppFolderName);
        }

        try
        {
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            log?.Error("Cannot create the data folder " + folder + ": " + e.Message);
        }

        return folder;
    }
}
