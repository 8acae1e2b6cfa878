using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Online;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>A window against a headless game: one match, the same result on both, and the window shows who it played.</summary>
public sealed partial class OnlineWindowTests
{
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
            Profile(_windowExe, "Hana", HanaAvatar);
            Profile(_headlessExe, "Gus", GusAvatar);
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
            _headless.Name = "headless game beside the " + role;
            _window.Name = role;
            _headless.Exits(0, TimeSpan.FromSeconds(150), _window);
            _window.Exits(0, TimeSpan.FromSeconds(90), _headless);
            ChildAssert.About(() => AssertResult(role), _window, _headless);
        }

        private void AssertResult(string role)
        {
            // One match, over at the same frame on both, counted once for the host's side and once against the guest's.
            string? over = _headless.Lines.FirstOrDefault(l => l.Contains("Online: the match is over at frame", StringComparison.Ordinal));
            Assert.True(over is not null, "the headless game never saw the match end");
            Assert.Contains(over, _window.Lines);
            // The network library's routed warnings may name a socket exception (the usual port taken by another game).
            Assert.DoesNotContain(_window.Lines.Concat(_headless.Lines), l => l.Contains("Desync", StringComparison.Ordinal)
                || (l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("Online: network: ", StringComparison.Ordinal)));
            // The window's name and avatar are the headless game's to take, not lockstep messages it ignores.
            Assert.Contains(_headless.Lines, l => l.Contains(" bytes sent and ", StringComparison.Ordinal) && l.Contains(" 0 dropped, 0 ignored;", StringComparison.Ordinal));
            var (hostExe, guestExe) = _windowHosts ? (_windowExe, _headlessExe) : (_headlessExe, _windowExe);
            Assert.Equal(new[] { 1, 1, 0 }, OnlineMatchTests.Stats(hostExe.DataDir, "QuickData"));
            Assert.Equal(new[] { 1, 0, 1 }, OnlineMatchTests.Stats(guestExe.DataDir, "QuickData"));

            // The window's result panel: its own avatar on the left, the headless player's chosen one on the right.
            var picture = Screenshot.Load(_shot);
            Assert.True(picture.Share(picture.Whole, Colours.Cream) > 0.05, "the " + role + "'s result panel should be showing");
            Assert.Equal(HanaAvatar, AvatarAt(picture, ResultAvatarX(left: true)));
            Assert.Equal(GusAvatar, AvatarAt(picture, ResultAvatarX(left: false)));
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
