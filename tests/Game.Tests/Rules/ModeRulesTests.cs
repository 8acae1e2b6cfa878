/*
 * Pins the rules object that ModeRules.For returns for a game type, and the link from the current
 * type to the current rules. The first two tests pass the type in and touch no shared state. The
 * last one goes through GameManager's static current type, so it has to put the old value back
 * when it ends.
 */
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Tests.Rules;

/// <summary>What each game type means to the match, asked without building a scene.</summary>
public sealed class ModeRulesTests
{
    /// <summary>
    /// Family is -1 for none, 0 for Normal, 1 for Quick Match, 2 for Rescue and 3 for Crazy. The
    /// one- and two-player rows of a family differ only in the player flag. Quick Match alone
    /// changes the tuning: faster charge and push, double mass and a quarter of the computer's
    /// delay.
    /// </summary>
    [Theory]
    [InlineData(GameType.NONE, -1, false, false, false, 0.25f, 0.35f, 1f, 1f)]
    [InlineData(GameType.NORMAL_1_PLAYER, 0, true, false, false, 0.25f, 0.35f, 1f, 1f)]
    [InlineData(GameType.NORMAL_2_PLAYER, 0, false, false, false, 0.25f, 0.35f, 1f, 1f)]
    [InlineData(GameType.QUICKMATCH_1_PLAYER, 1, true, false, false, 1f / 3f, 0.6f, 2f, 0.25f)]
    [InlineData(GameType.QUICKMATCH_2_PLAYER, 1, false, false, false, 1f / 3f, 0.6f, 2f, 0.25f)]
    [InlineData(GameType.RESCUE_1_PLAYER, 2, true, true, false, 0.25f, 0.35f, 1f, 1f)]
    [InlineData(GameType.RESCUE_2_PLAYER, 2, false, true, false, 0.25f, 0.35f, 1f, 1f)]
    [InlineData(GameType.CRAZY_1_PLAYER, 3, true, false, true, 0.25f, 0.35f, 1f, 1f)]
    [InlineData(GameType.CRAZY_2_PLAYER, 3, false, false, true, 0.25f, 0.35f, 1f, 1f)]
    public void Each_type_gets_its_family_player_count_and_tuning(
        GameType type, int family, bool onePlayer, bool food, bool powerUps, float charge, float push, float mass, float delay)
    {
        var rules = ModeRules.For(type);
        Assert.Equal(type, rules.Type);
        Assert.Equal(family, rules.FamilyIndex);
        Assert.Equal(onePlayer, rules.IsOnePlayer);
        Assert.Equal(food, rules.SpawnsFood);
        Assert.Equal(powerUps, rules.SpawnsPowerUps);
        // Floats are compared without a tolerance, so the Quick Match rate must be the same float
        // as 1f / 3f; a rounded 0.333f would fail.
        Assert.Equal(charge, rules.ChargeRate);
        Assert.Equal(push, rules.PushSpeed);
        Assert.Equal(mass, rules.MassFactor);
        Assert.Equal(delay, rules.ComputerDelayFactor);
        // Both quick flags are derived from the family column, so they have to agree with each
        // other for each row.
        Assert.Equal(family == 1, rules.IsQuick);
        Assert.Equal(family == 1, rules.IsQuickMatch);
    }

    [Fact]
    public void A_value_outside_the_enumeration_matches_no_family()
    {
        // C# lets any int be cast to an enum, so 42 arrives without an exception and has to be
        // handled by the lookup itself.
        var rules = ModeRules.For((GameType)42);
        Assert.Equal(-1, rules.FamilyIndex);
        Assert.False(rules.IsOnePlayer || rules.IsQuick || rules.IsRescue || rules.IsCrazy || rules.IsNormal);
    }

    [Fact]
    public void The_current_rules_follow_the_current_type()
    {
        // The current type is static and outlives this test, so it is restored in the finally
        // block even when an assertion fails.
        var before = GameManager.currentType;
        try
        {
            GameManager.currentType = GameType.RESCUE_2_PLAYER;
            Assert.True(GameManager.Rules.SpawnsFood);
            // Rules is read again after the type changes, so a value kept from the first read
            // would still describe Rescue and fail here.
            GameManager.currentType = GameType.CRAZY_1_PLAYER;
            Assert.True(GameManager.Rules.SpawnsPowerUps && GameManager.Rules.IsOnePlayer);
        }
        finally
        {
            GameManager.currentType = before;
        }
    }
}
