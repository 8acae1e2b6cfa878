/*
 * Checks the basic rules of one LockstepSession: when a frame is ready, which messages it ignores
 * and when two hashes make a desync. The messages of the other side come from LockstepMessages or
 * are raw bytes, and go straight into Receive. The last test covers the join request of
 * OnlineProtocol, which needs no session.
 */
using TugOfWool.Game.Online;
using static TugOfWool.Game.Tests.Online.LockstepMessages;

namespace TugOfWool.Game.Tests.Online;

public class LockstepSessionTests
{
    [Fact]
    public void A_frame_is_ready_once_the_other_sides_lanes_for_it_came_and_both_sides_lanes_are_kept_apart()
    {
        var sent = new List<byte[]>();
        var s = new LockstepSession(delay: 3) { Send = m => sent.Add(m.ToArray()) };
        // With delay 3, frames 0 to 2 are ready from the start with empty lanes, as nobody could
        // have tapped for them.
        Assert.True(s.Ready(2));
        Assert.False(s.Ready(3));
        s.Local(0, 0b00101);
        // The tap at frame 0 goes out for frame 3, the delay already added by the sender.
        Assert.True(OnlineProtocol.TryReadInput(sent[^1], out int frame, out byte lanes));
        Assert.Equal((3, (byte)0b00101), (frame, lanes));

        s.Receive(Input(3, 0b10000));
        Assert.True(s.Ready(3));
        Assert.Equal(((byte)0b00101, (byte)0b10000), s.Lanes(3));
        Assert.Equal(((byte)0, (byte)0), s.Lanes(1));
    }

    [Theory]
    [InlineData(5, 0)]    // skips frame 3 and 4
    [InlineData(3, 0x20)] // a lane beyond the fifth
    [InlineData(-1, 0)]
    [InlineData(40, 0)]   // further ahead than the delay allows
    public void Inputs_out_of_order_out_of_range_or_too_far_ahead_are_ignored(int frame, byte lanes)
    {
        // RemoteThrough starts at 2, so 3 is the one frame that may come next. Frame 5 lies within
        // the furthest allowed, 0 + 2 * 3 + 1 = 7, and is refused for its order alone.
        var s = new LockstepSession(delay: 3);
        s.Local(0, 0);
        s.Receive(Input(frame, lanes));
        Assert.Equal(1, s.Rejected);
        Assert.Equal(2, s.RemoteThrough);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 2 })]
    [InlineData(new byte[] { 2, 3, 0, 0, 0, 1, 9 })]
    [InlineData(new byte[] { 3, 59, 0, 0, 0 })]
    [InlineData(new byte[] { 99, 1, 2, 3 })]
    public void Short_long_and_unknown_messages_are_ignored_without_throwing(byte[] message)
    {
        var s = new LockstepSession(delay: 3);
        // The empty message must be counted like the rest, so its length has to be looked at
        // before its first byte.
        s.Receive(message);
        Assert.Equal(1, s.Rejected);
        Assert.Null(s.Desync);
    }

    [Fact]
    public void Hashes_of_one_frame_that_differ_are_a_desync_with_both_hashes_whichever_comes_first()
    {
        var alike = new LockstepSession(delay: 3);
        var apart = new LockstepSession(delay: 3);
        for (int f = 0; f < 60; f++)
        {
            alike.Local(f, 0);
            apart.Local(f, 0);
        }

        alike.LocalHash(59, 42);
        alike.Receive(Hash(59, 42));
        Assert.Null(alike.Desync);

        // The other side's hash comes first here and waits; the desync shows once this side's own
        // is known. The tuple holds the frame, the local hash, then the remote one.
        apart.Receive(Hash(59, 7));
        Assert.Null(apart.Desync);
        apart.LocalHash(59, 42);
        Assert.Equal((59, 42UL, 7UL), apart.Desync);
    }

    [Fact]
    public void A_join_request_reads_back_and_a_damaged_one_is_refused()
    {
        var request = OnlineProtocol.JoinRequest(OnlineProtocol.Version, "1.2.3");
        Assert.True(OnlineProtocol.TryReadJoinRequest(request, out int protocol, out string version));
        Assert.Equal((OnlineProtocol.Version, "1.2.3"), (protocol, version));
        Assert.False(OnlineProtocol.TryReadJoinRequest(request.AsSpan(0, request.Length - 1), out _, out _));
        // The length is right again this time, so the content has to give the damage away.
        request[9] = 0xFF;
        Assert.False(OnlineProtocol.TryReadJoinRequest(request, out _, out _));
    }
}
