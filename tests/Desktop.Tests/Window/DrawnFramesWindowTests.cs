using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TugOfWool.Desktop.Tests.Rendering;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using Xunit.Abstractions;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// The real window skips drawing a frame whose picture has not changed; these count the frames it actually draws
/// (none is drawn for a capture here) while a picture fades and while a video plays: each changed frame is drawn,
/// not one in four redraws a second, and a still screen is drawn only now and then.
/// </summary>
public sealed class DrawnFramesWindowTests : IClassFixture<VirtualDisplay>
{
    // Frames left alone at the start: pictures are painted and uploaded, the atlas made.
    private const int SettleFrames = 30;
    private const int StillFrames = 40;
    private const int FadeFrames = 60;
    private const int VideoFps = 10;
    private const int VideoFramesWanted = 20;

    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public DrawnFramesWindowTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    private sealed class Tally
    {
        public int Frames { get; set; }

        public int Drawn { get; set; }

        public int Changed { get; set; }

        public int ChangedDrawn { get; set; }

        public double Seconds { get; set; }

        public override string ToString() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Frames} frames in {Seconds:0.00} s ({Frames / Math.Max(Seconds, 1e-3):0} a second), {Drawn} drawn ({Drawn / Math.Max(Seconds, 1e-3):0} a second), {ChangedDrawn} of {Changed} changed frames drawn");
    }

    [SkippableTheory]
    [InlineData("fade")]
    [InlineData("video")]
    public void Every_changed_frame_is_drawn_and_a_still_one_only_now_and_then(string what)
    {
        _display.Require();
        string folder = Path.Combine(Path.GetTempPath(), "tow-drawn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string? clip = null;
            if (what == "video")
            {
                WindowRun.RequireFfmpeg();
                clip = MakeClip(folder);
            }

            Run(what, clip);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Run(string what, string? clip)
    {
        var lines = new MemoryLogSink();
        var log = new Log();
        log.AddSink(lines);
        var scene = new GameScene(3, log);
        SpriteRenderer? icon = null;
        VideoPlayer? player = null;
        scene.Build(() =>
        {
            var root = MeadowField.Root(scene);
            icon = new GameObject(scene, "Icon", root.transform).AddComponent<SpriteRenderer>();
            icon.sprite = scene.Sprites.Get("emote2", 128, 128);
            icon.size = new Vector2(1.5f, 1.5f);
            var screen = new GameObject(scene, "Video", root.transform);
            screen.transform.localPosition = new Vector3(0f, 3f, 0f);
            var picture = screen.AddComponent<SpriteRenderer>();
            picture.sprite = new Sprite("video:clip", 64, 48);
            picture.size = new Vector2(3.2f, 2.4f);
            player = screen.AddComponent<VideoPlayer>();
            player.Width = 64;
            player.Height = 48;
            player.Fps = VideoFps;
            player.targetTexture = picture.sprite;
            player.url = clip ?? string.Empty;
            return root;
        });

        var host = new DesktopHost();
        var still = new Tally();
        var changing = new Tally();
        var clock = Stopwatch.StartNew();
        int frame = 0, lastDrawn = 0, lastShown = 0;
        double lastAt = 0;
        Tally? booking = null;
        bool done = false;
        void BeforeFrame(GameScene s, float dt)
        {
            // The frame before this one is over: book what it drew.
            double now = clock.Elapsed.TotalSeconds;
            if (booking is not null)
            {
                int drawn = host.DrawnFrames - lastDrawn;
                bool changed = booking == changing && (what == "fade" || player!.FramesShown > lastShown);
                booking.Frames++;
                booking.Drawn += drawn;
                booking.Seconds += now - lastAt;
                booking.Changed += changed ? 1 : 0;
                booking.ChangedDrawn += changed ? drawn : 0;
            }

            lastDrawn = host.DrawnFrames;
            lastShown = player!.FramesShown;
            lastAt = now;
            frame++;
            int k = frame - SettleFrames - StillFrames;
            if (frame <= SettleFrames)
            {
                booking = null;
            }
            else if (k <= 0)
            {
                booking = still;
            }
            else if (what == "fade")
            {
                // A step of about four alpha levels a frame: every frame of the fade looks different.
                booking = changing;
                icon!.color = icon.color.WithAlpha(1f - (0.9f * k / FadeFrames));
                done = k > FadeFrames;
            }
            else
            {
                if (k == 1)
                {
                    player.Play();
                }

                booking = changing;
                done = changing.Changed >= VideoFramesWanted || k > 40 * VideoFramesWanted;
            }
        }

        int code;
        try
        {
            code = host.Run(new DesktopOptions
            {
                SceneFactory = () => scene,
                Seconds = 60,
                Output = TextWriter.Null,
                BeforeFrame = BeforeFrame,
                QuitRequested = () => done,
            });
        }
        finally
        {
            player?.Stop();
        }

        string report = what + ": still " + still + "; changing " + changing + "\n" + string.Join("\n", lines.Lines);
        _output.WriteLine(report);
        Assert.True(code == 0, "exit " + code + "\n" + report);
        Assert.True(done, "the run ended early: " + report);
        Assert.Empty(scene.Exceptions);

        // Nothing changed: drawn again only at the longest wait (and once for the atlas, once for the first frame).
        Assert.True(still.Drawn <= (still.Seconds / DesktopHost.RedrawSeconds) + 3, "a still screen was drawn too often: " + report);

        // Each changed frame drawn: the picture moves at the frame rate, not at four frames a second.
        Assert.True(changing.Changed >= (what == "fade" ? FadeFrames : VideoFramesWanted), "too few changed frames: " + report);
        Assert.True(changing.ChangedDrawn >= 0.9 * changing.Changed, "changed frames were not drawn: " + report);
    }

    /// <summary>A one-second test pattern of ten frames, made by ffmpeg.</summary>
    private static string MakeClip(string folder)
    {
        string path = Path.Combine(folder, "t.mp4");
        var psi = new ProcessStartInfo(FfmpegLocator.Find()!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=duration=1:size=64x48:rate=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", path })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "ffmpeg did not finish making the clip");
        Assert.True(p.ExitCode == 0 && File.Exists(path), "ffmpeg could not make the clip (exit " + p.ExitCode + "):\n" + stdout.Result + stderr.Result);
        return path;
    }
}
