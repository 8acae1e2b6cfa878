namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>When the window gives freed memory back: only in a frame's spare time, every few seconds at most, collecting only after some allocation.</summary>
[ParallelSafe]
public sealed class IdleHousekeepingTests
{
    private long _allocated;
    private int _fullCollections;
    private int _collects;
    private int _trims;

    private IdleHousekeeping Make() => new(() => _allocated, () => _fullCollections, () =>
    {
        _collects++;
        _fullCollections++;
    }, () => _trims++);

    [Theory]
    [InlineData(1.0, 0.010, 1 << 20, false, false)] // too soon after the window opened
    [InlineData(6.0, 0.001, 1 << 20, false, false)] // a busy frame: no time to spare
    [InlineData(6.0, 0.010, 1 << 20, true, true)]
    [InlineData(6.0, 0.010, 1000, true, true)]
    [InlineData(6.0, 0.010, 0, true, false)] // frames allocate nothing: only the trim
    public void A_round_runs_when_due_in_a_frame_with_time_left_and_collects_only_after_allocation(double now, double spare, int allocated, bool runs, bool collects)
    {
        var housekeeping = Make();
        _allocated += allocated;

        Assert.Equal(runs, housekeeping.AfterFrame(now, spare));
        Assert.Equal(runs ? 1 : 0, _trims);
        Assert.Equal(collects ? 1 : 0, _collects);
    }

    [Fact]
    public void Rounds_are_apart_by_the_interval()
    {
        var housekeeping = Make();
        double now = IdleHousekeeping.IntervalSeconds;
        Assert.True(housekeeping.AfterFrame(now, 0.01));
        Assert.False(housekeeping.AfterFrame(now + IdleHousekeeping.IntervalSeconds - 0.1, 0.01));
        Assert.True(housekeeping.AfterFrame(now + IdleHousekeeping.IntervalSeconds, 0.01));
        Assert.Equal(2, _trims);
    }

    [Fact]
    public void A_full_collection_made_elsewhere_counts_as_this_rounds_own()
    {
        var housekeeping = Make();
        _allocated += 1 << 20;
        _fullCollections++;

        Assert.True(housekeeping.AfterFrame(IdleHousekeeping.IntervalSeconds, 0.01));
        Assert.Equal(0, _collects);

        _allocated += 1000;
        Assert.True(housekeeping.AfterFrame(2 * IdleHousekeeping.IntervalSeconds, 0.01));
        Assert.Equal(1, _collects);
    }
}
