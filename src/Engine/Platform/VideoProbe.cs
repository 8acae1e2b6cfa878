using System.Diagnostics;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Asks ffmpeg to decode the first picture of a file, the same decoder the player uses, so a file that would
/// play as nothing is refused before it is cached. Blocking: call it off the main thread.
/// </summary>
public static class VideoProbe
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Why the file gives no picture, or null when it gives one (or when there is no ffmpeg to ask).</summary>
    public static string? Check(string path, string? ffmpeg = null)
    {
        ffmpeg ??= FfmpegLocator.Find();
        if (ffmpeg is null)
        {
            // Without ffmpeg nothing plays anyway; the player's own guard covers a later install.
            return null;
        }

        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-i", path, "-map", "0:v:0", "-frames:v", "1", "-f", "null", "-" })
        {
            psi.ArgumentList.Add(a);
        }

        Process? process;
        try
        {
            process = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "Not a playable video (ffmpeg could not start: " + ex.Message + ")";
        }

        if (process is null)
        {
            return "Not a playable video (ffmpeg could not start)";
        }

        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                }
                catch (InvalidOperationException)
                {
                }

                return "Not a playable video (no picture within " + (int)Limit.TotalSeconds + " s)";
            }

            process.WaitForExit();
            if (process.ExitCode == 0)
            {
                return null;
            }

            string first = FirstLine(errors.Wait(TimeSpan.FromSeconds(1)) ? errors.Result : string.Empty);
            return first.Length == 0 ? "Not a playable video" : "Not a playable video: " + first;
        }
    }

    private static string FirstLine(string text)
    {
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            return SettingsFile.Printable(line);
        }

        return string.Empty;
    }
}
