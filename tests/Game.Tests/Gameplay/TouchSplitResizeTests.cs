using System.Numerics;
using TugOfWool.Engine.Input;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>
/// The window can change size (a drag, F11) in the middle of a match: each touch must still belong to exactly one
/// side in two-player games and to the bottom side in one-player games, measured on the screen as it is now.
/// </summary>
public sealed class TouchSplitResizeTests
{
    [Theory]
    [InlineData(1920, 1000)]
    [InlineData(1000, 1920)]
    [InlineData(480, 1081)]
    [InlineData(1081, 480)]
    public void After_a_resize_every_row_of_a_two_player_match_belongs_to_exactly_one_side(int before, int after)
    {
        using var f = new GameFixture(screenWidth: before * 9 / 16, screenHeight: before);
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        Resize(f, after);

        int middle = after / 2;
        float x = f.ScreenOf(0.4f, 0f).X;
        int low = (int)f.ScreenOf(0.4f, -4f).Y, high = (int)f.ScreenOf(0.4f, 4f).Y;
        // Both ends of the lane and the rows round the old and the new middle, where a stale split would leave a
        // band that reaches neither side or both.
        var rows = new SortedSet<int> { low, middle - 1, middle, middle + 1, high, before / 2, before / 2 + 1 };
        rows.RemoveWhere(y => y < low || y > high);
        foreach (int y in rows)
        {
            f.Player.isHited = false;
            f.Enemy.isHited = false;
            f.Tap(new Vector2(x, y));
            bool bottom = y <= middle;
            Assert.True(f.Player.isHited == bottom && f.Enemy.isHited == !bottom,
                $"{before} → {after} high, a touch at y {y}: bottom took it {f.Player.isHited}, top took it {f.Enemy.isHited}");
        }

        f.AssertNoExceptions();
    }

    [Fact]
    public void The_lane_keys_of_both_players_still_work_after_the_window_grows()
    {
        using var f = new GameFixture(screenWidth: 270, screenHeight: 480);
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        Resize(f, 1920);

        f.Scene.Input.QueueKeyTap(KeyCode.Alpha3);
        f.Frames(2);
        Assert.True(f.Player.isHited, "key 3 reached no side");
        Assert.False(f.Enemy.isHited);

        f.Scene.Input.QueueKeyTap(KeyCode.Alpha8);
        f.Frames(2);
        Assert.True(f.Enemy.isHited, "key 8 reached no side");
        Assert.Equal(2, f.Hints().Count);
        f.AssertNoExceptions();
    }

    [Fact]
    public void In_a_one_player_match_a_touch_above_the_old_height_still_goes_to_the_human()
    {
        using var f = new GameFixture(screenWidth: 540, screenHeight: 960);
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        Resize(f, 1920);

        // High on lane 2, well above the 960 rows the window had when the match began.
        var p = f.ScreenOf(-0.6f, 3f);
        Assert.True(p.Y > 960f);
        f.Tap(p);
        Assert.True(f.Player.isHited, "the human's touch was ignored");
        Assert.True(f.Enemy.isHited, "the computer did not hear the touch");
        Assert.Equal(-0.6f, f.Player.createPos.X, 3);
        f.AssertNoExceptions();
    }

    private static void Resize(GameFixture f, int height)
    {
        f.Scene.Screen.width = height * 9 / 16;
        f.Scene.Screen.height = height;
        f.Frame();
    }
}
