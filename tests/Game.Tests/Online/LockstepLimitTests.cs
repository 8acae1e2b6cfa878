/*
 * Drives LockstepSession to the edge of what it accepts, once at the limit and once a frame past
 * it. SentThrough brings a session to a given local frame, after which a test feeds it messages
 * made by LockstepMessages and reads Rejected, RemoteThrough and Desync. One test instead joins
 * two sessions through in-memory queues and lets them race each other. No network or clock is
 * involved, so the order of the calls alone decides the results.
 */
using TugOfWool.Game.Online;
using static TugOfWool.Game.Tests.Online.LockstepMessages;

namespace TugOfWool.Game.Tests.Online;

/// <summary>The lockstep's bounds, each reached in order so that it alone decides.</summary>
public class LockstepLimitTests
{
    private static LockstepSession SentThrough(int delay, int localThrough)
    {
        // With localThrough at -1 the loop does not run, and the session has sent nothing yet.
        var s = new LockstepSession(delay);
        for (int f = 0; f <= localThrough; f++)
        {
            s.Local(f, 0);
        }

        return s;
    }

    [Theory]
    [InlineData(3, -1)]
    [InlineData(3, 0)]
    [InlineData(6, 40)]
    [InlineData(1, 5)]
    [InlineData(31, 100)]
    public void Inputs_in_order_are_taken_up_to_the_furthest_an_honest_peer_can_be_ahead_and_not_one_frame_more(int delay, int localThrough)
    {
        var s = SentThrough(delay, localThrough);
        // A tap at frame f is sent for frame f + delay. With delay 3 and frame 0 sent here, the
        // peer holds our lanes through frame 3, steps 0 to 3 and taps at frame 4, which it sends
        // for frame 7: 0 + 2 * 3 + 1. Nothing later can come from a peer that waits for our lanes.
        int furthest = localThrough + (2 * delay) + 1;
        // Starts at delay because the frames before it have empty lanes on both sides and are
        // never sent.
        for (int frame = delay; frame <= furthest; frame++)
        {
            s.Receive(Input(frame, (byte)(frame & 0x1F)));
        }

        Assert.Equal(0, s.Rejected);
        Assert.Equal(furthest, s.RemoteThrough);

        s.Receive(Input(furthest + 1, 1));
        Assert.Equal(1, s.Rejected);
        Assert.Equal(furthest, s.RemoteThrough);

        // One more frame sent here, and the one refused is in bounds.
        s.Local(localThrough + 1, 0);
        s.Receive(Input(furthest + 1, 1));
        Assert.Equal(1, s.Rejected);
        Assert.Equal(furthest + 1, s.RemoteThrough);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(OnlineProtocol.InputDelay)]
    [InlineData(31)] // the longest delay: the ring is full to its last slot
    public void A_peer_that_runs_as_far_ahead_as_the_rules_let_it_is_never_refused_and_both_step_the_same_lanes(int delay)
    {
        var a = new LockstepSession(delay);
        var b = new LockstepSession(delay);
        var toA = new Queue<byte[]>();
        var toB = new Queue<byte[]>();
        a.Send = m => toB.Enqueue(m.ToArray());
        b.Send = m => toA.Enqueue(m.ToArray());
        var random = new Random(delay);
        var tapsA = new List<byte>();
        var tapsB = new List<byte>();
        int nextA = 0, nextB = 0, sentA = -1, sentB = -1;

        // One side steps a frame at a time; the other, each time, as many as it may. Roles swap now and then.
        for (int round = 0; round < 400; round++)
        {
            // Rounds 0 to 49 let b race, 50 to 99 let a, and so on, so both sides get to be the
            // one ahead.
            bool bRaces = (round / 50) % 2 == 0;
            int before = nextA + nextB;
            Run(b, toB, tapsB, ref nextB, ref sentB, bRaces ? int.MaxValue : 1);
            Run(a, toA, tapsA, ref nextA, ref sentA, bRaces ? 1 : int.MaxValue);
            Assert.True(nextA + nextB > before, "the lockstep stalled at frames " + nextA + " and " + nextB);
        }

        Assert.Equal((0L, 0L), (a.Rejected, b.Rejected));
        Assert.Null(a.Desync);
        Assert.Null(b.Desync);
        Assert.True(Math.Min(nextA, nextB) > 300, "stepped " + nextA + " and " + nextB);

        void Run(LockstepSession s, Queue<byte[]> inbox, List<byte> taps, ref int next, ref int sent, int most)
        {
            for (int n = 0; n < most; n++)
            {
                // Run may return while waiting at a frame whose tap has already gone out. The
                // check keeps the next call from sending it twice, and keeps taps at one entry a
                // frame, so its index is the frame number.
                if (sent < next)
                {
                    byte lanes = (byte)random.Next(32);
                    s.Local(next, lanes);
                    taps.Add(lanes);
                    sent = next;
                }

                while (inbox.Count > 0)
                {
                    s.Receive(inbox.Dequeue());
                }

                if (!s.Ready(next))
                {
                    return;
                }

                // What this side and the other tapped delay frames ago, both as sent.
                var other = ReferenceEquals(taps, tapsA) ? tapsB : tapsA;
                // With delay 3, frame 10 plays what both sides tapped at frame 7, and frames 0 to
                // 2 play nothing.
                var expected = next < delay ? ((byte)0, (byte)0) : (taps[next - delay], other[next - delay]);
                Assert.Equal(expected, s.Lanes(next));
                if ((next + 1) % OnlineProtocol.HashEvery == 0)
                {
                    // Both sides derive the hash from the frame number alone, so any desync would
                    // be the session's own doing.
                    s.LocalHash(next, (ulong)next * 2654435761UL);
                }

                next++;
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(32)]
    [InlineData(-1)]
    public void A_delay_the_ring_of_frames_cannot_hold_is_refused(int delay)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new LockstepSession(delay));

    [Theory]
    [InlineData(52, true)]  // 59 is exactly as far ahead as an input may be
    [InlineData(51, false)] // one frame further
    [InlineData(539, true)] // 59 is exactly the oldest hash still kept
    [InlineData(540, false)]
    public void A_hash_is_compared_only_within_the_frames_it_may_come_in(int localThrough, bool compared)
    {
        // With delay 3, local frame 52 allows 52 + 2 * 3 + 1 = 59, and 51 allows only 58. At the
        // other end, 539 - 59 = 480 frames back is still kept and 481 is not.
        var s = new LockstepSession(delay: 3);
        int next = 0;
        // Goes on from where the last call stopped, so no frame is sent twice.
        void Through(int last)
        {
            for (; next <= last; next++)
            {
                s.Local(next, 0);
            }
        }

        if (localThrough >= 59)
        {
            Through(59);
            s.LocalHash(59, 42);
            Through(localThrough);
            s.Receive(Hash(59, 7));
        }
        else
        {
            // Ahead of this game, the hash waits for this game's own and is compared then.
            Through(localThrough);
            s.Receive(Hash(59, 7));
            Through(59);
            s.LocalHash(59, 42);
        }

        Assert.Equal(compared ? 0 : 1, s.Rejected);
        Assert.Equal(compared ? (59, 42UL, 7UL) : null, s.Desync);
    }

    [Theory]
    [InlineData(58)]
    [InlineData(60)]
    [InlineData(-1)]
    public void A_hash_of_a_frame_no_game_hashes_is_refused(int frame)
    {
        // Frame 60 is well within 59 + 7 = 66, so distance does not refuse it. For -1, adding one
        // gives 0, which any interval divides, so it has to be refused for being negative.
        var s = SentThrough(3, 59);
        s.LocalHash(59, 42);
        s.Receive(Hash(frame, 7));
        Assert.Equal(1, s.Rejected);
        Assert.Null(s.Desync);
    }
}
