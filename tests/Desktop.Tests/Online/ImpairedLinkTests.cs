/*
 * Plays one online match between two real game processes over a deliberately poor network and
 * checks that both sides end with the same account of it. The Wire class builds the network first;
 * the host then starts in its namespace, and the guest joins once the host says it is waiting.
 * When both have exited, their dumps and saved statistics are compared. Disposing the wire stops
 * its daemons and removes the namespaces, also when building it fails halfway.
 */
using System.Diagnostics;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>
/// Two games in their own network namespaces, joined through a wire that delays each way by 100 ms with 20 ms
/// of jitter (vde_switch and wirefilter) and drops 2 % of the UDP each side sends (nftables). Needs root and
/// those tools; skips without them, and fails without them on CI.
/// </summary>
[ParallelSafe]
public class ImpairedLinkTests
{
    private const string HostAddress = "10.77.0.1";
    private const string GuestAddress = "10.77.0.2";

    [SkippableFact]
    public void A_match_over_a_slow_lossy_link_plays_alike_on_both_games()
    {
        NetNamespace.Require("iproute2 vde-switch vde-wirefilter nftables", "ip", "vde_switch", "wirefilter", "nft");

        // Declared first so that it is disposed last: both games run inside its namespaces and
        // must be finished with before those go.
        using var wire = new Wire();
        // Has to agree with the "45" passed to --seconds below, as the scripts are made for this
        // length.
        const double seconds = 45;
        using var hostExe = new Executable();
        using var guestExe = new Executable();
        var (hostScript, guestScript) = OnlineMatchTests.Scripts(hostExe, guestExe, seconds);
        using var host = OnlineProcess.Start(hostExe, new[] { "ip", "netns", "exec", wire.Host },
            new[] { "--headless", "--host", HostAddress + ":7777", "--mode", "QUICKMATCH", "--seconds", "45", "--realtime", "--script", hostScript, "--data-dir", hostExe.DataDir, "--offline", "--strict" });
        // The guest must not start earlier, or it could try to join before there is a host to
        // answer.
        host.Expect("waiting for the other player", TimeSpan.FromSeconds(30));
        using var guest = OnlineProcess.Start(guestExe, new[] { "ip", "netns", "exec", wire.Guest },
            new[] { "--headless", "--join", HostAddress + ":7777", "--seconds", "45", "--realtime", "--script", guestScript, "--data-dir", guestExe.DataDir, "--offline", "--strict" });
        // The games run in real time, so the limit has to cover the 45 seconds of play plus
        // starting and connecting over the slow link.
        guest.Exits(0, TimeSpan.FromSeconds(120), host);
        host.Exits(0, TimeSpan.FromSeconds(30), guest);

        ChildAssert.About(
            () =>
            {
                Assert.Contains(host.Lines, l => l.Contains("the match is over", StringComparison.Ordinal));
                // Dumps containing "WIN" are left out on both sides, and the remaining ones must
                // match in content and in order.
                Assert.Equal(host.Dumps.Where(d => !d.Contains("\"WIN\"", StringComparison.Ordinal)), guest.Dumps.Where(d => !d.Contains("\"WIN\"", StringComparison.Ordinal)));
                var h = OnlineMatchTests.Stats(hostExe.DataDir, "QuickData");
                var g = OnlineMatchTests.Stats(guestExe.DataDir, "QuickData");
                Assert.Equal((1, 1), (h[0], g[0]));
                // Compared crosswise, because the result is mirrored: if the host has 1 and 0
                // here, the guest must have 0 and 1.
                Assert.Equal((h[1], h[2]), (g[2], g[1]));
            },
            host,
            guest);
        foreach (var line in host.Lines.Concat(guest.Lines).Where(l => l.Contains("bytes sent", StringComparison.Ordinal)))
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>Three namespaces: the two games' and the wire's, with the delaying switch between them; all gone on dispose.</summary>
    private sealed class Wire : IDisposable
    {
        /// <summary>
        /// Keeps names apart between runs on one machine. It is cut to six characters because Linux
        /// allows interface names of at most 15.
        /// </summary>
        private readonly string _suffix = Guid.NewGuid().ToString("N")[..6];
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "tow-wire-" + Guid.NewGuid().ToString("N"));
        private readonly List<Process> _daemons = new();

        public Wire()
        {
            Directory.CreateDirectory(_folder);
            // A using statement does not dispose an object whose constructor threw, so a failure
            // here has to clean up what was already created.
            try
            {
                string w = WireName;
                foreach (var ns in new[] { w, Host, Guest })
                {
                    Ip("netns add " + ns);
                }

                // The tap and bridge names need no suffix, since they are created inside the
                // wire's own namespace. The veth pairs start out in the shared one and do need it.
                Ip("-n " + w + " tuntap add tapA mode tap");
                Ip("-n " + w + " tuntap add tapB mode tap");
                // A veth pair acts as a cable: one end goes to the game's namespace, the other to
                // the wire's.
                Ip("link add vh" + _suffix + " type veth peer name vw" + _suffix);
                Ip("link set vh" + _suffix + " netns " + Host);
                Ip("link set vw" + _suffix + " netns " + w);
                Ip("link add vg" + _suffix + " type veth peer name vx" + _suffix);
                Ip("link set vg" + _suffix + " netns " + Guest);
                Ip("link set vx" + _suffix + " netns " + w);
                // Each bridge joins one game's cable to one tap. The two bridges are not linked to
                // each other, so traffic can cross only through the daemons: vh, vw, brA, tapA,
                // switch, filter, tapB, brB, vx, vg.
                Ip("-n " + w + " link add brA type bridge");
                Ip("-n " + w + " link add brB type bridge");
                Ip("-n " + w + " link set tapA master brA");
                Ip("-n " + w + " link set vw" + _suffix + " master brA");
                Ip("-n " + w + " link set tapB master brB");
                Ip("-n " + w + " link set vx" + _suffix + " master brB");
                foreach (var l in new[] { "tapA", "tapB", "brA", "brB", "lo", "vw" + _suffix, "vx" + _suffix })
                {
                    Ip("-n " + w + " link set " + l + " up");
                }

                // Both addresses lie in the same /24, so the games reach each other directly and
                // no route has to be added.
                Ip("-n " + Host + " addr add " + HostAddress + "/24 dev vh" + _suffix);
                Ip("-n " + Guest + " addr add " + GuestAddress + "/24 dev vg" + _suffix);
                foreach (var (ns, dev) in new[] { (Host, "vh" + _suffix), (Guest, "vg" + _suffix) })
                {
                    Ip("-n " + ns + " link set " + dev + " up");
                    Ip("-n " + ns + " link set lo up");
                    Run("ip", "netns exec " + ns + " nft add table inet loss");
                    Run("ip", "netns exec " + ns + " nft add chain inet loss out { type filter hook output priority 0 ; }");
                    // The random number runs from 0 to 99, and 0 and 1 are dropped: 2 in 100. The
                    // rule sits on each game's output, so each direction loses packets once, and
                    // traffic other than UDP, such as address lookup, is spared.
                    Run("ip", "netns exec " + ns + " nft add rule inet loss out meta l4proto udp numgen random mod 100 < 2 drop");
                }

                string sock = Path.Combine(_folder, "vde");
                // The switch has to come first because the filter connects to its socket. The
                // pause gives it time to create that socket.
                _daemons.Add(Daemon("netns exec " + w + " vde_switch --hub --tap tapA --sock " + sock));
                Thread.Sleep(500);
                // Links the switch to tapB and delays what passes either way, which makes a round
                // trip about 200 ms.
                _daemons.Add(Daemon("netns exec " + w + " wirefilter -v " + sock + ":tap://tapB -d 100+20"));
                Thread.Sleep(500);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        private string WireName => "towire" + _suffix;

        public string Host => "towhost" + _suffix;

        public string Guest => "towguest" + _suffix;

        /// <summary>
        /// Must cope with a half-built wire, as the constructor calls it on failure. Daemons are
        /// stopped before the namespaces they run in are deleted.
        /// </summary>
        public void Dispose()
        {
            foreach (var d in _daemons)
            {
                try
                {
                    d.Kill();
                    // Waits at most five seconds, so a daemon that will not end cannot hang the
                    // test run.
                    d.WaitForExit(5000);
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }

                d.Dispose();
            }

            foreach (var ns in new[] { WireName, Host, Guest })
            {
                // Not checked, since a namespace may never have been created. Deleting one also
                // removes the virtual devices inside it.
                Run("ip", "netns del " + ns, check: false);
            }

            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }

        private static void Ip(string args) => NetNamespace.Run("ip", args);

        private static void Run(string program, string args, bool check = true) => NetNamespace.Run(program, args, check);

        // Kept running with its standard input open, as a daemon would be; ended by its id.
        private static Process Daemon(string args)
        {
            var start = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            // Splits at every space, so no single argument, the socket path included, may contain
            // one.
            foreach (var a in args.Split(' '))
            {
                start.ArgumentList.Add(a);
            }

            var p = Process.Start(start)!;
            // The output is read and thrown away. Without a reader a full pipe would block the
            // daemon, and the link would stall with it.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
    }
}
