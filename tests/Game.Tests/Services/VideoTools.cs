using System.Diagnostics;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Tests.Services;

/// <summary>The real ffmpeg for the promotion video tests: a tiny clip, and a wrapper that counts the player's starts.</summary>
internal static class VideoTools
{
    private static readonly Lazy<byte[]> s_clip = new(MakeClip);

    /// <summary>Skips the test, with the reason, where ffmpeg is missing; in CI a missing ffmpeg fails instead.</summary>
    public static void RequireFfmpeg()
    {
        if (FfmpegLocator.Find() is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "ffmpeg is required in CI");
            Skip.If(true, "ffmpeg is not installed; promotion videos cannot be made, checked or played");
        }
    }

    /// <summary>A one-second 64 x 48 H.264 clip of about 3 KB.</summary>
    public static byte[] Clip => s_clip.Value;

    /// <summary>What a broken server sends as a video: a web page.</summary>
    public static byte[] NotAVideo { get; } = System.Text.Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>\n");

    /// <summary>
    /// A script that writes its arguments to a file and runs the real ffmpeg, so a test counts what was started.
    /// Returns the script; <paramref name="runs"/> reads the arguments of each start so far.
    /// </summary>
    public static string CountingFfmpeg(string folder, out Func<string[]> runs)
    {
        string script = Path.Combine(folder, "ffmpeg-counting");
        string record = Path.Combine(folder, "ffmpeg-runs.txt");
        File.WriteAllText(script, "#!/bin/sh\necho \"$*\" >> '" + record + "'\nexec '" + FfmpegLocator.Find() + "' \"$@\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        runs = () => File.Exists(record) ? File.ReadAllLines(record) : Array.Empty<string>();
        return script;
    }

    private static byte[] MakeClip()
    {
        string folder = TestScenes.NewFolder("tugofwool-clip-");
        string file = Path.Combine(folder, "clip.mp4");
        var psi = new ProcessStartInfo(FfmpegLocator.Find()!) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=duration=1:size=64x48:rate=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", file })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg could not make the test clip: " + errors);
        byte[] bytes = File.ReadAllBytes(file);
        TestScenes.DeleteFolder(folder);
        return bytes;
    }
}
