/*
 * Checks the balance rules in two ways: as plain functions fed with numbers, and as masses found
 * on sheep in a running scene. The draw tests feed in the whole range of draw values instead of
 * random ones, so their counts are exact and repeatable. The template test arms a match of a given
 * type, instantiates both sides' templates under lane containers and reads the mass from the rigid
 * body, which ties the tables to what the physics uses.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Tests.Gameplay;

namespace TugOfWool.Game.Tests.Rules;

/// <summary>The damage, class and power-up rules on their own, and the templates the scene builds from them.</summary>
public sealed class BalanceTests
{
    /// <summary>
    /// The 8.99 row tells truncation from rounding: 8.99 becomes 8 and 8 / 3 gives 2, while
    /// rounding to 9 would give 3. Below a mass of 3 the damage is 0, as the 2.9 row shows.
    /// </summary>
    [Theory]
    [InlineData(5f, 1)]
    [InlineData(10f, 3)]
    [InlineData(15f, 5)]
    [InlineData(25f, 8)]
    [InlineData(36f, 12)]
    [InlineData(50f, 16)]
    [InlineData(72f, 24)]
    [InlineData(8.99f, 2)]
    [InlineData(2.9f, 0)]
    public void Damage_truncates_the_mass_then_drops_the_remainder_of_a_third(float mass, int damage) =>
        Assert.Equal(damage, Balance.Damage(mass));

    [Fact]
    public void The_class_draw_gives_ten_ten_five_and_five_of_thirty_lightest_first()
    {
        // One counter per class; an index outside 0 to 3 would throw here and fail the test.
        var counts = new int[4];
        for (int r = 0; r < Balance.ClassDrawRange; r++)
        {
            counts[Balance.ClassIndex(r)]++;
        }

        Assert.Equal(new[] { 10, 10, 5, 5 }, counts);
        for (int c = 1; c < 4; c++)
        {
            Assert.True(Balance.ClassMass[c] > Balance.ClassMass[c - 1], "heavier class " + c);
            Assert.True(Balance.ClassSpeed[c] < Balance.ClassSpeed[c - 1], "slower class " + c);
        }
    }

    [Fact]
    public void The_power_up_draw_gives_fifteen_invisible_ten_big_ten_speed_ups_and_five_food_of_forty()
    {
        var counts = new int[4];
        for (int r = 0; r < Balance.PowerUpDrawRange; r++)
        {
            counts[Balance.PowerUpIndex(r)]++;
        }

        // Template order: food, invisible, speed-up, big.
        Assert.Equal(new[] { 5, 15, 10, 10 }, counts);
    }

    [Theory]
    [InlineData(GameType.NORMAL_2_PLAYER, 1f)]
    [InlineData(GameType.QUICKMATCH_2_PLAYER, 2f)]
    public void Each_sheep_template_comes_into_play_with_the_balance_mass(GameType type, float factor)
    {
        using var f = new GameFixture();
        f.ArmPlaying(type);
        // The order must match the template order in the pig array: the four classes by index,
        // then the big sheep at index 4.
        float[] expected = { Balance.ClassMass[0], Balance.ClassMass[1], Balance.ClassMass[2], Balance.ClassMass[3], Balance.BigMass };
        for (int i = 0; i < expected.Length; i++)
        {
            var sheep = f.Scene.Instantiate(f.Player.pig[i], f.Container(1)).GetComponent<PigController>()!;
            Assert.Equal(expected[i] * factor, sheep.GetComponent<Rigidbody2D>()!.mass);
        }

        var ghost = f.Scene.Instantiate(f.Enemy.invisibles[0], f.Container(2)).GetComponent<PigController>()!;
        Assert.Equal(Balance.InvisibleMass * factor, ghost.GetComponent<Rigidbody2D>()!.mass);
        f.AssertNoExceptions();
    }
}
