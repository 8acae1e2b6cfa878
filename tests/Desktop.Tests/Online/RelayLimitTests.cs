/*
 * Starts a RunningRelay inside each test and connects OnlineLink hosts and guests to it over
 * loopback, so the relay's own counts of rooms, connections and messages can be compared with what
 * the players see. Links make progress when polled, which is why the conditions given to
 * Eventually poll them before they look at anything. A guest can be paired once its host's room
 * exists, so the tests wait for relay.Rooms first, in Pair or on their own. Refusals are compared
 * as whole texts.
 */
using System.Net;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Online;
using static TugOfWool.Desktop.Tests.Online.RelayTests;

namespace TugOfWool.Desktop.Tests.Online;

/// <summary>The relay in this process, at each of its limits: message sizes, room codes, versions, and rooms freed.</summary>
[ParallelSafe]
public class RelayLimitTests
{
    /// <summary>
    /// Takes the place of {here} in the expected refusals, so those cases do not depend on the
    /// version being built.
    /// </summary>
    private static readonly string Here = OnlineProtocol.GameVersion;

    /// <summary>
    /// Opens a room and returns both players connected to each other; the caller disposes of them.
    /// The same version goes to both, since the relay refuses a guest whose version differs from
    /// the host's.
    /// </summary>
    private static (OnlineLink Host, OnlineLink Guest) Pair(RunningRelay relay, string room, string? version = null)
    {
        var at = new IPEndPoint(IPAddress.Loopback, relay.Port);
        // Read before the host connects, so that "one more than before" means this room. That
        // holds as long as no other room opens or closes meanwhile.
        int rooms = relay.Rooms;
        var host = OnlineLink.ViaRelay(at, room, host: true, new Log(), gameVersion: version);
        // A lost host ends the wait as well, so a refusal is reported with its text by the next
        // line instead of as a timeout.
        Assert.True(Eventually(() => { host.Poll(); return relay.Rooms == rooms + 1 || host.Lost is not null; }), "the room never opened");
        Assert.True(host.Lost is null, "the relay refused to host room " + room + ": " + host.Refusal);
        var guest = OnlineLink.ViaRelay(at, room, host: false, new Log(), gameVersion: version);
        // Both sides are polled, as either may learn of the pairing later than the other. A lost
        // guest ends the wait early.
        Assert.True(Eventually(() => { host.Poll(); guest.Poll(); return (host.Connected && guest.Connected) || guest.Lost is not null; }), "never paired");
        Assert.True(guest.Connected, "the relay refused the guest of room " + room + ": " + guest.Refusal);
        return (host, guest);
    }

    /// <summary>
    /// The lengths stand on both sides of the limit: 32 is the last to pass, 33 the first to be
    /// dropped, and 600 is far beyond it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(31, true)]
    [InlineData(32, true)] // the largest message of ours
    [InlineData(33, false)]
    [InlineData(600, false)]
    public void The_relay_forwards_messages_up_to_thirty_two_bytes_and_drops_a_longer_one(int length, bool forwarded)
    {
        using var relay = new RunningRelay();
        var (host, guest) = Pair(relay, "SIZE");
        using (host)
        using (guest)
        {
            var got = new List<byte[]>();
            // ToArray keeps a copy of the message, so the list does not depend on the received
            // memory after the callback.
            guest.Received = m => got.Add(m.ToArray());
            var message = Enumerable.Range(0, length).Select(i => (byte)(i + 1)).ToArray();
            host.Send(message);
            // A dropped message gives nothing to wait for. This one-byte marker is sent after it,
            // so once the marker is in, the first message has had its turn. The pattern below
            // matches a single byte, so an 0xEE inside the 600-byte message is not taken for it.
            host.Send(new byte[] { 0xEE });
            Assert.True(Eventually(() => { host.Poll(); guest.Poll(); return got.Any(m => m is [0xEE]); }), "the marker never came");

            // Compares the whole list in order, which also catches a message that came twice,
            // changed or cut short.
            Assert.Equal(forwarded ? new[] { message, new byte[] { 0xEE } } : new[] { new byte[] { 0xEE } }, got);
            // The relay counts a message just after sending it on, so the guest can have it before the count moves.
            var counts = (forwarded ? 2L : 1L, forwarded ? 0L : 1L);
            // The result is ignored because the assertion below compares the same counts and shows
            // the real ones. For 32 bytes they are 2 forwarded and 0 dropped; for 33 bytes, 1 and
            // 1, the marker being the one forwarded.
            Eventually(() => (relay.Relay.Forwarded, relay.Relay.Dropped) == counts);
            Assert.Equal(counts, (relay.Relay.Forwarded, relay.Relay.Dropped));
            // The long message was stopped at the relay and not thrown away by the guest.
            Assert.Equal(0, guest.Dropped);
        }
    }

