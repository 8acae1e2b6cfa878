using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Services;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>The real game scene without a window, its settings in a fresh temporary folder and every service offline.</summary>
internal static class OfflineGameScene
{
    public static (GameScene Scene, SceneRefs Refs, SettingsStore Store, string Folder) Build(int seed)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tow-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var scene = new GameScene(seed);
        var store = new SettingsStore(folder, scene.Log);
        scene.Services.Set(store);
        var config = AppConfig.Parse("{ \"PromoServer\": \"http://127.0.0.1:9\" }", "test", scene.Log);
        ServicesInstaller.Install(scene, config, folder, new LoggingLinkOpener(scene.Log), new SwitchableReachability(false), headless: true);
        // This member is static, so a later Build replaces the store of an earlier one; it is set
        // before the scene objects are built.
        TugOfWool.Game.Screens.Data.Store = store;
        return (scene, GameSceneBuilder.Build(scene), store, folder);
    }

    /// <summary>The game as the headless host builds it, offline, its settings in <paramref name="folder"/>.</summary>
    public static IGameHost Game(int seed, string folder, Log log) => GameBootstrap.Create(new GameBootstrapOptions
    {
        Seed = seed,
        DataFolder = folder,
        Settings = new SettingsStore(folder, log),
        Log = log,
        Config = AppConfig.Defaults(),
        Links = new LoggingLinkOpener(log),
        Reachability = new SwitchableReachability(false),
        Headless = true,
    });
}
