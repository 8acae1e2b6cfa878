namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>When the window gives freed memory back: only in a frame's spare time, every few seconds at most, collecting only after some allocation.</summary>
[ParallelSafe]
public sealed class IdleHousekeepingTests
{
    private const double Due = IdleHousekeeping.IntervalSeconds;

    private long _allocated;
    private int _collects;
    private int _trims;

    private IdleHousekeeping Make() => new(() => _allocated, () => _collects++, () => _trims++);

    [Theory]
    [InlineData(Due - 0.5, 0.010, 1 << 20, false, false)] // too soon after the window opened
    [InlineData(Due, 0.001, 1 << 20, false, false)] // a busy frame: no time to spare
    [InlineData(Due, 0.010, 1 << 20, true, true)]
    [InlineData(Due, 0.010, 1000, true, true)]
    [InlineData(Due, 0.010, 0, true, false)] // frames allocate nothing: only the trim
    public void A_round_runs_when_due_in_a_frame_with_time_left_and_collects_only_after_allocation(double now, double spare, int allocated, bool runs, bool collects)
    {
        var housekeeping = Make();
        _allocated += allocated;

        Assert.Equal(runs, housekeeping.AfterFrame(now, spare));
        Assert.Equal(runs ? 1 : 0, _trims);
        Assert.Equal(collects ? 1 : 0, _collects);
    }

    [Fact]
    public void Rounds_are_apart_by_the_interval_and_each_collects_only_what_came_since_the_last()
    {
        var housekeeping = Make();
        _allocated += 1000;
        Assert.True(housekeeping.AfterFrame(Due, 0.01));
        Assert.False(housekeeping.AfterFrame((2 * Due) - 0.1, 0.01));
        Assert.True(housekeeping.AfterFrame(2 * Due, 0.01));
        Assert.Equal(2, _trims);
        Assert.Equal(1, _collects);

        _allocated += 1000;
        Assert.True(housekeeping.AfterFrame(3 * Due, 0.01));
        Assert.Equal(2, _collects);
    }
}
