using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Online;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>A window against a headless game: one match, the same result on both, and the window shows who it played.</summary>
public sealed partial class OnlineWindowTests
{
    private const int WindowAvatar = 3;
    private const int HeadlessAvatar = 10;

    [SkippableFact]
    public void A_window_and_a_headless_game_play_one_match_to_one_result_and_the_window_shows_the_other_players_chosen_avatar()
    {
        _display.Require();

        // Both ways at once: a hosting window joined by a headless game, and a window joining a headless host.
        using var hosting = WindowAndHeadless.Start(windowHosts: true);
        using var joining = WindowAndHeadless.Start(windowHosts: false);
        hosting.AssertOneResultAndTheOtherPlayersAvatar();
        joining.AssertOneResultAndTheOtherPlayersAvatar();
    }

    // The result row holds the avatars 280 either side of the middle, 110 above it, drawn at 0.8 of their 270 size.
    private const float ResultAvatarY = 960f + 110f;
    private const float ResultAvatarSize = 0.8f * 270f;

    private static float ResultAvatarX(bool left) => 540f + ((left ? -1 : 1) * 0.8f * 280f);

    /// <summary>Which of the fifteen avatar pictures the screenshot shows at a point: the one nearest in colour inside its disc.</summary>
    private static int AvatarAt(Screenshot shot, float canvasX)
    {
        const int Grid = 24;
        var box = shot.CanvasBox(canvasX, ResultAvatarY, ResultAvatarSize, ResultAvatarSize);
        var art = new SpriteArt(null);
        var distances = new double[15];
        for (int a = 0; a < distances.Length; a++)
        {
            var paint = art.Paint("avatar" + a.ToString(System.Globalization.CultureInfo.InvariantCulture), Grid, Grid);
            byte[] rgba = paint.ToRgba8();
            double sum = 0;
            int n = 0;
            for (int y = 0; y < Grid; y++)
            {
                for (int x = 0; x < Grid; x++)
                {
                    // Inside the face's disc only: its frame and the panel behind it are the same for every avatar.
                    float u = (x + 0.5f) / Grid, v = (y + 0.5f) / Grid;
                    if (((u - 0.5f) * (u - 0.5f)) + ((v - 0.5f) * (v - 0.5f)) > 0.4f * 0.4f)
                    {
                        continue;
                    }

                    var c = shot.At(box.Left + (int)(u * (box.Right - box.Left)), box.Top + (int)(v * (box.Bottom - box.Top)));
                    int i = ((y * Grid) + x) * 4;
                    sum += Math.Abs(c.R - rgba[i]) + Math.Abs(c.G - rgba[i + 1]) + Math.Abs(c.B - rgba[i + 2]);
                    n++;
                }
            }

            distances[a] = sum / Math.Max(1, n);
        }

        int best = Array.IndexOf(distances, distances.Min());
        Assert.True(distances.Count(d => d < distances[best] * 1.25) == 1, "no avatar stands out: " + string.Join(", ", distances.Select((d, i) => i + ": " + d.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture))));
        return best;
    }

    /// <summary>A window and a headless game in one match, the host tapping every lane in turn and the guest never, so the host wins.</summary>
    private sealed class WindowAndHeadless : IDisposable
    {
        // About 35 s of match: the window's seconds leave room for a window that a busy machine slows to a few
        // frames a second, each of which steps at most four frames of match.
        private const double WindowSeconds = 80;
        private const double HeadlessSeconds = 76;

        private readonly Executable _windowExe = new();
        private readonly Executable _headlessExe = new();
        private readonly bool _windowHosts;
        private readonly string _shot;
        private readonly OnlineProcess _window;
        private readonly OnlineProcess _headless;

        private WindowAndHeadless(bool windowHosts)
        {
            _windowHosts = windowHosts;
            Profile(_windowExe, "Hana", WindowAvatar);
            Profile(_headlessExe, "Gus", HeadlessAvatar);
            _shot = Path.Combine(_windowExe.Folder, "window.png");

            // The window's taps count from its start, the headless game's from the match's.
            var taps = string.Concat(Enumerable.Range(0, 200).Select(i => F((windowHosts ? 5 : 1) + (i * 0.3)) + " lane bottom " + (1 + (i % 5)) + "\n"));
            if (windowHosts)
            {
                _window = OnlineProcess.Start(_windowExe, Pair.Args(_windowExe, _shot, WindowSeconds, _windowExe.WriteFile("window.txt", Pair.HostSteps(1) + taps)));
                _headless = OnlineProcess.Join(_headlessExe, Pair.WindowPort(_window), _headlessExe.WriteFile("headless.txt", "0 dump\n"), HeadlessSeconds);
            }
            else
            {
                _headless = OnlineProcess.Host(_headlessExe, "QUICKMATCH", _headlessExe.WriteFile("headless.txt", taps), HeadlessSeconds);
                _window = OnlineProcess.Start(_windowExe, Pair.Args(_windowExe, _shot, WindowSeconds, _windowExe.WriteFile("window.txt", Pair.JoinSteps(_headless.Port()))));
            }
        }

        public static WindowAndHeadless Start(bool windowHosts) => new(windowHosts);

        public void AssertOneResultAndTheOtherPlayersAvatar()
        {
            string role = _windowHosts ? "hosting window" : "joining window";
            Assert.True(_headless.WaitForExit(TimeSpan.FromSeconds(150)) == 0, "the headless game beside the " + role + " failed:\n" + _headless.Text);
            Assert.True(_window.WaitForExit(TimeSpan.FromSeconds(90)) == 0, "the " + role + " failed:\n" + _window.Text);

            // One match, over at the same frame on both, counted once for the host's side and once against the guest's.
            string? over = _headless.Lines.FirstOrDefault(l => l.Contains("Online: the match is over at frame", StringComparison.Ordinal));
            Assert.True(over is not null, "the headless game never saw the match end:\n" + _headless.Text + "\n\nthe " + role + ":\n" + _window.Text);
            Assert.Contains(over, _window.Lines);
            Assert.DoesNotContain(_window.Lines.Concat(_headless.Lines), l => l.Contains("Desync", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
            // The window's name and avatar are the headless game's to take, not lockstep messages it ignores.
            Assert.Contains(_headless.Lines, l => l.Contains(" bytes sent and ", StringComparison.Ordinal) && l.Contains(" 0 dropped, 0 ignored;", StringComparison.Ordinal));
            var (hostExe, guestExe) = _windowHosts ? (_windowExe, _headlessExe) : (_headlessExe, _windowExe);
            Assert.Equal(new[] { 1, 1, 0 }, OnlineMatchTests.Stats(hostExe.DataDir, "QuickData"));
            Assert.Equal(new[] { 1, 0, 1 }, OnlineMatchTests.Stats(guestExe.DataDir, "QuickData"));

            // The window's result panel: its own avatar on the left, the headless player's chosen one on the right.
            var picture = Screenshot.Load(_shot);
            Assert.True(picture.Share(picture.Whole, Colours.Cream) > 0.05, "the " + role + "'s result panel should be showing");
            Assert.Equal(WindowAvatar, AvatarAt(picture, ResultAvatarX(left: true)));
            Assert.Equal(HeadlessAvatar, AvatarAt(picture, ResultAvatarX(left: false)));
        }

        public void Dispose()
        {
            _window.Dispose();
            _headless.Dispose();
            _windowExe.Dispose();
            _headlessExe.Dispose();
        }
    }
}
