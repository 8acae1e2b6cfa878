namespace TugOfWool.Engine.Platform;

/// <summary>The per-user data folder: settings, cached videos and share pictures.</summary>
public static class DataFolder
{
    /// <summary>
    /// <paramref name="dataDirOption"/> (from --data-dir) when given, else the desktop's own data folder
    /// (<see cref="DesktopPlatform.DataFolder"/>); created when missing. A folder that cannot be created is
    /// logged and still returned: the stores that use it report their own failures.
    /// </summary>
    public static string Resolve(string? dataDirOption, Log? log = null)
        => Resolve(dataDirOption, log, DesktopPlatform.Current);

    public static string Resolve(string? dataDirOption, Log? log, DesktopPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        string folder;
        if (!string.IsNullOrWhiteSpace(dataDirOption))
        {
            folder = dataDirOption;
        }
        else
        {
            folder = platform.DataFolder();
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
