using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Hosting;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Services;

namespace TugOfWool.Game;

/// <summary>Builds the game for a host: the scene with its services, behind the hooks the host's script needs.</summary>
public static class GameBootstrap
{
    public static IGameHost Create(GameBootstrapOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scene = new GameScene(options.Seed, options.Log);
        scene.Screen.width = options.ScreenWidth;
        scene.Screen.height = options.ScreenHeight;
        scene.Services.Set(options.Settings);

        // Headless runs record what would sound, so tools and tests can listen.
        scene.Audio = new AudioSystem(options.Audio ?? (options.Headless ? new RecordingAudioBackend(() => scene.Time.time) : new SilentAudioBackend()));
        ServicesInstaller.Install(scene, options.Config, options.DataFolder, options.Links, options.Reachability, options.Headless, options.Shell,
            http: new Engine.Platform.HttpService(options.Config.Http, options.Offline));
        if (options.OnlineMatch)
        {
            Data.StoreFirstAvatar(options.Settings, options.Seed);
        }

        var refs = GameSceneBuilder.Build(scene);
        refs.HowToPlay.openOnFirstStart = options.OpenHowToPlayOnFirstStart;
        return new GameHost(refs, options.Settings);
    }
}
