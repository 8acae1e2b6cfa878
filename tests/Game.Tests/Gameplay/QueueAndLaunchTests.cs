/*
 * Drives the bottom side of a match through a GameFixture and reads back its queue slots, pending
 * flag, hints, sheep and audio. Each test makes its own fixture, arms a match or goes straight
 * into play, queues taps and then lets frames run. A tap either launches a charged sheep at once
 * or leaves a mark that the end of the charge turns into a launch. Match state and lane flags sit
 * in the static GameManager and GlobalValue, so the test that blocks a lane sets its flag only
 * after the match is playing.
 */
using System.Numerics;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The bottom side's queue, charge and touch input: pending launches, blocked lanes, one touch a frame.</summary>
public sealed class QueueAndLaunchTests
{
    /// <summary>
    /// The rows are both ends of each range: 0-9, 10-19, 20-24 and 25-29. Expected classes count
    /// from one while ClassIndex counts from zero, so a draw of 24 expects class 3 and index 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(19, 2)]
    [InlineData(20, 3)]
    [InlineData(24, 3)]
    [InlineData(25, 4)]
    [InlineData(29, 4)]
    public void Class_draws_map_to_the_four_weight_classes(int r, int weightClass) =>
        Assert.Equal(weightClass - 1, SideLauncher.ClassIndex(r));

    /// <summary>
    /// The second column is the charge time in seconds, counted from the moment Arm returns.
    /// </summary>
    [Theory]
    [InlineData(GameType.NORMAL_1_PLAYER, 4f)]
    [InlineData(GameType.QUICKMATCH_1_PLAYER, 3f)]
    public void A_tap_while_charging_marks_the_lane_pending_with_a_hint_and_the_sheep_goes_there_when_charged(GameType type, float charge)
    {
        using var f = new GameFixture();
        float armed = f.Arm(type);
        f.Step(0.5f);
        // Half a second into the charge no sheep is ready, so the tap can only mark the lane. The
        // same tap also takes the match to PLAYING.
        f.TapLane(top: false, 2);
        Assert.Equal(State.PLAYING, GameManager.currentState);
        Assert.True(f.Player.isHited);
        Assert.False(f.Player.isReadySheep);
        Assert.Empty(f.Sheep(2));
        var hint = Assert.Single(f.Hints(), h => h.transform.position.Y < 0f);
        Assert.Equal(-0.6f, hint.transform.position.X, 3);
        Assert.Equal(-3.4f, hint.transform.position.Y, 3);
        // The lists pigHint and pig run in parallel, so equal indexes mean that the hint shows the
        // same class as the sheep waiting to launch.
        Assert.Equal(f.Player.pigHint.IndexOf(f.Player.hintObj!), f.Player.pig.IndexOf(f.Player.current!));

        // The time is measured from arming and not from the tap. With a charge of 4 the launch
        // must fall between 3.98 and 4.04, which proves that the tap at 0.5 did not restart the
        // charge. Both tags are accepted because either one marks a bottom sheep.
        float launched = f.Until(() => f.Sheep(2).Any(s => s.CompareSide(TagHandler.pig_player, TagHandler.p_player)), charge + 1f);
        Assert.InRange(launched - armed, charge - 0.02f, charge + 0.04f);
        var sheep = Assert.Single(f.Sheep(2), s => s.CompareSide(TagHandler.pig_player, TagHandler.p_player));
        Assert.True(sheep.transform.position.Y < -3.5f, "starts at the bottom launch height");
        Assert.False(f.Player.isHited);
        // The launch clears the pending mark, the hint and the charge timer together; a leftover
        // mark would send the next sheep down the same lane.
        Assert.Equal(0f, f.Player.t, 3);
        Assert.DoesNotContain(f.Hints(), h => h.transform.position.Y < 0f);
        Assert.Contains(f.Audio.Events, e => e.Kind == "play" && e.Clip == "sheepReady");
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "sheepStart");
        // Roads counts from zero, so lane 2 is Roads[1].
        Assert.Contains("Enable", f.Refs.Roads[1].transform.Find("Hint")!.gameObject.GetComponent<Animator>()!.FiredTriggers);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_charged_and_settled_sheep_launches_at_once_and_the_queue_moves_on()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        Assert.False(float.IsNaN(f.Until(() => f.Player.isReadySheep, 5f)));
        // These references are taken before the tap because the launch moves the objects along the
        // queue; afterwards the fields point at other slots.
        var c2 = f.Player.creator2;
        var c3 = f.Player.creator3;
        Assert.Equal(190, (int)MathF.Round(c2.GetComponent<Image>()!.color.a * 255f));
        f.TapLane(top: false, 4);
        Assert.Single(f.Sheep(4));
        Assert.False(f.Player.isReadySheep);
        // The slots move up as objects: the former middle one becomes the front and the former
        // back one the middle. Names follow the position, not the object.
        Assert.Same(c2, f.Player.creator1);
        Assert.Same(c3, f.Player.creator2);
        Assert.Equal("Creator1", f.Player.creator1.name);
        Assert.Equal("Creator3", f.Player.creator3.name);

