/*
 * Checks what happens to sheep at the two ends of a lane in a two-player match, by running the
 * real game loop inside a GameFixture. A test arms the match, spawns sheep at chosen heights with
 * chosen tags and speeds, then advances time with Step or Until. Until returns the time at which
 * its condition held, or NaN when the limit ran out, which is why its result goes through IsNaN.
 * The outcome is read from the sides' lifeValue, the lane weights and the static GlobalValue
 * flags, where isFullDOwn and isFullUp followed by a lane number stand for the bottom and top end
 * of that lane.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>Finish areas: damage, sheep leaving the field, lane flags, retagging and the contest reset.</summary>
public sealed class LaneEventTests
{
    /// <summary>
    /// The mass is cut to a whole number first and the division by three drops the remainder as
    /// well: 5.9 becomes 5 and costs 1, 2.5 becomes 2 and costs nothing, and 25 costs 8.
    /// </summary>
    [Theory]
    [InlineData(6f, 2)]
    [InlineData(2f, 0)]
    [InlineData(2.5f, 0)]
    [InlineData(3f, 1)]
    [InlineData(5.9f, 1)]
    [InlineData(9f, 3)]
    [InlineData(25f, 8)]
    public void A_sheep_arriving_at_the_far_finish_costs_its_mass_truncated_and_divided_by_three(float mass, int damage)
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // The two sheep run in different lanes, 2 and 4, so they never meet and each reaches the
        // far end with its own mass. One run therefore checks the rule for both sides.
        var down = f.Spawn(f.Enemy, 0, 2, -2.4f, tag: TagHandler.p_enemy, mass: mass);
        var up = f.Spawn(f.Player, 0, 4, 2.4f, tag: TagHandler.p_player, mass: mass);
        Assert.False(float.IsNaN(f.Until(() => down.IsDestroyed && up.IsDestroyed, 6f)));
        Assert.Equal(100f - damage, f.Player.lifeValue);
        Assert.Equal(100f - damage, f.Enemy.lifeValue);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_sheep_pushed_back_out_of_its_own_finish_area_is_destroyed_without_damage()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // The speed signs are reversed: a bottom sheep normally moves up with a positive speed, so
        // -0.9 carries it back out through its own end, as a lost contest would.
        var pushedDown = f.Spawn(f.Player, 3, 1, -2.6f, tag: TagHandler.p_player, speed: -0.9f);
        var pushedUp = f.Spawn(f.Enemy, 3, 5, 2.6f, tag: TagHandler.p_enemy, speed: 0.9f);
        // After 1.5 s both sheep are still inside their areas, so the flags can be seen set before
        // the exit clears them.
        f.Step(1.5f);
        Assert.False(pushedDown.IsDestroyed);
        Assert.True(GlobalValue.isFullDOwn1, "an in-play sheep in the bottom area marks that end");
        Assert.True(GlobalValue.isFullUp5);
        Assert.False(float.IsNaN(f.Until(() => pushedDown.IsDestroyed && pushedUp.IsDestroyed, 5f)));
        Assert.Equal(100f, f.Player.lifeValue);
        Assert.Equal(100f, f.Enemy.lifeValue);
        Assert.False(GlobalValue.isFullDOwn1, "a sheep that never touched anything clears the flag as it leaves");
        Assert.False(GlobalValue.isFullUp5);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_fresh_sheep_leaving_its_start_area_comes_into_play_and_deals_no_damage_before()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        var fresh = f.Spawn(f.Player, 0, 3, -3.8f);
        Assert.Equal(TagHandler.pig_player, fresh.tag);
        // The flag is raised by hand so that the later check proves that leaving the start area
        // clears it, and does not merely find it untouched.
        GlobalValue.isFullDOwn3 = true;
        f.Step(1f);
        Assert.Equal(TagHandler.p_player, fresh.tag);
        Assert.False(GlobalValue.isFullDOwn3);

        // A fresh top sheep placed in the bottom area (never in play) does nothing there.
        var stray = f.Spawn(f.Enemy, 0, 2, -3.6f);
        // The top sheep keeps its fresh tag here, which shows that being in the far area is not
        // enough: without the in-play tag it neither costs life nor marks the lane end.
        f.Step(1.5f);
        Assert.Equal(100f, f.Player.lifeValue);
        Assert.Equal(TagHandler.pig_enemy, stray.tag);
        Assert.False(GlobalValue.isFullDOwn2);
    }

    [Fact]
    public void An_in_play_sheep_standing_in_a_finish_area_blocks_launches_from_that_end()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // Speed 0 parks both sheep inside the opponent's end, so they hold the flags for as long
        // as the test needs.
        var blocker = f.Spawn(f.Enemy, 0, 4, -3.7f, tag: TagHandler.p_enemy, speed: 0f);
        var blockerTop = f.Spawn(f.Player, 0, 2, 3.7f, tag: TagHandler.p_player, speed: 0f);
        // Both sides must have a sheep ready before the taps. Otherwise a tap could fail for lack
        // of a sheep and the test would pass without the flag having blocked anything.
        Assert.False(float.IsNaN(f.Until(() => f.Player.isReadySheep && f.Enemy.isReadySheep && f.Player.isReadyC1 && f.Enemy.isReadyC1, 6f)));
        Assert.True(GlobalValue.isFullDOwn4);
        Assert.True(GlobalValue.isFullUp2);

        f.TapLane(top: false, 4);
        f.TapLane(top: true, 2);
        // The single sheep in each lane is the blocker. The refused tap also leaves the prepared
        // sheep ready, so it can be launched later.
        Assert.Single(f.Sheep(4));
        Assert.Single(f.Sheep(2));
        Assert.True(f.Player.isReadySheep);
        Assert.True(f.Enemy.isReadySheep);
        Assert.Equal(0f, f.Enemy.createPos.Y);

        // Once the blockers go, the same taps launch.
        blocker.velocityValue = -0.9f;
        // These speeds carry each blocker on through the end it stands in, which destroys it and
        // releases the lane.
        blockerTop.velocityValue = 0.9f;
        Assert.False(float.IsNaN(f.Until(() => blocker.IsDestroyed && blockerTop.IsDestroyed, 4f)));
        Assert.False(GlobalValue.isFullDOwn4);
        f.TapLane(top: false, 4);
        f.TapLane(top: true, 2);
        // The tag filter accepts both the fresh and the in-play tag of the launching side, because
        // the new sheep may already have left its start area; a blocker would carry the other
        // side's tag.
        Assert.Single(f.Sheep(4), s => s.tag is TagHandler.pig_player or TagHandler.p_player);
        Assert.Single(f.Sheep(2), s => s.tag is TagHandler.pig_enemy or TagHandler.p_enemy);
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_rearmost_winner_leaving_the_far_area_resets_the_lane_and_removes_its_banner()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        var winner = f.Spawn(f.Player, 3, 3, 3.2f, tag: TagHandler.p_player, speed: 0.35f);
        // The contest is set up by hand: the hit and last marks together with the lane weights
        // make this lone sheep the rearmost winner, with no opponent to fight first.
        winner.isHited = true;
        winner.isLast = true;
        f.Lane(3).playerWeight = 25f;
        f.Lane(3).enemyWeight = 5f;
        winner.CreateNiceUi(new System.Numerics.Vector3(0f, 200f, 0f), "NiceUi3");
        f.Frame();
        var banner = f.Scene.Find("NiceUi3");
        Assert.NotNull(banner);
        Assert.Same(f.Refs.UICanvas.transform, banner!.transform.parent);
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "sheepSuper");

        Assert.False(float.IsNaN(f.Until(() => winner.IsDestroyed, 10f)));
        // The arrival still costs life by the usual rule, 25 / 3 = 8, so 92 is left. The same exit
        // then clears both weights, the banner and the lane flag.
        Assert.Equal(92f, f.Enemy.lifeValue);
        Assert.Equal(0f, f.Lane(3).playerWeight);
        Assert.Equal(0f, f.Lane(3).enemyWeight);
        Assert.True(banner.IsDestroyed);
        Assert.False(GlobalValue.isFullUp3);
        Assert.True(f.Log.ContainsExact(LogLevel.Info, "Reset Weight RopeLines3"));
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_column_pushed_down_costs_the_bottom_side_and_clears_the_pushed_sheep()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        var light = f.Spawn(f.Player, 0, 5, -3.8f);
        // The top sheep outweighs the bottom one, so after they meet the column moves down and the
        // light sheep is driven out first. The heavy one then arrives with mass 25, and the
        // whole-number division takes 8, leaving the bottom side at 92.
        var heavy = f.Spawn(f.Enemy, 3, 5, 3.8f);
        Assert.False(float.IsNaN(f.Until(() => light.isHited, 10f)));
        Assert.False(float.IsNaN(f.Until(() => light.IsDestroyed, 30f)));
        Assert.False(float.IsNaN(f.Until(() => heavy.IsDestroyed, 30f)));
        // Only the arriving top sheep costs life; the bottom sheep pushed out of its own end costs nothing.
        Assert.Equal(100f - 25 / 3, f.Player.lifeValue);
        Assert.Equal(100f, f.Enemy.lifeValue);
        // With the column gone the lane must be empty again, since leftover weight would count in
        // the next contest on it.
        Assert.Equal(0f, f.Lane(5).enemyWeight);
        Assert.False(GlobalValue.isFullDOwn5);
        f.AssertNoExceptions();
    }
}
