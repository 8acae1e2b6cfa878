using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>A lane tapped with an instant click launches the side's sheep every time.</summary>
[ParallelSafe]
public sealed class InstantLaneTapTests : IClassFixture<ChildDisplay>
{
    private readonly ChildDisplay _display;

    public InstantLaneTapTests(ChildDisplay display) => _display = display;

    [SkippableFact]
    public void Every_instant_click_on_a_lane_sends_a_sheep()
    {
        InstantInput.EveryTapLaunches(_display, "instant-lane-click", (game, top, lane) =>
        {
            var (x, y) = InstantInput.LanePoint(top, lane);
            game.InstantClick(x, y);
        });
    }
}

/// <summary>A lane key pressed and released at once launches the side's sheep every time.</summary>
[ParallelSafe]
public sealed class InstantLaneKeyTests : IClassFixture<ChildDisplay>
{
    private readonly ChildDisplay _display;

    public InstantLaneKeyTests(ChildDisplay display) => _display = display;

    [SkippableFact]
    public void Every_instant_lane_key_sends_a_sheep()
    {
        // Keys 1 to 5 are the bottom lanes, 6 to 0 the top ones.
        InstantInput.EveryTapLaunches(_display, "instant-lane-key", (game, top, lane) => game.InstantKey(((lane + (top ? 5 : 0)) % 10).ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }
}
