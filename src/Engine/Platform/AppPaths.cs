namespace TugOfWool.Engine.Platform;

/// <summary>The per-app persistent data folder, as resolved at start-up.</summary>
public sealed class AppPaths
{
    public AppPaths(string dataFolder)
    {
        DataFolder = dataFolder;
    }

    public string DataFolder { get; }
}
