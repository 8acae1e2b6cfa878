namespace TugOfWool.Engine.Platform;

/// <summary>Finds the ffmpeg executable on PATH (optional at run time).</summary>
public static class FfmpegLocator
{
    private static string? _cached;
    private static bool _looked;

    public static string? Find()
    {
        if (_looked)
        {
            return _cached;
        }

        _looked = true;
        string name = DesktopPlatform.Current.ExecutableName("ffmpeg");
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    _cached = candidate;
                    break;
                }
            }
            catch (ArgumentException)
            {
                // A malformed PATH entry: skip it.
            }
        }

        return _cached;
    }
}
