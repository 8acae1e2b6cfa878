using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Online;
using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// Two real game windows on one virtual display, each its own process with its own data folder: one hosts from the
/// online panel, the other joins it by address on loopback, and both play one match from their scripts' taps.
/// </summary>
public sealed partial class OnlineWindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public OnlineWindowTests(VirtualDisplay display)
    {
        _display = display;
    }

    // Two avatars far apart in look: a boy on pink, a girl on green.
    private const int HanaAvatar = 3;
    private const int GusAvatar = 10;

    [SkippableFact]
    public void Mid_match_each_window_shows_its_own_side_at_the_bottom_the_guests_field_turned()
    {
        _display.Require();
        // The host sends sheep up its lane 1, the guest up its own lane 1, which is the shared lane 5.
        var hostTaps = Enumerable.Range(0, 30).Select(i => F(12 + i) + " lane bottom 1");
        var guestTaps = Enumerable.Range(0, 30).Select(i => F(6 + i) + " lane bottom 1");

        // A window that closes takes the match away from the other within moments, and a busy machine slows each
        // window's clock by its own amount: so each picture comes from a pair of its own, whose other window plays
        // on until the picture is taken and is ended afterwards.
        using var hostExe = new Executable();
        using var hostsPartner = new Executable();
        using var guestExe = new Executable();
        using var guestsPartner = new Executable();
        using var forHost = Pair.Start(hostExe, hostsPartner, "Normal", hostSeconds: 19, guestSeconds: OutlivesThePicture, hostTaps, guestTaps);
        using var forGuest = Pair.Start(guestsPartner, guestExe, "Normal", hostSeconds: OutlivesThePicture, guestSeconds: 18, hostTaps, guestTaps);
        forHost.WaitForExit(forHost.Host);
        forGuest.WaitForExit(forGuest.Guest);
        forHost.AssertCleanPlay(outlived: forHost.Guest);
        forGuest.AssertCleanPlay(outlived: forGuest.Host);

        var host = Screenshot.Load(forHost.HostShot);
        var guest = Screenshot.Load(forGuest.GuestShot);
        var children = new IChildOutput[] { forHost.Host, forHost.Guest, forGuest.Host, forGuest.Guest };

        // Each strip keeps its side's life colour: green for the host's side, pink for the guest's.
        ChildAssert.True(LifeColourAt(host, bottom: true) == "green" && LifeColourAt(host, bottom: false) == "pink",
            "the host's screen should have its green strip at the bottom: " + LifeColourAt(host, bottom: true) + " at the bottom, " + LifeColourAt(host, bottom: false) + " at the top", forHost.Host, forHost.Guest);
        ChildAssert.True(LifeColourAt(guest, bottom: true) == "pink" && LifeColourAt(guest, bottom: false) == "green",
            "the guest's screen should have its pink strip at the bottom: " + LifeColourAt(guest, bottom: true) + " at the bottom, " + LifeColourAt(guest, bottom: false) + " at the top", forGuest.Guest, forGuest.Host);

        // Each side's sheep run on the lane it tapped, seen from either end: the host's lane 1 is on the host's left
        // and on the turned field's right; the guest's own lane 1 (the shared lane 5) is on the guest's left.
        var hostDark = Quarters(host, Colours.DarkWool);
        var guestDark = Quarters(guest, Colours.DarkWool);
        var hostPink = Quarters(host, Colours.Pink);
        var guestPink = Quarters(guest, Colours.Pink);
        ChildAssert.About(
            () =>
            {
                Assert.True(hostDark.Left > 3 * hostDark.Right, $"host: dark wool left {hostDark.Left}, right {hostDark.Right}");
                Assert.True(guestDark.Right > 3 * guestDark.Left, $"guest: dark wool left {guestDark.Left}, right {guestDark.Right}");
                Assert.True(guestPink.Left > 3 * guestPink.Right, $"guest: pink wool left {guestPink.Left}, right {guestPink.Right}");
                Assert.True(hostPink.Right > 3 * hostPink.Left, $"host: pink wool left {hostPink.Left}, right {hostPink.Right}");
            },
            children);
    }

    /// <summary>The seconds of a window that must still be in the match when its partner takes its picture; it is ended once that is done.</summary>
    private const double OutlivesThePicture = 150;

    [SkippableFact]
    public void A_whole_match_ends_alike_on_both_windows_each_counting_its_own_result_and_showing_the_other_players_avatar()
    {
        _display.Require();
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        Profile(hostExe, "Hana", HanaAvatar);
        Profile(guestExe, "Gus", GusAvatar);
        // The host sends a sheep up every lane in turn; the guest never taps, so the host wins.
        var hostTaps = Enumerable.Range(0, 150).Select(i => F(8 + (i * 0.4)) + " lane bottom " + (1 + (i % 5)));
        using var pair = Pair.Start(hostExe, guestExe, "QuickMatch", hostSeconds: 80, guestSeconds: null, hostTaps, Array.Empty<string>());
        pair.WaitForBoth();

        pair.AssertCleanPlay();
        ChildAssert.About(
            () =>
            {
                string over = pair.Host.Lines.First(l => l.Contains("Online: the match is over at frame", StringComparison.Ordinal));
                Assert.Contains(over, pair.Guest.Lines);
                Assert.Equal(new[] { 1, 1, 0 }, OnlineMatchTests.Stats(hostExe.DataDir, "QuickData"));
                Assert.Equal(new[] { 1, 0, 1 }, OnlineMatchTests.Stats(guestExe.DataDir, "QuickData"));
            },
            pair.Host,
            pair.Guest);

        // Each keeps its own name; the result panel is up on both.
        Assert.Equal("Hana", StoredName(hostExe.DataDir));
        Assert.Equal("Gus", StoredName(guestExe.DataDir));
        var hostResult = Screenshot.Load(pair.HostShot);
        var guestResult = Screenshot.Load(pair.GuestShot);
        ChildAssert.True(hostResult.Share(hostResult.Whole, Colours.Cream) > 0.05, "the host's result panel should be showing", pair.Host, pair.Guest);
        ChildAssert.True(guestResult.Share(guestResult.Whole, Colours.Cream) > 0.05, "the guest's result panel should be showing", pair.Guest, pair.Host);

        // Each shows its own avatar on the left and the other player's chosen one on the right.
        Assert.Equal((HanaAvatar, GusAvatar), (AvatarAt(hostResult, ResultAvatarX(left: true)), AvatarAt(hostResult, ResultAvatarX(left: false))));
        Assert.Equal((GusAvatar, HanaAvatar), (AvatarAt(guestResult, ResultAvatarX(left: true)), AvatarAt(guestResult, ResultAvatarX(left: false))));
    }

    [SkippableFact]
    public void When_one_window_is_killed_mid_match_the_other_says_connection_lost_within_five_seconds_and_goes_home()
    {
        _display.Require();
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var hostTaps = Enumerable.Range(0, 20).Select(i => F(8 + i) + " lane bottom " + (1 + (i % 5)));
        using var pair = Pair.Start(hostExe, guestExe, "Normal", hostSeconds: 40, guestSeconds: 40, hostTaps, Array.Empty<string>(), "6 dump", "9 dump", "12 dump", "15 dump", "35 dump");

        // Some seconds into the match on the guest: its first dump of the match under way.
        pair.Guest.Expect("\"state\":\"PLAYING\"", TimeSpan.FromSeconds(60), pair.Host);
        var killedAt = pair.Guest.Now;
        pair.Host.Process.Kill(entireProcessTree: true);
        var lost = pair.Guest.Expect("Connection lost", TimeSpan.FromSeconds(10), pair.Host);
        ChildAssert.True(lost - killedAt < TimeSpan.FromSeconds(5), "noticed after " + (lost - killedAt).TotalSeconds + " s", pair.Guest, pair.Host);

        pair.Guest.Exits(0, TimeSpan.FromSeconds(60), pair.Host);
        ChildAssert.About(
            () =>
            {
                Assert.DoesNotContain(pair.Guest.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
                // Home, with the reason on top, and nothing counted.
                using var dump = JsonDocument.Parse(pair.Guest.Dumps[^1][5..]);
                var panels = dump.RootElement.GetProperty("panels");
                Assert.True(PanelActive(panels, "homePanel") && PanelActive(panels, "onlineWaitPanel"), dump.RootElement.GetProperty("panels").ToString());
                Assert.Equal("PRESTART", dump.RootElement.GetProperty("state").GetString());
                Assert.Equal(new[] { 0, 0, 0 }, OnlineMatchTests.Stats(guestExe.DataDir, "NormalPlayed"));
            },
            pair.Guest,
            pair.Host);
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

    private static bool PanelActive(JsonElement panels, string name)
    {
        foreach (var p in panels.EnumerateArray())
        {
            if (p.GetProperty("name").GetString() == name)
            {
                return p.GetProperty("active").GetBoolean();
            }
        }

        return false;
    }

    private static string LifeColourAt(Screenshot shot, bool bottom)
    {
        // A sheep scoring in a pen flashes that side's panel pale for a moment; its bar keeps its colour's tint.
        var box = shot.CanvasBox(790f, bottom ? 76f : 1792f, 320f, 36f);
        int green = shot.Count(box, Colours.LifeGreenTint);
        int pink = shot.Count(box, Colours.LifePinkTint);
        return green > pink * 3 ? "green" : pink > green * 3 ? "pink" : $"unclear ({green} green, {pink} pink)";
    }

    /// <summary>How much of a colour lies in the field's left and right halves (the strips left out).</summary>
    private static (int Left, int Right) Quarters(Screenshot shot, Func<Raylib_cs.Color, bool> test)
    {
        // Canvas units from the bottom-left: the field between the strips.
        int left = shot.Count(shot.CanvasBox(290f, 960f, 500f, 1560f), test);
        int right = shot.Count(shot.CanvasBox(790f, 960f, 500f, 1560f), test);
        return (left, right);
    }

    private static void Profile(Executable exe, string name, int avatar)
    {
        Directory.CreateDirectory(exe.DataDir);
        File.WriteAllText(Path.Combine(exe.DataDir, "settings.json"), "{\"ints\":{\"PLAYER_IMAGE_ID\":" + avatar.ToString(CultureInfo.InvariantCulture)
            + "},\"floats\":{},\"strings\":{\"PLAYER_NAME\":\"" + name + "\"}}");
    }

    private static string? StoredName(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        return doc.RootElement.GetProperty("strings").GetProperty("PLAYER_NAME").GetString();
    }

    private static string F(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Online: hosting \S+ on \S+ \(port (\d+)\)")]
    private static partial Regex HostingPort();

    /// <summary>A hosting window and a joining one; the guest starts once the host says its port.</summary>
    private sealed class Pair : IDisposable
    {
        private Pair(OnlineProcess host, OnlineProcess guest, string hostShot, string guestShot)
        {
            Host = host;
            Guest = guest;
            HostShot = hostShot;
            GuestShot = guestShot;
        }

        public OnlineProcess Host { get; }

        public OnlineProcess Guest { get; }

        public string HostShot { get; }

        public string GuestShot { get; }

        /// <param name="guestSeconds">Null: the guest stops half a second after the host does.</param>
        public static Pair Start(Executable hostExe, Executable guestExe, string family, double hostSeconds, double? guestSeconds, IEnumerable<string> hostTaps, IEnumerable<string> guestTaps,
            params string[] guestExtra)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int index = Array.IndexOf(new[] { "Normal", "QuickMatch", "Rescue", "Crazy" }, family);
            var hostScript = new StringBuilder(HostSteps(index));
            foreach (var t in hostTaps)
            {
                hostScript.Append(t).Append('\n');
            }

            string hostShot = Path.Combine(hostExe.Folder, "host.png");
            var host = OnlineProcess.Start(hostExe, Args(hostExe, hostShot, hostSeconds, hostExe.WriteFile("host.txt", hostScript.ToString())));
            int port = WindowPort(host);
            var guestScript = new StringBuilder(JoinSteps(port));
            foreach (var t in guestTaps.Concat(guestExtra))
            {
                guestScript.Append(t).Append('\n');
            }

            string guestShot = Path.Combine(guestExe.Folder, "guest.png");
            double seconds = guestSeconds ?? (hostSeconds - clock.Elapsed.TotalSeconds + 0.5);
            var guest = OnlineProcess.Start(guestExe, Args(guestExe, guestShot, seconds, guestExe.WriteFile("guest.txt", guestScript.ToString())));
            host.Name = "host window";
            guest.Name = "guest window";
            return new Pair(host, guest, hostShot, guestShot);
        }

        /// <summary>A window's script from its home screen to hosting the family at <paramref name="index"/> (Normal, Quick Match, Rescue, Crazy).</summary>
        internal static string HostSteps(int index) => "0.3 click OnHomePlay\n1.3 click OnOnline\n2.3 click OnOnlineHost " + index.ToString(CultureInfo.InvariantCulture) + "\n";

        /// <summary>A window's script from its home screen to joining the game on this machine's <paramref name="port"/>.</summary>
        internal static string JoinSteps(int port) => "0.3 click OnHomePlay\n1.3 click OnOnline\n2.3 type onlineAddressField 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "\n2.8 click OnOnlineJoin\n";

        /// <summary>The port a hosting window says it listens on; the window is ended when it never says.</summary>
        internal static int WindowPort(OnlineProcess host)
        {
            string? line = null;
            var until = DateTime.UtcNow.AddSeconds(60);
            while (line is null && DateTime.UtcNow < until)
            {
                line = host.Lines.FirstOrDefault(l => HostingPort().IsMatch(l));
                Thread.Sleep(20);
            }

            if (line is null)
            {
                string text = host.Text;
                host.Dispose();
                throw new TimeoutException("the host window never said its port:\n" + text);
            }

            return int.Parse(HostingPort().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
        }

        internal static string[] Args(Executable exe, string shot, double seconds, string script) => new[]
        {
            "--screenshot", shot, "--seconds", F(seconds), "--data-dir", exe.DataDir, "--offline", "--strict", "--script", script,
        };

        public void WaitForBoth()
        {
            Guest.Exits(0, TimeSpan.FromSeconds(150), Host);
            Host.Exits(0, TimeSpan.FromSeconds(60), Guest);
        }

        /// <summary>Waits for one window to end well; the other may play on.</summary>
        public void WaitForExit(OnlineProcess window)
            => window.Exits(0, TimeSpan.FromSeconds(150), ReferenceEquals(window, Host) ? Guest : Host);

        /// <summary>Both played without a desync or an exception; <paramref name="outlived"/> ran on after the other closed, and may have said so.</summary>
        public void AssertCleanPlay(OnlineProcess? outlived = null)
        {
            foreach (var p in new[] { Host, Guest })
            {
                ChildAssert.About(
                    () =>
                    {
                        Assert.Contains(p.Lines, l => l.Contains("Online: the match starts", StringComparison.Ordinal));

                        // The network library's routed warnings may name a socket exception (the usual port taken by another game).
                        Assert.DoesNotContain(p.Lines, l => l.Contains("Desync", StringComparison.Ordinal)
                            || (l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("Online: network: ", StringComparison.Ordinal))
                            || (l.Contains("Connection lost", StringComparison.Ordinal) && !ReferenceEquals(p, outlived)));
                    },
                    Host,
                    Guest);
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            Guest.Dispose();
        }
    }
}
