/*
 * Covers the static instances and values that outlive a scene. One test fills them by building and
 * arming a scene, then calls ProcessState.ResetFor and expects the starting values. The other
 * skips that reset and adds a component to a second scene while the first scene's instance is
 * still published. Published and Add turn a component name into the matching static instance and
 * component type, so one test body serves the five classes.
 */
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Services;
using TugOfWool.Game.Sides;
using TugOfWool.Game.Tests.Gameplay;

namespace TugOfWool.Game.Tests.Rules;

/// <summary>The process-wide values have one owner that resets them, and a stale one is caught, not reused.</summary>
public sealed class ProcessStateTests
{
    [Fact]
    public void Resetting_for_a_new_scene_forgets_everything_the_last_scene_published()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.RESCUE_1_PLAYER);
        // Sets one lane flag on each side, so the loop at the end has something that must have
        // been cleared.
        GlobalValue.SetUp(2, true);
        GlobalValue.SetDown(4, true);
        // These checks come first because a null after the reset proves nothing if the instance
        // was already null.
        Assert.NotNull(GameManager.instance);
        Assert.NotNull(PlayerManager.instance);
        Assert.NotNull(UIManager.instance);
        Assert.NotNull(AdsManager.instance);

        // The new scene has no game built into it, so nothing publishes new instances and the
        // nulls below show the reset alone.
        ProcessState.ResetFor(new GameScene(3));
        Assert.Null(GameManager.instance);
        Assert.Null(PlayerManager.instance);
        Assert.Null(EnemyManager.instance);
        Assert.Null(UIManager.instance);
        Assert.Null(SoundManager.instance);
        Assert.Null(AdsManager.instance);
        Assert.Null(CrossPromotionManager.Instance);
        Assert.Null(CrossPromotionVideoManager.Instance);
        Assert.Null(StartupRequest.Instance);
        Assert.Null(NativeShare.Instance);
        Assert.Equal(State.PRESTART, GameManager.currentState);
        Assert.Equal(GameType.NONE, GameManager.currentType);
        // Lanes are numbered from 1 to 5, not from 0.
        for (int i = 1; i <= 5; i++)
        {
            Assert.False(GlobalValue.GetUp(i) || GlobalValue.GetDown(i), "lane " + i);
        }
    }

    [Theory]
    [InlineData(nameof(GameManager))]
    [InlineData(nameof(UIManager))]
    [InlineData(nameof(AdsManager))]
    [InlineData(nameof(CrossPromotionManager))]
    [InlineData(nameof(NativeShare))]
    public void A_component_that_finds_an_earlier_scenes_instance_fails_loudly(string component)
    {
        using var f = new GameFixture();
        // Kept so that the end of the test can compare by reference and show that the second
        // component did not take over the static.
        var stale = Published(component);
        Assert.NotNull(stale);

        // A second scene built by hand, without the reset the builder makes.
        var second = new GameScene(5);
        second.Build(() =>
        {
            var go = new GameObject(second, component);
            Add(go, component);
            return go;
        });

        // The failure is read from the scene's list of exceptions: it is recorded there and does
        // not stop the test at Build.
        Assert.Contains(second.Exceptions, e => e.Contains(component + " found the instance of an earlier scene still published", StringComparison.Ordinal));
        Assert.Same(stale, Published(component));
    }

    /// <summary>
    /// The properties differ in spelling, instance or Instance, so each name is mapped by hand. A
    /// name added to the theory needs an arm here and a case in Add.
    /// </summary>
    private static Component? Published(string component) => component switch
    {
        nameof(GameManager) => GameManager.instance,
        nameof(UIManager) => UIManager.instance,
        nameof(AdsManager) => AdsManager.instance,
        nameof(CrossPromotionManager) => CrossPromotionManager.Instance,
        nameof(NativeShare) => NativeShare.Instance,
        _ => throw new ArgumentOutOfRangeException(nameof(component)),
    };

    private static void Add(GameObject go, string component)
    {
        // An unknown name would add nothing, but Published runs first in the test and throws for
        // it.
        switch (component)
        {
            case nameof(GameManager): go.AddComponent<GameManager>(); break;
            case nameof(UIManager): go.AddComponent<UIManager>(); break;
            case nameof(AdsManager): go.AddComponent<AdsManager>(); break;
            case nameof(CrossPromotionManager): go.AddComponent<CrossPromotionManager>(); break;
            case nameof(NativeShare): go.AddComponent<NativeShare>(); break;
        }
    }
}
