namespace TugOfWool.Engine.Platform;

/// <summary>Finds the ffmpeg executable (optional at run time), once.</summary>
public static class FfmpegLocator
{
    private static readonly Lazy<string?> Found = new(() => DesktopPlatform.Current.FindProgram("ffmpeg"));

    public static string? Find() => Found.Value;
}
