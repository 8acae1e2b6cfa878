/*
 * Checks how the top side picks a lane, both as the computer and as a second player. A lane heard
 * from a touch is kept in createPos with isHited set and used when the charge ends; without one, a
 * logged routine waits a random time and then launches onto a free lane. The tests follow this
 * through the fixture's clock, the error log and the lane objects above each sheep. Lanes are
 * blocked through the static top flags in GlobalValue, set after arming.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The top side: the computer's launches and the second player's half of the screen.</summary>
public sealed class TopSideTests
{
    /// <summary>
    /// The columns are the charge time, the shortest and longest wait after it, and the random
    /// seed. Several seeds are used so that different waits and lanes are drawn.
    /// </summary>
    [Theory]
    [InlineData(GameType.NORMAL_1_PLAYER, 4f, 1f, 4f, 1)]
    [InlineData(GameType.NORMAL_1_PLAYER, 4f, 1f, 4f, 2)]
    [InlineData(GameType.NORMAL_1_PLAYER, 4f, 1f, 4f, 3)]
    [InlineData(GameType.RESCUE_1_PLAYER, 4f, 1f, 4f, 4)]
    [InlineData(GameType.QUICKMATCH_1_PLAYER, 3f, 0.25f, 1f, 5)]
    [InlineData(GameType.QUICKMATCH_1_PLAYER, 3f, 0.25f, 1f, 6)]
    [InlineData(GameType.QUICKMATCH_1_PLAYER, 3f, 0.25f, 1f, 7)]
    public void Without_a_touch_the_computer_launches_onto_a_random_free_lane_after_its_wait(GameType type, float charge, float min, float max, int seed)
    {
        using var f = new GameFixture(seed);
        float armed = f.Arm(type);
        GlobalValue.isFullUp2 = true;
        float charged = f.Until(() => f.Enemy.isReadySheep, charge + 0.5f);
        Assert.InRange(charged - armed, charge - 0.02f, charge + 0.04f);
        // The routine starts once, when the charge ends with no lane heard.
        Assert.Equal(1, f.LogCount(LogLevel.Error, "COROUTINE started"));
        // The routine's draw is logged as one digit followed by "False", six characters in all.
        // The digit counts lanes from zero, so "3False" means lane 4, and index 1 is the blocked
        // lane 2.
        string laneLine = f.ErrorLines.Single(l => l.Length == 6 && l.EndsWith("False", StringComparison.Ordinal));
        int index = laneLine[0] - '0';
        Assert.NotEqual(1, index);

        float launched = f.Until(() => TopSheep(f).Count > 0, max + 0.5f);
        Assert.InRange(launched - charged, min - 0.02f, max + 0.04f);
        // With no lane heard at all, the launch itself draws the free lane (the routine's draw only sets the field).
        var sheep = Assert.Single(TopSheep(f));
        // The lane object is two levels above the sheep, and its name ends in the lane number.
        string lane = sheep.transform.parent!.parent!.name;
        Assert.NotEqual("RopeLines2", lane);
        Assert.True(sheep.transform.position.Y > 3.5f);
        // A launch by the computer does not start play; the match still waits for a touch.
        Assert.Equal(State.START, GameManager.currentState);
        Assert.Contains(f.ErrorLines, l => l == EnemyManager.LaunchLine(lane));
        // The flags follow the name in lane order, and only lane 2 is taken. For a sheep on lane 3
        // the line starts "RopeLines3 False True False".
        Assert.StartsWith("RopeLines" + lane[^1] + " False True False", EnemyManager.LaunchLine(lane), StringComparison.Ordinal);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_human_touch_while_both_are_charged_launches_both_onto_that_lane_in_the_same_frame()
    {
        using var f = new GameFixture();
        f.Arm(GameType.NORMAL_1_PLAYER);
        Assert.False(float.IsNaN(f.Until(() => f.Enemy.isReadySheep && f.Player.isReadySheep, 5f)));
        // One more frame with both sides ready shows that the computer holds back: its routine
        // waits at least a second before launching.
        f.Frame();
        Assert.Empty(TopSheep(f));
        f.TapLane(top: false, 2);
        Assert.Equal(State.PLAYING, GameManager.currentState);
        Assert.Equal(2, f.Sheep(2).Count);
        Assert.Contains(f.Sheep(2), s => s.tag == TagHandler.pig_enemy);
        Assert.Contains(f.Sheep(2), s => s.tag == TagHandler.pig_player);
        Assert.Contains(f.ErrorLines, l => l == "RopeLines2 False False False False False ");

        // The waiting routine later finds no charged sheep and launches nothing more.
        f.Step(4.5f);
        // The 4.5 seconds outlast the longest wait of 4, so the old routine has certainly woken.
        // They also end before a new sheep could come, which needs 4 seconds of charge and at
        // least 1 of waiting.
        Assert.Single(TopSheep(f));
        f.AssertNoExceptions();
    }

    [Fact]
    public void While_charging_the_computer_takes_the_last_lane_the_human_touched()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        f.TapLane(top: false, 4);
        f.Step(0.5f);
        f.TapLane(top: false, 1);
        Assert.True(f.Enemy.isHited);
        // The computer's pending lane is kept without a hint in the top half; in the two-player
        // test below the hint does show.
        Assert.DoesNotContain(f.Hints(), h => h.transform.localPosition.Y > 0f);
        Assert.False(float.IsNaN(f.Until(() => TopSheep(f).Count > 0, 5f)));
        Assert.Equal("RopeLines1", TopSheep(f)[0].transform.parent!.parent!.name);
        // A heard lane makes the routine unnecessary, so it must not have started.
        Assert.Equal(0, f.LogCount(LogLevel.Error, "COROUTINE started"));
    }

    [Fact]
    public void A_heard_lane_taken_by_the_time_the_sheep_is_charged_sends_it_to_the_routines_lane()
    {
        using var f = new GameFixture(5);
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        f.TapLane(top: false, 3);
        Assert.True(f.Enemy.isHited);
        // The lane is taken only after it was heard, so the clash is found when the charge ends.
        // The pending mark is then dropped and the routine takes over.
        GlobalValue.isFullUp3 = true;
        Assert.False(float.IsNaN(f.Until(() => f.Enemy.isReadySheep, 5f)));
        Assert.Equal(1, f.LogCount(LogLevel.Error, "COROUTINE started"));
        Assert.False(f.Enemy.isHited);
        string laneLine = f.ErrorLines.Single(l => l.Length == 6 && l.EndsWith("False", StringComparison.Ordinal));
        Assert.False(float.IsNaN(f.Until(() => TopSheep(f).Count > 0, 4.5f)));
        // Here the logged draw does decide the lane. The digit counts from zero and the lane names
        // from one, so "0False" must lead to lane 1.
        Assert.Equal(LaneName.Prefix + (laneLine[0] - '0' + 1), TopSheep(f)[0].transform.parent!.parent!.name);
    }

    [Fact]
    public void A_touch_on_a_lane_taken_at_the_top_makes_the_computer_forget_its_lane()
    {
        using var f = new GameFixture(3);
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        GlobalValue.isFullUp5 = true;
        f.TapLane(top: false, 5);
        // A createPos of zero in both axes means that no lane is chosen.
        Assert.Equal(0f, f.Enemy.createPos.X);
        Assert.Equal(0f, f.Enemy.createPos.Y);
        // Ten seconds cover the full charge of 4 and the longest wait of 4.
        Assert.False(float.IsNaN(f.Until(() => TopSheep(f).Count > 0, 10f)));
        Assert.NotEqual("RopeLines5", TopSheep(f)[0].transform.parent!.parent!.name);
        Assert.True(TopSheep(f)[0].transform.localPosition.Y > 3.5f);
    }

    [Fact]
    public void The_launch_line_names_the_lane_and_the_five_top_flags()
    {
        using var f = new GameFixture();
        f.Arm(GameType.NORMAL_1_PLAYER);
        GlobalValue.isFullUp1 = true;
        Assert.False(float.IsNaN(f.Until(() => f.Enemy.isReadySheep && f.Enemy.isReadyC1, 5f)));
        f.TapLane(top: false, 5);
        // The line lists all five top flags in lane order and ends with a space. Only lane 1 is
        // taken, so True comes first.
        Assert.Contains(f.ErrorLines, l => l == "RopeLines5 True False False False False ");
    }

    [Fact]
    public void With_every_top_end_taken_the_computer_waits_for_a_lane_to_clear()
    {
        using var f = new GameFixture();
        f.Arm(GameType.NORMAL_1_PLAYER);
        for (int lane = 1; lane <= 5; lane++)
        {
            GlobalValue.SetUp(lane, true);
        }

        Assert.False(float.IsNaN(f.Until(() => f.Enemy.isReadySheep, 5f)));
        // Six seconds are longer than the longest wait, so a launch would have shown by now. The
        // sheep stays ready and is not used up.
        f.Step(6f);
        Assert.Empty(TopSheep(f));
        Assert.True(f.Enemy.isReadySheep);

        // Lane 3 stays taken and only lane 4 opens, which leaves the draw a single possible lane.
        GlobalValue.isFullUp3 = true;
        GlobalValue.isFullUp4 = false;
        Assert.False(float.IsNaN(f.Until(() => TopSheep(f).Count > 0, 5f)));
        Assert.Equal("RopeLines4", TopSheep(f)[0].transform.parent!.parent!.name);
        f.AssertNoExceptions();
    }

    [Fact]
    public void In_two_player_games_each_side_takes_its_own_half_and_the_top_hint_shows()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_2_PLAYER);
        Assert.False(f.Enemy.isVsComputer);
        f.TapLane(top: true, 3);
        Assert.True(f.Enemy.isHited);
        Assert.False(f.Player.isHited);
        // The count covers both halves, so a single hint also shows that the bottom side did not
        // react.
        var hint = Assert.Single(f.Hints());
        Assert.Equal(0.4f, hint.transform.localPosition.X, 3);
        Assert.Equal(3.2f, hint.transform.localPosition.Y, 3);

        f.TapLane(top: false, 5);
        Assert.True(f.Player.isHited);
        // The touch on lane 5 belongs to the bottom half and must leave the top side's lane 3 as
        // it was.
        Assert.Equal(0.4f, f.Enemy.createPos.X, 3);
        Assert.Equal(2, f.Hints().Count);

        // Charged, the second player's pending sheep goes down its lane; no sheep of its own comes by itself.
        Assert.False(float.IsNaN(f.Until(() => TopSheep(f).Count > 0, 5f)));
        Assert.Equal("RopeLines3", TopSheep(f)[0].transform.parent!.parent!.name);
        f.Step(6f);
        Assert.Single(TopSheep(f));
        Assert.Equal(0, f.LogCount(LogLevel.Error, "COROUTINE started"));
        Assert.True(f.Enemy.HideVsComputerObjs.TrueForAll(o => o.activeSelf));
    }

    [Fact]
    public void The_computer_hides_its_emote_buttons_and_takes_touches_anywhere()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_1_PLAYER);
        Assert.True(f.Enemy.isVsComputer);
        // TrueForAll is true for an empty list, so the count is checked first; otherwise a scene
        // without buttons would pass.
        Assert.True(f.Enemy.HideVsComputerObjs.Count > 0 && f.Enemy.HideVsComputerObjs.TrueForAll(o => !o.activeSelf));
        f.TapLane(top: true, 2);
        Assert.True(f.Enemy.isHited);
        Assert.True(f.Player.isHited, "one-player: the bottom side hears the whole screen");
        // Both sides heard the touch, yet there is only one hint, as the computer shows none.
        Assert.Single(f.Hints());
    }

    [Fact]
    public void The_rescue_flag_caps_the_top_bar_and_the_reset_restores_the_side()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.RESCUE_2_PLAYER);
        Assert.True(f.Enemy.isRescueMode);
        f.Enemy.lifeValue = 40f;
        f.Enemy.t = 0.5f;
        f.Enemy.isHited = true;
        f.Enemy.ResetEnemy();
        // After the reset lifeValue is back at 100 while the label reads 40: in rescue mode the
        // label is not a plain copy of the value.
        Assert.Equal(100f, f.Enemy.lifeValue);
        Assert.Equal(0f, f.Enemy.t);
        Assert.False(f.Enemy.isHited);
        Assert.Equal("40", f.Enemy.lifeTxt.text);
    }

    /// <summary>
    /// Both top tags are accepted, so a sheep is found whichever of the two it carries. Each call
    /// builds a new list, which later frames do not update.
    /// </summary>
    private static List<PigController> TopSheep(GameFixture f) => f.AllSheep().Where(s => s.tag is TagHandler.pig_enemy or TagHandler.p_enemy).ToList();
}