    /// <summary>
    /// The code compares these texts word for word to choose who leaves first, so a case reworded
    /// here must be reworded there too.
    /// </summary>
    [Theory]
    [InlineData("the host before anyone joined")]
    [InlineData("the guest, then the host")]
    [InlineData("the host, then the guest")]
    [InlineData("both at once")]
    public void Once_both_players_left_the_relay_holds_no_room_and_no_connection_and_the_code_can_be_hosted_again(string who)
    {
        using var relay = new RunningRelay();
        var at = new IPEndPoint(IPAddress.Loopback, relay.Port);
        // The second round hosts the same code again, which works only if the first round freed
        // it.
        for (int round = 0; round < 2; round++)
        {
            if (who == "the host before anyone joined")
            {
                using var alone = OnlineLink.ViaRelay(at, "AGAIN", host: true, new Log());
                Assert.True(Eventually(() => { alone.Poll(); return relay.Rooms == 1; }), "room " + round + " never opened: " + alone.Refusal);
                alone.Close();
            }
            else
            {
                var (host, guest) = Pair(relay, "AGAIN");
                using (host)
                using (guest)
                {
                    var got = new List<int>();
                    guest.Received = m => got.Add(m[0]);
                    // The round number is the message, so one left over from the first round would
                    // fail the second.
                    host.Send(new[] { (byte)round });
                    Assert.True(Eventually(() => { host.Poll(); guest.Poll(); return got.Count == 1; }));
                    Assert.Equal(round, got[0]);

                    // For "both at once" the guest is closed first, but the host follows without a
                    // poll or a wait between them.
                    var (first, second) = who == "the host, then the guest" ? (host, guest) : (guest, host);
                    first.Close();
                    if (who != "both at once")
                    {
                        // The other is told by the relay before it goes too.
                        Assert.True(Eventually(() => { second.Poll(); return second.Lost is not null; }), "the relay never closed the other side");
                    }

                    second.Close();
                }
            }

            // Rooms and connections are awaited together, because a room may be gone while a
            // connection still lingers.
            Assert.True(Eventually(() => relay.Rooms == 0 && relay.Connections == 0), "still " + relay.Rooms + " rooms and " + relay.Connections + " connections");
            Assert.Null(relay.Failure);
        }
    }

    /// <summary>
    /// The expected texts contain the protocol numbers as written, which ties them to an
    /// OnlineProtocol.Version of 1; raising it means editing them. A null version stands for this
    /// build's own, shown as {here}.
    /// </summary>
    [Theory]
    [InlineData(OnlineProtocol.Version, OnlineProtocol.Version, null, null)]
    [InlineData(OnlineProtocol.Version, OnlineProtocol.Version + 1, null, "version mismatch: the host runs {here} (protocol 1), you run {here} (protocol 2)")]
    [InlineData(OnlineProtocol.Version, OnlineProtocol.Version - 1, null, "version mismatch: the host runs {here} (protocol 1), you run {here} (protocol 0)")]
    [InlineData(OnlineProtocol.Version + 1, OnlineProtocol.Version, null, "version mismatch: the host runs {here} (protocol 2), you run {here} (protocol 1)")]
    [InlineData(OnlineProtocol.Version, OnlineProtocol.Version, "0.0.1-old", "version mismatch: the host runs {here} (protocol 1), you run 0.0.1-old (protocol 1)")]
    [InlineData(OnlineProtocol.Version, -1, "0.0.1-old", "version mismatch: the host runs {here} (protocol 1), you run 0.0.1-old (protocol -1)")]
    public void The_relay_pairs_a_guest_only_with_a_host_of_its_protocol_and_version_and_names_both_in_its_refusal(int hostProtocol, int guestProtocol, string? guestVersion, string? refusal)
    {
        using var relay = new RunningRelay();
        var at = new IPEndPoint(IPAddress.Loopback, relay.Port);
        using var host = OnlineLink.ViaRelay(at, "VERS", host: true, new Log(), hostProtocol);
        Assert.True(Eventually(() => { host.Poll(); return relay.Rooms == 1; }));
        using (var guest = OnlineLink.ViaRelay(at, "VERS", host: false, new Log(), guestProtocol, guestVersion))
        {
            // Waits for either outcome, so a wrong refusal or a wrong pairing is reported by the
            // checks below and not as a timeout.
            Assert.True(Eventually(() => { host.Poll(); guest.Poll(); return guest.Lost is not null || (guest.Connected && host.Connected); }));
            if (refusal is null)
            {
                Assert.True(guest.Connected && host.Connected, guest.Refusal);
                // With a matching guest the host is taken, so the check with a second guest
                // applies to the refused cases alone.
                return;
            }

            Assert.Equal(refusal.Replace("{here}", Here, StringComparison.Ordinal), guest.Refusal);
        }

        // The host still waits, and a guest of its own kind is paired with it.
        Assert.Null(host.Lost);
        Assert.False(host.Connected);
        // Given the host's protocol and no version, so it matches in both. The refused guest has
        // been disposed of by now and cannot be the one that is paired.
        using var right = OnlineLink.ViaRelay(at, "VERS", host: false, new Log(), hostProtocol);
        Assert.True(Eventually(() => { host.Poll(); right.Poll(); return right.Connected && host.Connected; }), right.Refusal);
    }

