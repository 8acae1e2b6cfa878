/*
 * Runs sheep on single lanes of the headless game scene and checks how a lane weighs the two sides
 * against each other. Some tests let physics bring the sheep together and wait for isHited; others
 * set that flag through Contact and call CheckForWeight themselves, which separates the lane's
 * arithmetic from movement. Either way a report adds weight to one side's total, and the heavier
 * side then decides the push direction and which sheep carries isLast. The remaining tests cover
 * starting mass and speed, pausing and the clearing of a lane.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The lane contest: totals, the common push, the rearmost winner, the comparison display.</summary>
public sealed class ContestTests
{
    [Theory]
    [InlineData(GameType.NORMAL_2_PLAYER, 0.35f)]
    [InlineData(GameType.QUICKMATCH_2_PLAYER, 0.6f)]
    public void Two_sheep_that_meet_push_toward_the_lighter_side(GameType type, float push)
    {
        using var f = new GameFixture();
        f.ArmPlaying(type);
        var bottom = f.Spawn(f.Player, 0, 3, -3.8f, mass: 2f);
        var top = f.Spawn(f.Enemy, 0, 3, 3.8f, mass: 3f);
        // Until's result is NaN when the condition was not met in time, so this fails here if the
        // two sheep do not touch within 8 seconds of game time.
        Assert.False(float.IsNaN(f.Until(() => bottom.isHited && top.isHited, 8f)));
        f.Frame();
        Assert.Equal(2f, f.Lane(3).playerWeight);
        Assert.Equal(3f, f.Lane(3).enemyWeight);
        // With 2 against 3 the top side is heavier, so both sheep get the same negative speed:
        // -0.35 in a normal match, -0.6 in a quick one. The size of the difference does not enter
        // into it.
        Assert.Equal(-push, bottom.velocityValue);
        Assert.Equal(-push, top.velocityValue);
        Assert.True(top.isLast);
        Assert.False(bottom.isLast);
        Assert.Equal(TagHandler.p_player, bottom.tag);
        Assert.Equal(TagHandler.p_enemy, top.tag);

        // The column really moves down together at the push speed.
        float y0 = bottom.transform.position.Y;
        f.Step(1f);
        Assert.Equal(y0 - push, bottom.transform.position.Y, 1);
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "sheepHit");
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_tie_stops_the_column_while_a_free_sheep_keeps_running_until_it_joins()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // Template 1 weighs 10 on both sides, which makes the tie.
        var a = f.Spawn(f.Player, 1, 2, -3.8f);
        var b = f.Spawn(f.Enemy, 1, 2, 3.8f);
        Assert.False(float.IsNaN(f.Until(() => a.isHited && b.isHited, 8f)));
        f.Frame();
        // Spawned after the tie is settled, so it is behind its column and must keep its own
        // template speed of 0.9 rather than take the column's zero.
        var late = f.Spawn(f.Player, 0, 2, -3.8f);
        f.Step(0.5f);
        Assert.Equal(f.Lane(2).playerWeight, f.Lane(2).enemyWeight);
        Assert.Equal(0f, a.velocityValue);
        Assert.Equal(0f, b.velocityValue);
        Assert.False(late.isHited);
        Assert.Equal(0.9f, late.velocityValue);

        // The late sheep runs into the back of its own column and its weight turns the contest upward.
        Assert.False(float.IsNaN(f.Until(() => late.isHited, 8f)));
        f.Frame();
        // The late sheep's 5 joins the 10 already there, so 15 stands against 10 and the stalled
        // column starts upward at 0.35. It is now the rearmost of the winning side, so isLast
        // belongs to it and not to the sheep in front.
        Assert.Equal(15f, f.Lane(2).playerWeight);
        Assert.Equal(0.35f, a.velocityValue);
        Assert.Equal(0.35f, late.velocityValue);
        Assert.True(late.isLast);
        Assert.False(a.isLast);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// No frame runs after the spawns, so nothing moves or collides and the lane changes only
    /// through the direct calls. Player and enemy totals go 5:0, 10:0, stay there for the unknown
    /// word, then reach 10:11, where the lead flips.
    /// </summary>
    [Fact]
    public void Only_the_newest_in_contact_sheep_of_the_leading_side_is_marked_last()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        var line = f.Lane(1);
        var p1 = Contact(f.Spawn(f.Player, 0, 1, -1f, tag: TagHandler.p_player));
        var e1 = Contact(f.Spawn(f.Enemy, 0, 1, 0f, tag: TagHandler.p_enemy));
        var p2 = f.Spawn(f.Player, 0, 1, -2f, tag: TagHandler.p_player);
        var free = f.Spawn(f.Player, 0, 1, -3f, tag: TagHandler.p_player);
        line.CheckForWeight("PLAYER", 5f, p1);
        Assert.True(p1.isLast);
        // p2 is on the lane but not yet in contact, so the walk over the sheep must leave its
        // running speed alone.
        Assert.Equal(0.9f, p2.velocityValue);
        Contact(p2);
        line.CheckForWeight("PLAYER", 5f, p2);
        Assert.False(p1.isLast);
        Assert.True(p2.isLast);
        Assert.False(e1.isLast);
        Assert.Equal(0.9f, free.velocityValue);
        // The enemy sheep is in contact with the heavier player side, so it is pushed up along
        // with the column.
        Assert.Equal(0.35f, e1.velocityValue);

        // An unknown side word adds nothing but the walk still runs.
        line.CheckForWeight("NOBODY", 50f, p1);
        Assert.Equal(10f, line.playerWeight);
        Assert.Equal(0f, line.enemyWeight);
        line.CheckForWeight("ENEMY", 11f, e1);
        Assert.True(e1.isLast);
        Assert.False(p2.isLast);
        // 11 against 10 turns the push downward, and the mark moves to the enemy sheep in the same
        // report.
        Assert.Equal(-0.35f, p1.velocityValue);
    }

    [Fact]
    public void The_comparison_display_appears_once_six_sheep_are_in_contact_and_follows_every_report()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        var line = f.Lane(4);
        var sheep = new List<PigController>();
        for (int i = 0; i < 6; i++)
        {
            // Even indexes go to the player and odd ones to the enemy, so sheep[0] and sheep[2]
            // report for the player, sheep[1] and sheep[5] for the enemy.
            var side = i % 2 == 0 ? (Sides.SideLauncher)f.Player : f.Enemy;
            sheep.Add(f.Spawn(side, 0, 4, -2f + i * 0.5f, tag: i % 2 == 0 ? TagHandler.p_player : TagHandler.p_enemy));
        }

        for (int i = 0; i < 5; i++)
        {
            Contact(sheep[i]);
        }

        line.CheckForWeight("PLAYER", 5f, sheep[0]);
        Assert.Null(line.comparisonObject);

        // Six children but only five in contact: still none.
        line.CheckForWeight("ENEMY", 2.5f, sheep[1]);
        Assert.Null(line.comparisonObject);
        Contact(sheep[5]);
        // This is the first report made with six in contact. The enemy total is 2.5 + 5 = 7.5
        // against 5, so the texts also show that a fraction is kept and a whole number has no
        // decimals.
        line.CheckForWeight("ENEMY", 5f, sheep[5]);
        var display = line.comparisonObject;
        Assert.NotNull(display);
        Assert.Equal("ComparisonPrefab", display!.name);
        Assert.Same(f.Refs.Roads[3].transform.GetChild(0).GetChild(0), display.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(-0.68f, 0f, 0f), display.transform.localPosition);
        Assert.Equal(new System.Numerics.Vector3(0.35f, 0.7f, 0f), display.transform.localScale);
        Assert.Equal("5", line.playerText!.text);
        Assert.Equal("7.5", line.enemyText!.text);
        Assert.Same(display.transform.GetChild(1).GetChild(0).gameObject.GetComponent<Text>(), line.playerText);

        line.CheckForWeight("PLAYER", 7f, sheep[2]);
        // A later report must update the existing display, not build a second one: 5 + 7 = 12
        // appears in the same object.
        Assert.Same(display, line.comparisonObject);
        Assert.Equal("12", line.playerText.text);

        line.ResetWeight();
        // Destruction of the display is checked after a frame has run, not straight after the
        // reset.
        f.Frame();
        Assert.True(display.IsDestroyed);
        Assert.Equal(0f, line.playerWeight);
        Assert.Equal(0f, line.enemyWeight);
        Assert.True(f.Log.ContainsExact(LogLevel.Info, "Reset Weight RopeLines4"));
    }

    [Fact]
    public void A_long_column_in_play_shows_the_display_with_both_totals()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // Each side gets four sheep spaced 0.6 apart, at -3.8, -3.2, -2.6 and -2 for the player
        // and mirrored for the enemy. Eight sheep leave two to spare over the six the display
        // needs.
        for (int i = 0; i < 4; i++)
        {
            f.Spawn(f.Player, 1, 3, -3.8f + i * 0.6f, tag: TagHandler.p_player);
            f.Spawn(f.Enemy, 1, 3, 3.8f - i * 0.6f, tag: TagHandler.p_enemy);
        }

        Assert.False(float.IsNaN(f.Until(() => f.Lane(3).comparisonObject is not null, 12f)));
        var line = f.Lane(3);
        Assert.Equal(LineScript.WeightText(line.playerWeight), line.playerText!.text);
        Assert.Equal(LineScript.WeightText(line.enemyWeight), line.enemyText!.text);
        Assert.True(f.Sheep(3).Count(s => s.isHited) >= 6);
        f.AssertNoExceptions();
    }

    [Theory]
    [InlineData(GameType.QUICKMATCH_1_PLAYER, true)]
    [InlineData(GameType.QUICKMATCH_2_PLAYER, true)]
    [InlineData(GameType.NORMAL_1_PLAYER, false)]
    [InlineData(GameType.CRAZY_2_PLAYER, false)]
    public void Quick_match_sheep_start_with_double_mass_and_speed_two(GameType type, bool quick)
    {
        using var f = new GameFixture();
        f.ArmPlaying(type);
        for (int c = 0; c < 5; c++)
        {
            var bottom = f.Spawn(f.Player, c, 1, -3.8f);
            var top = f.Spawn(f.Enemy, c, 5, 3.8f);
            // Indexed by template: in a normal match template 2 has mass 15 and speed 0.7, in a
            // quick match mass 30 and speed 2. No frame runs between spawn and check, so the
            // values must be in place when Spawn returns.
            float mass = new[] { 5f, 10f, 15f, 25f, 36f }[c];
            float speed = new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.6f }[c];
            Assert.Equal(quick ? 2f * mass : mass, bottom.rb.mass);
            Assert.Equal(quick ? 2f * mass : mass, top.rb.mass);
            Assert.Equal(quick ? 2f : speed, bottom.velocityValue);
            Assert.Equal(quick ? -2f : -speed, top.velocityValue);
        }
    }

    [Fact]
    public void Pausing_freezes_every_sheep_where_it_stands_and_play_resumes_at_the_stored_speed()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        var up = f.Spawn(f.Player, 0, 2, -3.8f);
        var down = f.Spawn(f.Enemy, 3, 4, 3.8f);
        f.Step(1f);
        f.Refs.UIManager.OnPause();
        f.Frame();
        float y1 = up.transform.position.Y, y2 = down.transform.position.Y;
        f.Step(2f);
        Assert.Equal(y1, up.transform.position.Y, 4);
        Assert.Equal(y2, down.transform.position.Y, 4);
        // The stored speed survives the pause; it is the frozen rigid body that holds the sheep
        // still. That is why play can resume without the speed being restored from elsewhere.
        Assert.Equal(0.9f, up.velocityValue);
        Assert.Equal(-0.6f, down.velocityValue);
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, up.rb.constraints);

        f.Refs.UIManager.OnContinuePause();
        f.Frame();
        float a = up.transform.position.Y, b = down.transform.position.Y;
        f.Step(1f);
        Assert.Equal(a + 0.9f, up.transform.position.Y, 1);
        Assert.Equal(b - 0.6f, down.transform.position.Y, 1);
        // Sideways position must not drift either: -0.6 is the centre of lane 2.
        Assert.Equal(-0.6f, up.transform.position.X, 4);
        f.AssertNoExceptions();
    }

    [Fact]
    public void Resetting_a_lane_removes_its_sheep_and_clears_its_totals()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        f.Spawn(f.Player, 0, 5, -1f);
        f.Spawn(f.Enemy, 0, 5, 1f);
        // The two sheep have not met, so no weight has been reported. A total is written by hand
        // to give the reset something to clear.
        f.Lane(5).playerWeight = 4f;
        f.Lane(5).ResetLine();
        f.Frame();
        Assert.Empty(f.Sheep(5));
        Assert.Equal(0, f.Container(5).childCount);
        Assert.Equal(0f, f.Lane(5).playerWeight);
        Assert.True(f.Log.ContainsExact(LogLevel.Info, "Reset Weight RopeLines5"));
    }

    [Fact]
    public void A_first_contact_puffs_and_reports_only_once()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        var bottom = f.Spawn(f.Player, 2, 1, -3.8f);
        var top = f.Spawn(f.Enemy, 2, 1, 3.8f);
        var puff = bottom.transform.Find("HitParticle")!.gameObject;
        Assert.False(puff.GetComponent<Animator>()!.enabled);
        Assert.False(float.IsNaN(f.Until(() => bottom.isHited, 8f)));
        Assert.True(puff.GetComponent<Animator>()!.enabled);
        Assert.True(bottom.isCheckForWeight);
        // The wait outlasts the puff, which must be gone by then, and gives a repeated report time
        // to show. Template 2 weighs 15, so a second report would make a total of 30.
        f.Step(2.1f);
        Assert.Null(bottom.transform.Find("HitParticle"));
        Assert.Equal(15f, f.Lane(1).playerWeight);
        Assert.Equal(15f, f.Lane(1).enemyWeight);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// Sets the contact flag alone: no weight is reported and no speed changes until a test calls
    /// CheckForWeight. Returning the sheep lets the call wrap a Spawn.
    /// </summary>
    private static PigController Contact(PigController pig)
    {
        pig.isHited = true;
        return pig;
    }
}
