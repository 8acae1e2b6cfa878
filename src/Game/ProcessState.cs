using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Services;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game;

/// <summary>
/// Every process-wide value the game keeps, listed and reset in one place: the published single components, the
/// match state and type, the lane flags and the settings store. A game scene is built only after
/// <see cref="ResetFor"/>; tests that build scenes therefore run one at a time.
/// </summary>
public static class ProcessState
{
    /// <summary>Forgets whatever an earlier scene published and points the stored data at this scene's store.</summary>
    public static void ResetFor(GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Services.Get<SettingsStore>() is { } store)
        {
            Data.Store = store;
        }

        GameManager.instance = null;
        GameManager.currentState = State.PRESTART;
        GameManager.currentType = GameType.NONE;
        GlobalValue.ClearAll();

        PlayerManager.instance = null;
        EnemyManager.instance = null;
        UIManager.instance = null;

        // A sound manager from a scene that is gone must not make this scene's one give way.
        if (SoundManager.instance is { } old && (!old.Alive() || !ReferenceEquals(old.Scene, scene)))
        {
            SoundManager.instance = null;
        }

        AdsManager.instance = null;
        CrossPromotionManager.Instance = null;
        CrossPromotionVideoManager.Instance = null;
        StartupRequest.Instance = null;
        NativeShare.Instance = null;
    }

    /// <summary>
    /// Every process-wide value as it is now, so a window can build a second scene for a while (an online match) and
    /// then give the first one its values back with <see cref="Restore"/>.
    /// </summary>
    public static Snapshot Capture() => new(
        Data.Store, GameManager.instance, GameManager.currentState, GameManager.currentType, GlobalValue.Capture(),
        PlayerManager.instance, EnemyManager.instance, UIManager.instance, SoundManager.instance, AdsManager.instance,
        CrossPromotionManager.Instance, CrossPromotionVideoManager.Instance, StartupRequest.Instance, NativeShare.Instance);

    public static void Restore(Snapshot s)
    {
        ArgumentNullException.ThrowIfNull(s);
        Data.Store = s.Store;
        GameManager.instance = s.Game;
        GameManager.currentState = s.State;
        GameManager.currentType = s.Type;
        GlobalValue.Restore(s.Flags);
        PlayerManager.instance = s.Player;
        EnemyManager.instance = s.Enemy;
        UIManager.instance = s.Ui;
        SoundManager.instance = s.Sound;
        AdsManager.instance = s.Ads;
        CrossPromotionManager.Instance = s.CrossPromotion;
        CrossPromotionVideoManager.Instance = s.CrossPromotionVideo;
        StartupRequest.Instance = s.Startup;
        NativeShare.Instance = s.Share;
    }

    /// <summary>The values <see cref="Capture"/> took.</summary>
    public sealed record Snapshot(
        SettingsStore Store, GameManager? Game, State State, GameType Type, bool[] Flags,
        PlayerManager? Player, EnemyManager? Enemy, UIManager? Ui, SoundManager? Sound, AdsManager? Ads,
        CrossPromotionManager? CrossPromotion, CrossPromotionVideoManager? CrossPromotionVideo, StartupRequest? Startup, NativeShare? Share);

    /// <summary>
    /// Throws when <paramref name="published"/> belongs to another scene or is gone: that scene's state was never reset, and
    /// carrying on would quietly drive the old scene's objects from this one.
    /// </summary>
    public static void ThrowIfStale(Component? published, Component claimant)
    {
        ArgumentNullException.ThrowIfNull(claimant);
        if (published is not null && !ReferenceEquals(published, claimant) && (!published.Alive() || !ReferenceEquals(published.Scene, claimant.Scene)))
        {
            throw new InvalidOperationException(
                claimant.GetType().Name + " found the instance of an earlier scene still published; build game scenes through GameSceneBuilder, which resets the process-wide state first");
        }
    }
}
