/*
 * Checks three feedback sounds by reading the events that the recording audio backend collected.
 * The score and food tests run sheep through the game scene until the life total or the sheep
 * themselves show that the event happened, while the match-end test calls OnWin directly on the
 * screens fixture. Each then compares clip, kind and source, and confirms that the sound already
 * tied to the event was played as well.
 */
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Tests.Screens;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The sounds that mark a score, a pick-up and the end of a match, each besides the sound already there.</summary>
public sealed class FeedbackSoundTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void A_sheep_reaching_each_pen_sounds_one_thud_with_its_sides_life_sound(float volume)
    {
        using var f = new GameFixture();
        Data.Sound = volume;
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // Both sheep start near the pen they are heading for and on different lanes, so they
        // cannot meet and both score.
        var down = f.Spawn(f.Enemy, 0, 2, -2.4f, tag: TagHandler.p_enemy, mass: 6f);
        var up = f.Spawn(f.Player, 0, 4, 2.4f, tag: TagHandler.p_player, mass: 6f);
        Assert.False(float.IsNaN(f.Until(() => down.IsDestroyed && up.IsDestroyed, 6f)));

        var thuds = f.Audio.Events.Where(e => e.Clip == "scoreThud").ToList();
        Assert.Equal(2, thuds.Count);
        Assert.All(thuds, e => Assert.Equal(("oneshot", "auOther", volume), (e.Kind, e.Source, e.Volume)));
        Assert.Equal(2, f.Audio.Events.Count(e => e.Kind == "play" && e.Clip == "lifeHunting"));
        // Life starts at 100, so 98 on both sides shows that each was scored against once, at a
        // cost of 2.
        Assert.Equal(98f, f.Player.lifeValue);
        Assert.Equal(98f, f.Enemy.lifeValue);
        f.AssertNoExceptions();
    }

    [Fact]
    public void Taking_food_pops_once_besides_the_food_sound()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.RESCUE_2_PLAYER);
        var point = f.Refs.GameManager.foodPoses[2];
        f.Place(f.Refs.FoodTemplate, 2);
        f.Step(12.6f);
        // Life is lowered from its full value so that healing is visible as a rise above 50, which
        // the wait below uses as the sign that the food was taken.
        f.Player.lifeValue = 50f;
        f.Spawn(f.Player, 0, 3, point.transform.position.Y - 0.75f, tag: TagHandler.p_player);
        Assert.False(float.IsNaN(f.Until(() => f.Player.lifeValue > 50f, 2f)));

        var pop = Assert.Single(f.Audio.Events, e => e.Clip == "pickUpPop");
        Assert.Equal(("oneshot", "pickUpAu"), (pop.Kind, pop.Source));
        var food = Assert.Single(f.Audio.Events, e => e.Clip == "food");
        // Equal times prove that both clips came from the same pick-up and not from two separate
        // moments.
        Assert.Equal(food.Time, pop.Time);
    }

    [Theory]
    [InlineData("Player", "win")]
    [InlineData("Enemy", "lose")]
    public void The_end_of_a_match_sounds_a_flourish_with_the_result_tune(string winner, string tune)
    {
        using var f = new ScreensFixture();
        // Type and state are set by hand because no match is played here; OnWin is called as if
        // one had just been decided.
        GameManager.currentType = GameType.NORMAL_1_PLAYER;
        GameManager.currentState = State.PLAYING;
        f.Ui.OnWin(winner);

        var flourish = Assert.Single(f.Audio.Events, e => e.Clip == "flourish");
        Assert.Equal(("oneshot", "auOther"), (flourish.Kind, flourish.Source));
        Assert.Single(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == tune);
        Assert.Equal(State.WIN, GameManager.currentState);
    }
}
