using System.Net;
using BenchmarkDotNet.Attributes;
using LiteNetLib;
using TugOfWool.Game.Online;

namespace TugOfWool.Bench;

/// <summary>
/// What the LAN game list costs the frame that polls it, on loopback: a quiet frame (nothing arrived), a frame after
/// the announcements of a few honest hosts, and a frame under a flood (a full read of fake games from many senders,
/// most of them cut off by the rate limit and the list's cap).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LanBrowserBenchmark
{
    private LanBrowser _browser = null!;
    private List<(NetManager Net, byte[] Announcement)> _senders = null!;

    [Params(0, 4, LanBrowser.MaxPerPoll)]
    public int Datagrams { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _browser = new LanBrowser(0, null);
        _senders = new List<(NetManager, byte[])>();
        for (int i = 0; i < 64; i++)
        {
            var net = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
            net.StartInManualMode(IPAddress.Parse("127.0.3." + (i + 1)), IPAddress.IPv6Loopback, 0);
            var info = new LanGameInfo("host" + i, "127.0.0.1", 7000 + i, "NORMAL", OnlineProtocol.Version, OnlineProtocol.GameVersion);
            _senders.Add((net, LanAnnouncement.Write(info)));
        }
    }

    [IterationSetup]
    public void Arrive()
    {
        var to = new IPEndPoint(IPAddress.Loopback, _browser.LocalPort);
        for (int i = 0; i < Datagrams; i++)
        {
            var (net, announcement) = _senders[i % _senders.Count];
            net.SendUnconnectedMessage(announcement, to);
        }

        // Loopback delivery is all but immediate; the wait is not measured.
        Thread.Sleep(2);
    }

    [Benchmark]
    public int Poll()
    {
        _browser.Poll();
        return _browser.Games.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _senders.ForEach(s => s.Net.Stop());
        _browser.Dispose();
    }
}