        // The new back slot starts at 550 with scale 0; the former middle slot, shown at 190, dips to about 43 first.
        var back = f.Player.creator3.GetComponent<RectTransform>()!;
        // TapLane has already run the frame that launched the sheep, so the ranges leave room for
        // the first bit of movement.
        Assert.InRange(back.anchoredPosition.X, 535f, 550f);
        Assert.InRange(f.Player.creator3.transform.localScale.X, 0f, 0.1f);
        Assert.Equal(43, (int)MathF.Round(f.Player.creator1.GetComponent<Image>()!.color.a * 255f));

        // The template step after the launch already holds the new front slot's class.
        string front = f.Player.creator1.GetComponent<Image>()!.sprite!.name;
        // The index in pig counts from zero and the sprite names from one: index 2 must show
        // "black3".
        Assert.Equal("black" + (f.Player.pig.IndexOf(f.Player.current!) + 1), front);

        // The slots settle at their places with their sizes and opacities.
        f.Step(3f);
        Assert.True(f.Player.isReadyC1 && f.Player.isReadyC2 && f.Player.isReadyC3);
        // Slots come to rest within one unit of 300, 430 and 535, so the checks use narrow ranges
        // rather than exact places.
        Assert.InRange(f.Player.creator1.GetComponent<RectTransform>()!.anchoredPosition.X, 300f, 301f);
        Assert.InRange(f.Player.creator2.GetComponent<RectTransform>()!.anchoredPosition.X, 430f, 431f);
        Assert.InRange(f.Player.creator3.GetComponent<RectTransform>()!.anchoredPosition.X, 535f, 536f);
        Assert.Equal(0.6f, f.Player.creator3.transform.localScale.X, 1);
        Assert.InRange(f.Player.creator1.GetComponent<Image>()!.color.a * 255f, 240f, 255f);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_tap_on_a_blocked_lane_only_flashes_it()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        // Waiting for the charge and for the front slot to settle leaves the lane flag as the only
        // reason the next tap can be refused. Until gives NaN when its time runs out.
        Assert.False(float.IsNaN(f.Until(() => f.Player.isReadySheep && f.Player.isReadyC1, 5f)));
        GlobalValue.isFullDOwn3 = true;
        f.TapLane(top: false, 3);
        // Only bottom tags are counted, because in a one-player game the computer hears the same
        // tap and may send its own sheep onto lane 3.
        Assert.DoesNotContain(f.Sheep(3), s => s.tag is TagHandler.pig_player or TagHandler.p_player);
        Assert.True(f.Player.isReadySheep);
        Assert.False(f.Player.isHited);
        Assert.DoesNotContain(f.Hints(), h => h.transform.position.Y < 0f);
        // A refused tap still moves createPos and currentBattleField to the touched lane, here x
        // 0.4 for lane 3; only the launch and the pending mark are held back.
        Assert.Equal(0.4f, f.Player.createPos.X, 3);
        Assert.Same(f.Container(3).gameObject, f.Player.currentBattleField);
        Assert.Contains("Hit", f.Refs.Roads[2].transform.Find("ShineBg")!.gameObject.GetComponent<Animator>()!.FiredTriggers);

