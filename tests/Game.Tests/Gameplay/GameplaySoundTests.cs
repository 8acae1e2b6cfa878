/*
 * Plays a short contest at a given effects volume, then checks the recorded volume of five sheep
 * and side clips, including the silent case of 0.
 */
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The sheep's and the sides' own clips follow the stored effects volume.</summary>
public sealed class GameplaySoundTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void Sheep_and_side_clips_play_at_the_effects_volume(float volume)
    {
        using var f = new GameFixture();
        Data.Sound = volume;
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        f.Spawn(f.Player, 0, 2, -3.8f);
        f.Spawn(f.Enemy, 0, 2, 3.8f);
        f.Step(6f);
        // Two sheep of equal mass hold each other still, so neither reaches a pen. The direct call
        // brings on the score sounds.
        f.Player.PlayerPointDecrease(1);
        string[] clips = { "sheepStart", "sheepHit", "sheepReady", "lifeHunting", "scoreThud" };
        foreach (string clip in clips)
        {
            var played = f.Audio.Events.Where(e => e.Clip == clip && (e.Kind == "oneshot" || e.Kind == "play")).ToList();
            // Assert.All passes on an empty list, so a clip that was not played has to be caught
            // first.
            Assert.NotEmpty(played);
            Assert.All(played, e => Assert.Equal(volume, e.Volume, 3));
        }
    }
}
