namespace TugOfWool.Engine.Platform;

/// <summary>The desktop the game runs on; each has its own folders and its own way of opening things.</summary>
public enum DesktopKind
{
    Linux,
    Windows,
    MacOS,
}
