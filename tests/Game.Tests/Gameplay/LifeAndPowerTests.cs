/*
 * Checks the life bars, how a match ends for either side, the emotes, and the big and invisible
 * sheep of Crazy mode. Tests set lifeValue directly and call the SideLauncher methods that a hit
 * or a pick-up would call, then run frames to see the delayed effects: the draining bar, the match
 * state, emotes that arrive by Invoke. The two sides differ on purpose in several places, so many
 * tests run the same steps on both and compare. Match state lives in the static
 * GameManager.currentState, and results are read from the text kept in Data.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>Life, the end of a match, emotes and the big and invisible sheep.</summary>
public sealed class LifeAndPowerTests
{
    /// <summary>
    /// Taking 25 from 10 must stop at 0 and not reach -15, while 50 less 8 leaves an ordinary 42.
    /// The label has to follow the clamped value.
    /// </summary>
    [Theory]
    [InlineData(10f, 10, 0f)]
    [InlineData(10f, 25, 0f)]
    [InlineData(50f, 8, 42f)]
    public void Damage_takes_life_and_never_below_zero(float life, int damage, float expected)
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        foreach (SideLauncher side in new SideLauncher[] { f.Player, f.Enemy })
        {
            side.lifeValue = life;
            side.PlayerPointDecrease(damage);
            Assert.Equal(expected, side.lifeValue);
            Assert.Equal(SideLauncher.LifeText(expected), side.lifeTxt.text);
        }

        // Both sides are emptied in the loop, yet the message is expected once: only the top
        // side's loss logs it, and it does so inside the call. The bottom side's loss is announced
        // later, from the running game.
        Assert.Equal(expected == 0f ? 1 : 0, f.LogCount(LogLevel.Error, "Player has won the match"));
        Assert.Contains(f.Audio.Events, e => e.Kind == "play" && e.Clip == "lifeHunting");
    }

    /// <summary>
    /// Life is capped at 100, so 95 + 10 gives 100, while 40 + 9 stays below the cap and gives 49.
    /// </summary>
    [Theory]
    [InlineData(95f, 10, 100f)]
    [InlineData(40f, 9, 49f)]
    [InlineData(100f, 5, 100f)]
    public void Food_gives_life_up_to_100(float life, int value, float expected)
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.RESCUE_2_PLAYER);
        foreach (SideLauncher side in new SideLauncher[] { f.Player, f.Enemy })
        {
            side.lifeValue = life;
            side.AddLifeFromFood(value);
            Assert.Equal(expected, side.lifeValue);
            Assert.Equal(SideLauncher.LifeText(expected), side.lifeTxt.text);
        }
    }

    [Fact]
    public void The_bottom_side_loses_only_once_its_bar_has_drained_and_the_result_comes_once()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        f.Step(1f);
        f.Player.lifeValue = 10f;
        // The bar gets two seconds to follow the new life value before the hit, so the drain
        // measured below starts from a low bar.
        f.Step(2f);
        f.Player.PlayerPointDecrease(10);
        Assert.Equal(0f, f.Player.lifeValue);
        f.Frame();
        // Life is already 0 but the match goes on, because for the bottom side the end waits for
        // the bar and not for the number.
        Assert.Equal(State.PLAYING, GameManager.currentState);
        float hit = f.Time;
        float won = f.Until(() => GameManager.currentState == State.WIN, 5f);
        Assert.False(float.IsNaN(won));
        Assert.True(won - hit > 0.3f, "the bar drains for a while before the match ends");
        Assert.True(f.Player.life.fillAmount <= 0.001f);
        // Two more seconds of play give a repeated result the chance to show; the counts below
        // would then exceed one.
        f.Step(2f);
        Assert.Equal(1, f.LogCount(LogLevel.Error, "Enemy is Winner"));
        // The three numbers are the matches played, won and lost by the bottom side. Here it lost
        // its only match; the Quick Match test below, where it wins, expects 1,1,0.
        Assert.Equal("1,0,1", Data.NormalData);
        Assert.True(f.Refs.UIManager.WinPanel.activeSelf);
        f.AssertNoExceptions();
    }

    [Fact]
    public void The_top_side_loses_in_the_first_step_after_its_life_reaches_zero()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.QUICKMATCH_2_PLAYER);
        f.Enemy.lifeValue = 4f;
        f.Step(2f);
        f.Enemy.PlayerPointDecrease(9);
        // No frame has run since the hit, so this message must come from the damage call itself.
        // The state changes only in the next frame.
        Assert.True(f.Log.ContainsExact(LogLevel.Error, "Player has won the match"));
        f.Frame();
        Assert.Equal(State.WIN, GameManager.currentState);
        // This is the difference from the bottom side: the match is over while the bar still has
        // visible length.
        Assert.True(f.Enemy.life.fillAmount > 0.01f, "the bar is still draining");
        f.Step(2f);
        Assert.Equal("1,1,0", Data.QuickData);
        f.AssertNoExceptions();
    }

    /// <summary>
    /// The bands exclude their edges. Starting one above the edge and taking 1 lands exactly on it,
    /// for example 91 - 1 = 90.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(70f)]
    [InlineData(50f)]
    [InlineData(30f)]
    [InlineData(10f)]
    [InlineData(2f)]
    public void A_hit_that_leaves_life_on_a_band_edge_shows_no_emote(float left)
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        // Emotes are a matter of chance, so a single quiet hit proves nothing. At four reactions
        // in ten, fifty quiet hits in a row would be practically impossible.
        for (int i = 0; i < 50; i++)
        {
            f.Player.lifeValue = left + 1f;
            f.Player.PlayerPointDecrease(1);
            f.Enemy.lifeValue = left + 1f;
            f.Enemy.PlayerPointDecrease(1);
            Assert.False(f.Player.IsInvoking(nameof(PlayerManager.CreateSmiliesForEnemy)));
            Assert.False(f.Enemy.IsInvoking(nameof(EnemyManager.CreateSmiliesForEnemy)));
        }

        f.Step(1f);
        Assert.Equal(0, f.Enemy.smilyContainer.transform.childCount);
    }

    [Fact]
    public void Inside_a_band_the_computer_answers_four_times_in_ten_with_one_to_four_emotes_0_3_s_apart()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        int fired = 0;
        const int trials = 400;
        for (int i = 0; i < trials; i++)
        {
            // 95 less 10 leaves 85, inside a band and away from its edges, so every trial has the
            // same chance of a reaction.
            f.Player.lifeValue = 95f;
            f.Player.PlayerPointDecrease(10);
            if (f.Player.IsInvoking(nameof(PlayerManager.CreateSmiliesForEnemy)))
            {
                fired++;
            }

            // A reaction still pending would be counted again in the next trial, so it is
            // cancelled first.
            f.Player.CancelInvoke();
        }

        // Four in ten of 400 trials is 160; the range accepts 128 to 192, wide enough for ordinary
        // random spread.
        Assert.InRange(fired / (float)trials, 0.32f, 0.48f);

        // One reaction played out: emotes of pictures 0 to 4 on the top side, 0.3 s apart, each gone after 1.2 s.
        var area = f.Enemy.smilyContainer.transform;
        // Hits are repeated until one triggers a reaction, with life restored each time so that
        // the result stays at 85.
        do
        {
            f.Player.CancelInvoke();
            f.Player.lifeValue = 95f;
            f.Player.PlayerPointDecrease(10);
        }
        while (!f.Player.IsInvoking(nameof(PlayerManager.CreateSmiliesForEnemy)));

        var times = new List<float>();
        int before = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            f.Frame();
            int now = Live(area);
            // A rise in the count marks an arrival. At most four emotes come, the last 0.9 s after
            // the first, so none disappears at 1.2 s while others are still arriving and hides a
            // rise.
            if (now > before)
            {
                times.Add(f.Time);
            }

            before = now;
        }

        Assert.InRange(times.Count, 1, 4);
        for (int i = 1; i < times.Count; i++)
        {
            // The precision of one decimal allows for arrivals falling on frame boundaries.
            Assert.Equal(0.3f, times[i] - times[i - 1], 1);
        }

        for (int i = 0; i < area.childCount; i++)
        {
            var sprite = area.GetChild(i).gameObject.GetComponent<Image>()!.sprite!;
            Assert.Contains(sprite.name, new[] { "emote0", "emote1", "emote2", "emote3", "emote4" });
        }

        f.Step(1.3f);
        Assert.Equal(0, Live(area));
    }

    [Fact]
    public void In_a_two_player_game_no_emote_comes_by_itself()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        for (int i = 0; i < 40; i++)
        {
            f.Player.lifeValue = 95f;
            f.Player.PlayerPointDecrease(10);
            f.Enemy.lifeValue = 95f;
            f.Enemy.PlayerPointDecrease(10);
            // Food can set off emotes too, so 80 + 5 = 85 tests that path inside a band as well.
            f.Enemy.lifeValue = 80f;
            f.Enemy.AddLifeFromFood(5);
        }

        // IsInvoking without a name covers any scheduled call, not just the emote one.
        Assert.False(f.Player.IsInvoking());
        Assert.False(f.Enemy.IsInvoking());
    }

    [Fact]
    public void The_emote_buttons_show_their_picture_for_1_2_seconds_and_the_tray_slides()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        Assert.True(f.Scene.EventSystem.QueueClick(nameof(SideLauncher.OnClickSmily)));
        f.Step(1f);
        Assert.True(f.Player.isSmilyOpen);
        // The tray is judged by its width after a second of sliding: about 250 when open and about
        // 0 when closed, with a small margin because the slide approaches its target.
        Assert.InRange(f.Player.smilyScroll.sizeDelta.X, 250f, 252f);
        f.Player.CreateSmilies(7);
        f.Frame();
        var emote = f.Player.smilyContainer.transform.GetChild(0).gameObject;
        Assert.Equal("emote7", emote.GetComponent<Image>()!.sprite!.name);
        f.Step(1.25f);
        // Either outcome counts as gone: the emote may be destroyed or only switched off.
        Assert.True(emote.IsDestroyed || !emote.activeInHierarchy);

        // A lane touch closes both trays.
        f.Enemy.isSmilyOpen = true;
        f.TapLane(top: false, 2);
        Assert.False(f.Player.isSmilyOpen);
        Assert.False(f.Enemy.isSmilyOpen);
        f.Step(1f);
        Assert.InRange(f.Player.smilyScroll.sizeDelta.X, -1f, 0f);
    }

    [Fact]
    public void The_top_side_shows_emotes_only_while_the_match_is_played()
    {
        using var f = new GameFixture();
        // Arm sets up the mode without starting play, so the state assignment below is the only
        // thing that changes between the refused and the accepted call.
        f.Arm(GameType.NORMAL_1_PLAYER);
        f.Enemy.CreateSmilies(3);
        f.Frame();
        Assert.Equal(0, f.Enemy.smilyContainer.transform.childCount);
        GameManager.currentState = State.PLAYING;
        f.Enemy.CreateSmilies(3);
        f.Frame();
        Assert.Equal(1, f.Enemy.smilyContainer.transform.childCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_big_sheep_comes_at_the_sides_launch_height_unless_that_lane_end_is_taken(bool top)
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_2_PLAYER);
        SideLauncher side = top ? f.Enemy : f.Player;
        if (top)
        {
            GlobalValue.isFullUp2 = true;
        }
        else
        {
            GlobalValue.isFullDOwn2 = true;
        }

        // Only the flag at the side's own end of lane 2 is set, so the refusal there and the
        // success in lane 3 show that the check is made per lane and per end.
        side.CreateBig(f.Container(2).gameObject);
        Assert.Equal(0, f.Container(2).childCount);

        side.CreateBig(f.Container(3).gameObject);
        var big = Assert.Single(f.Sheep(3));
        Assert.Equal(36f, big.rb.mass);
        Assert.Equal(top ? 3.8f : -3.8f, big.transform.localPosition.Y);
        Assert.Equal(top ? TagHandler.pig_enemy : TagHandler.pig_player, big.tag);
        // The sign gives the direction: the top side's sheep moves down, the bottom side's moves
        // up.
        Assert.Equal(top ? -0.6f : 0.6f, big.velocityValue);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_invisible_sheep_is_a_trigger_at_the_launch_height_whatever_the_flags(bool top)
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_2_PLAYER);
        // Both ends of lane 4 are marked as taken, which would stop a big sheep; the invisible one
        // must appear all the same.
        GlobalValue.isFullUp4 = true;
        GlobalValue.isFullDOwn4 = true;
        SideLauncher side = top ? f.Enemy : f.Player;
        side.CreateInvisible(f.Container(4).gameObject);
        var ghost = Assert.Single(f.Sheep(4));
        Assert.True(ghost.GetComponent<Collider2D>()!.isTrigger);
        Assert.Equal(top ? 3.8f : -3.8f, ghost.transform.localPosition.Y);
        Assert.Equal(10f, ghost.rb.mass);
        // The sides differ here: the top side's sheep is scaled to 0.6 and the bottom side's stays
        // at 1. Only the top side logs the lane name, so the log check below expects the value of
        // top itself.
        Assert.Equal(top ? 0.6f : 1f, ghost.transform.localScale.X);
        Assert.Equal(top, f.Log.ContainsExact(LogLevel.Info, "RopeLines4"));
    }

    /// <summary>
    /// A destroyed emote can still be listed as a child for a while, so childCount alone would
    /// count too many.
    /// </summary>
    private static int Live(TugOfWool.Engine.Scene.Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!t.GetChild(i).gameObject.IsDestroyed)
            {
                n++;
            }
        }

        return n;
    }
}