    [Fact]
    public void The_longest_refusal_the_relay_writes_reaches_the_guest_whole()
    {
        // Both versions at their longest and the protocol numbers at their widest.
        using var relay = new RunningRelay();
        var at = new IPEndPoint(IPAddress.Loopback, relay.Port);
        // The euro sign takes three bytes in UTF-8 and the digit one, so a limit that counts bytes
        // as characters would cut the host's version.
        string hostVersion = new('€', OnlineProtocol.MaxVersionText), guestVersion = new('9', OnlineProtocol.MaxVersionText);
        // int.MaxValue has 10 digits, and int.MinValue below is 11 characters with its sign, the
        // longest an int can be.
        using var host = OnlineLink.ViaRelay(at, "WIDE", host: true, new Log(), int.MaxValue, hostVersion);
        Assert.True(Eventually(() => { host.Poll(); return relay.Rooms == 1; }));
        using var guest = OnlineLink.ViaRelay(at, "WIDE", host: false, new Log(), int.MinValue, guestVersion);
        Assert.True(Eventually(() => { host.Poll(); guest.Poll(); return guest.Refusal is not null; }));
        // Exact equality, so a text cut anywhere, even in its last bracket, fails.
        Assert.Equal("version mismatch: the host runs " + hostVersion + " (protocol 2147483647), you run " + guestVersion + " (protocol -2147483648)", guest.Refusal);
    }

    [Theory]
    [InlineData("A", false, null)]
    [InlineData("ABCDEFGHIJK", true, null)]
    [InlineData("ABCDEFGHIJKL", true, null)]  // the longest code with the longest version: the largest request
    [InlineData("ABCDEFGHIJKL", false, null)]
    [InlineData("ABCDEFGHIJKLM", false, "not a Tug of Wool relay request")] // only the code's length is wrong
    [InlineData("ABCDEFGHIJKLM", true, "not a Tug of Wool relay request")]
    public void The_relay_takes_room_codes_up_to_twelve_characters_with_any_version_up_to_the_longest(string room, bool longestVersion, string? refusal)
    {
        using var relay = new RunningRelay();
        var at = new IPEndPoint(IPAddress.Loopback, relay.Port);
        string? version = longestVersion ? new string('€', OnlineProtocol.MaxVersionText) : null;
        // Holds for the one case with 12 characters and the longest version. It proves that this
        // request is exactly MaxRequest long, so the case still tests the limit if the format or
        // the constants change.
        if (longestVersion && room.Length == RelayProtocol.MaxRoomCode)
        {
            Assert.Equal(RelayProtocol.MaxRequest, RelayProtocol.Request(true, room, OnlineProtocol.JoinRequest(OnlineProtocol.Version, version!)).Length);
        }

        if (refusal is null)
        {
            // Pairing sends the code through both a host's and a guest's request, so both are
            // shown to be accepted.
            var (host, guest) = Pair(relay, room, version);
            host.Dispose();
            guest.Dispose();
            return;
        }

        using var refused = OnlineLink.ViaRelay(at, room, host: true, new Log(), gameVersion: version);
        Assert.True(Eventually(() => { refused.Poll(); return refused.Lost is not null; }));
        Assert.Equal(refusal, refused.Refusal);
        // A refused request must not leave a room behind.
        Assert.Equal(0, relay.Rooms);
    }
}
