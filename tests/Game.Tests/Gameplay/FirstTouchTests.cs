/*
 * Taps single points of an armed match and checks whether GameManager leaves START. Where a
 * point's meaning is not obvious, a test first asks the physics scene or the UI layout what lies
 * there, so that a press which does nothing cannot pass by having missed its target. The sheep and
 * tray tests tap one spot twice and change a single condition in between.
 */
using System.Numerics;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The first press on the field moves the match from START to PLAYING, but only on a lane, food or an in-play sheep.</summary>
public sealed class FirstTouchTests
{
    [Fact]
    public void A_press_on_a_lane_starts_play_and_sends_the_hand_hint_away()
    {
        using var f = new GameFixture();
        f.Arm(GameType.NORMAL_2_PLAYER);
        var hand = f.Refs.GameManager.handHintImg;
        Assert.True(hand.activeSelf);
        Assert.Equal(0.5f, hand.GetComponent<Image>()!.color.a);
        f.TapLane(top: false, 3);
        Assert.Equal(State.PLAYING, GameManager.currentState);
        Assert.Contains("Disable", hand.GetComponent<Animator>()!.FiredTriggers);
        Assert.True(f.Player.isHited, "the side's step runs after the manager's, so the same press counts");
        // The trigger starts the hint's exit at once, but the object is still to be switched off;
        // it must be inactive after this wait.
        f.Step(1.05f);
        Assert.False(hand.activeSelf);
    }

    [Theory]
    [InlineData(3, -4.8f)]
    [InlineData(1, 4.85f)]
    public void A_press_on_a_finish_area_does_not_start_play(int lane, float y)
    {
        using var f = new GameFixture();
        f.Arm(GameType.NORMAL_1_PLAYER);
        var hit = f.Scene.Physics.OverlapPoint(new Vector2(GameSceneBuilderLaneX(lane), y));
        // Guards the test: the point really is on a finish collider, so the unchanged state below
        // is a refusal and not a tap on empty ground.
        Assert.NotNull(hit);
        Assert.StartsWith("FINISH_", hit!.gameObject.tag, StringComparison.Ordinal);
        f.Tap(f.ScreenOf(GameSceneBuilderLaneX(lane), y));
        Assert.Equal(State.START, GameManager.currentState);
    }

    [Fact]
    public void A_press_on_a_fresh_top_sheep_does_not_start_play_but_one_on_an_in_play_sheep_does()
    {
        using var f = new GameFixture();
        f.Arm(GameType.NORMAL_1_PLAYER);
        // Speed 0 keeps the sheep at y = 1 on lane 4, whose centre is x = 1.4, so both taps hit
        // the same place.
        var fresh = f.Spawn(f.Enemy, 3, 4, 1f, speed: 0f);
        f.Frame();
        f.Tap(f.ScreenOf(1.4f, 1f));
        Assert.Equal(State.START, GameManager.currentState);
        // The enemy template starts with its own tag, PIG_ENEMY. Changing it to p_enemy is the
        // sole difference between the tap that is refused and the one that starts play.
        fresh.tag = TagHandler.p_enemy;
        f.Tap(f.ScreenOf(1.4f, 1f));
        Assert.Equal(State.PLAYING, GameManager.currentState);
    }

    [Fact]
    public void A_press_on_food_starts_play()
    {
        using var f = new GameFixture();
        f.Arm(GameType.RESCUE_1_PLAYER);
        var food = f.Place(f.Refs.FoodTemplate, 0);
        f.Frame();
        var p = food.transform.position;
        Assert.Equal(TagHandler.food, f.Scene.Physics.OverlapPoint(new Vector2(p.X, p.Y))!.gameObject.tag);
        f.Tap(f.ScreenOf(p.X, p.Y));
        Assert.Equal(State.PLAYING, GameManager.currentState);
    }

    [Fact]
    public void A_press_on_a_control_over_a_lane_does_not_start_play()
    {
        using var f = new GameFixture();
        f.Arm(GameType.NORMAL_2_PLAYER);
        f.Player.isSmilyOpen = true;
        // Gives the tray time to open, since the button's screen rectangle is read from the layout
        // right after.
        f.Step(1f);

        // An emote button of the open tray lies over lane 5's touch area.
        var button = f.Player.smilyScroll.transform.GetChild(6).gameObject;
        var rect = UiLayout.ScreenRect(button.GetComponent<RectTransform>()!);
        var centre = rect.Min + rect.Size * 0.5f;
        var world = f.Scene.MainCamera!.ScreenToWorldPoint(new Vector3(centre, 0f));
        // Confirms that the lane collider is under the button. Without this the press could fail
        // to start play merely because no lane was there.
        Assert.Equal(TagHandler.road, f.Scene.Physics.OverlapPoint(new Vector2(world.X, world.Y))!.gameObject.tag);
        f.Tap(centre);
        Assert.Equal(State.START, GameManager.currentState);
        // The side must ignore the press too, not just the manager.
        Assert.False(f.Player.isHited);

        // The same spot with the tray shut is a lane press.
        f.Player.isSmilyOpen = false;
        f.Step(1f);
        f.Tap(centre);
        Assert.Equal(State.PLAYING, GameManager.currentState);
    }

    /// <summary>
    /// Lanes are numbered from 1 while the LaneX table is indexed from 0.
    /// </summary>
    private static float GameSceneBuilderLaneX(int lane) => Scene.GameSceneBuilder.LaneX[lane - 1];
}