        // A free lane still takes the waiting sheep at once.
        f.TapLane(top: false, 1);
        Assert.Single(f.Sheep(1));
        f.AssertNoExceptions();
    }

    [Fact]
    public void Only_the_first_of_two_touches_in_one_frame_counts()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // QueueLaneTap runs no frame of its own, so both touches reach the game in the single
        // Frame below. TapLane would have given each its own frame.
        f.QueueLaneTap(top: false, 1);
        f.QueueLaneTap(top: false, 4);
        f.Frame();
        Assert.True(f.Player.isHited);
        Assert.Equal(-1.6f, f.Player.createPos.X, 3);
        var hint = Assert.Single(f.Hints());
        Assert.Equal(-1.6f, hint.transform.position.X, 3);
        // Roads[3] is lane 4. No trigger at all on its shine means that the second touch was
        // dropped before it could even flash the lane.
        Assert.Empty(f.Refs.Roads[3].transform.Find("ShineBg")!.gameObject.GetComponent<Animator>()!.FiredTriggers);
    }

    /// <summary>
    /// The odd height shows the rounding: 1081 halves to 540.5 and the bottom side gets 540.
    /// </summary>
    [Theory]
    [InlineData(1920, 960f)]
    [InlineData(1081, 540f)]
    public void In_two_player_games_the_bottom_side_takes_the_lower_half_rounded_down(int height, float expected)
    {
        using var f = new GameFixture(screenHeight: height);
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        Assert.Equal(expected, f.Player.inputHeight);
    }

    [Fact]
    public void One_player_games_let_the_bottom_side_take_the_whole_screen()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.RESCUE_1_PLAYER);
        Assert.Equal(1920f, f.Player.inputHeight);
    }

    /// <summary>
    /// The default screen is 1920 high, so row 960 is the last one of the bottom side and 961 the
    /// first of the top side.
    /// </summary>
    [Theory]
    [InlineData(960f, true)]
    [InlineData(961f, false)]
    public void A_touch_at_the_middle_row_is_the_bottom_sides_and_one_above_it_the_top_sides(float y, bool bottom)
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // Only the x comes from the lane, the centre of lane 2; the row under test replaces the y.
        float x = f.ScreenOf(-0.6f, 0f).X;
        f.Tap(new Vector2(x, y));
        Assert.Equal(bottom, f.Player.isHited);
        Assert.Equal(!bottom, f.Enemy.isHited);
        Assert.Equal(bottom ? -3.8f : 3.8f, bottom ? f.Player.createPos.Y : f.Enemy.createPos.Y, 3);
    }

    [Fact]
    public void A_pending_launch_survives_a_pause_and_the_charge_waits_while_paused()
    {
        using var f = new GameFixture();
        float armed = f.Arm(GameType.NORMAL_1_PLAYER);
        f.TapLane(top: false, 5);
        f.Step(1f);
        f.Refs.UIManager.OnPause();
        float t = f.Player.t;
        f.Step(2f);
        // The comparison is exact: the charge timer must not move at all during the two paused
        // seconds.
        Assert.Equal(t, f.Player.t);
        Assert.True(f.Player.isHited);
        f.Refs.UIManager.OnContinuePause();
        Assert.Equal(State.PLAYING, GameManager.currentState);
        float launched = f.Until(() => f.Sheep(5).Any(s => s.tag is TagHandler.pig_player or TagHandler.p_player), 5f);
        // The fixture's clock runs on through the pause, so 4 seconds of charge and 2 of pause put
        // the launch about 6 seconds after arming.
        Assert.InRange(launched - armed, 6f - 0.05f, 6f + 0.1f);
        f.AssertNoExceptions();
    }

    [Fact]
    public void Taps_before_play_or_between_lanes_launch_nothing()
    {
        using var f = new GameFixture();
        f.Arm(GameType.NORMAL_2_PLAYER);

        // START: the tap on the meadow beside the lanes does not start play, so nothing is marked.
        f.Tap(f.ScreenOf(-2.3f, -2f));
        Assert.Equal(State.START, GameManager.currentState);
        Assert.False(f.Player.isHited);
        Assert.Empty(f.Hints());
    }
}
