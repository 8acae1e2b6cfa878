using System.Diagnostics;
using System.Runtime.InteropServices;
using TugOfWool.Assets.Audio;
using TugOfWool.Desktop.Tests.Audio;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// Something other than the game's own WAV where a music loop is cached in the user's cache folder (a FIFO, a
/// folder, a link): the window still draws its first frame at once, says so once, and plays the music from memory.
/// Heard through the real audio backend and a private PulseAudio server, since only a real device reaches the cache.
/// </summary>
public sealed class MusicCacheWindowTests
{
    private const string Loop = "bgNormal";

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("empty folder")]
    [InlineData("folder")]
    [InlineData("link")]
    public void A_special_file_at_the_cached_music_path_neither_stops_the_first_frame_nor_the_music(string kind)
    {
        WindowRun.RequireDisplay();
        PrivatePulseAudio.Require();
        using var display = new ChildDisplay();
        using var exe = new Executable();
        display.Serve(exe);
        string cache = Path.Combine(exe.Folder, "cache", "TugOfWool");
        Directory.CreateDirectory(cache);
        string path = Path.Combine(cache, Loop + ".wav");
        string kept = Path.Combine(exe.Folder, "kept.wav");
        byte[] keptBytes = "RIFF not the game's"u8.ToArray();
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, Native.MakeFifo(path, Convert.ToInt32("600", 8)));
                break;
            case "empty folder":
                Directory.CreateDirectory(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllBytes(Path.Combine(path, "inside"), keptBytes);
                break;
            default:
                File.WriteAllBytes(kept, keptBytes);
                File.CreateSymbolicLink(path, kept);
                break;
        }

        short[] heard;
        WindowRun run;
        using (var pulse = PrivatePulseAudio.Start())
        {
            exe.Environment["PULSE_SERVER"] = pulse.ServerAddress;
            exe.Environment["PULSE_LATENCY_MSEC"] = PrivatePulseAudio.ClientLatencyMs;
            exe.Environment["XDG_CACHE_HOME"] = Path.Combine(exe.Folder, "cache");
            var clock = Stopwatch.StartNew();
            using var window = LiveWindow.Start(exe, "music-cache", 6, config: null, []);
            window.WaitFor(l => l == "FIRST_FRAME", "first frame within 10 s", limitSeconds: 10);
            double firstFrame = clock.Elapsed.TotalSeconds;
            run = window.Finish();
            heard = pulse.StopRecording();
            Assert.True(firstFrame < 10, $"the first frame came after {firstFrame:F1} s");
        }

        string log = string.Join("\n", run.Lines);
        Assert.DoesNotContain("no playback device", log, StringComparison.Ordinal);
        var warnings = run.Lines.Where(l => l.StartsWith("[W] ", StringComparison.Ordinal)).ToList();
        string what = kind switch { "fifo" => "a FIFO", "link" => "a link", _ => "a folder" };
        string outcome = kind == "folder" ? "left it alone (" : "removed it and made the music in memory";
        var warning = Assert.Single(warnings);
        Assert.StartsWith("[W] Audio: the cached music file " + path + " is " + what + ", not a regular file; " + outcome, warning);
        Assert.EndsWith("and made the music in memory", warning);

        // The name is the game's and went, except a folder with something in it; what a link pointed at is untouched.
        switch (kind)
        {
            case "folder":
                Assert.True(Directory.Exists(path));
                Assert.Equal(keptBytes, File.ReadAllBytes(Path.Combine(path, "inside")));
                break;
            case "link":
                Assert.False(File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null, "the link is still there");
                Assert.Equal(keptBytes, File.ReadAllBytes(kept));
                break;
            default:
                Assert.False(File.Exists(path) || Directory.Exists(path), "the special file is still there");
                break;
        }

        // The other loop is still cached as it should be.
        Assert.True(File.Exists(Path.Combine(cache, "bgQuickMatch.wav")), "the other music loop was not cached");

        // And the music plays, from memory.
        var rec = new Recording(heard);
        short[] loop = SoundSynth.Get(Loop);
        // Short stretches of it: on a busy machine the sound server may play a moment of silence in the middle.
        var found = rec.Find(loop, 0.25, 0.8).Where(f => f.Gain > 0.85 && f.Gain < 1.15).ToList();
        Assert.True(found.Count > 0, $"the music was not heard at its volume ({heard.Length} samples recorded, peak {rec.PeakDbfs():F1} dBFS)\n{log}");
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
        public static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
    }
}
