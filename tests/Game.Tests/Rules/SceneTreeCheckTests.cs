/*
 * Runs SceneTreeCheck.Verify on the built scene, first untouched and then with objects renamed to
 * look missing. Verify returns quietly when its lookups succeed and throws a single
 * InvalidOperationException otherwise, whose message carries the path of each object renamed out
 * of reach.
 */
using TugOfWool.Game.Scene;
using TugOfWool.Game.Tests.Gameplay;

namespace TugOfWool.Game.Tests.Rules;

/// <summary>The children components look up are checked when the scene is built, and a missing one is named.</summary>
public sealed class SceneTreeCheckTests
{
    [Fact]
    public void The_built_scene_has_everything_its_components_look_up()
    {
        using var f = new GameFixture();
        SceneTreeCheck.Verify(f.Refs);
        f.AssertNoExceptions();
    }

    [Fact]
    public void Every_missing_object_is_named_in_one_clear_failure()
    {
        using var f = new GameFixture();
        // Renaming is enough to make a lookup by name miss; the object stays in the tree.
        f.Container(3).gameObject.name = "Elsewhere";
        f.Enemy.transform.Find("Health")!.Find("HealthFill")!.gameObject.name = "Gone";
        // This rename must not be reported, as the last assertion checks: the third child of
        // textWon may have any name.
        f.Refs.StatisticsScreen.textWon.transform.GetChild(2).gameObject.name = "still there";

        var e = Assert.Throws<InvalidOperationException>(() => SceneTreeCheck.Verify(f.Refs));
        Assert.StartsWith("The game scene lacks what its components look up: ", e.Message, StringComparison.Ordinal);
        Assert.Contains("RopeLines3/PigContainer: no object \"PigContainer\"", e.Message, StringComparison.Ordinal);
        // The text starts at the slash, so the name of the object above Health is not pinned here.
        Assert.Contains("/Health/HealthFill: no object \"HealthFill\"", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("textWon", e.Message, StringComparison.Ordinal);
    }
}
