using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Tests;

/// <summary>
/// The set-up the game fixtures share: a fresh temporary settings folder, a recording audio backend and the
/// services installed offline (every address points at a closed local port), then the real game scene.
/// </summary>
internal static class TestScenes
{
    private const string OfflineConfig = "{ \"PromoServer\": \"http://127.0.0.1:9\", \"CrossPromoURL\": \"http://127.0.0.1:9/crosspromo\", \"StartupURL\": \"http://127.0.0.1:9/startup\", \"AdServerURL\": \"http://127.0.0.1:9/ads\" }";

    /// <summary>A new empty folder under the temporary folder, named with the prefix.</summary>
    public static string NewFolder(string prefix)
    {
        string folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Gives the scene its settings store in <paramref name="folder"/> (after <paramref name="preset"/> has written
    /// to it), the recording audio and the services (offline unless <paramref name="adServer"/> or <paramref name="configJson"/> name servers),
    /// and builds the game scene in it.
    /// </summary>
    /// <param name="adServer">An advert server to use, with the network reachable; null keeps everything offline.</param>
    /// <param name="configJson">The whole configuration, for tests with servers of their own (the network stays unreachable for adverts).</param>
    public static SceneRefs Build(GameScene scene, string folder, Action<SettingsStore>? preset, out SettingsStore store, out RecordingAudioBackend audio, string? adServer = null, string? configJson = null)
    {
        store = new SettingsStore(folder, scene.Log);
        preset?.Invoke(store);
        audio = new RecordingAudioBackend(() => scene.Time.time);
        scene.Audio = new AudioSystem(audio);
        scene.Services.Set(store);
        string json = configJson ?? (adServer is null ? OfflineConfig : OfflineConfig.Replace("http://127.0.0.1:9/ads", adServer, StringComparison.Ordinal));
        var config = AppConfig.Parse(json, "test", scene.Log);
        ServicesInstaller.Install(scene, config, folder, new LoggingLinkOpener(scene.Log), new SwitchableReachability(adServer is not null), headless: true);
        Game.Screens.Data.Store = store;
        return GameSceneBuilder.Build(scene);
    }

    /// <summary>Removes a fixture's folder; one still held open is left to the system's clean-up.</summary>
    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Steps the scene until the condition holds; the game time it first held, or NaN past the limit.</summary>
    public static float Until(GameScene scene, float dt, Func<bool> condition, float limitSeconds)
    {
        float end = scene.Time.time + limitSeconds;
        while (scene.Time.time < end)
        {
            if (condition())
            {
                return scene.Time.time;
            }

            scene.Frame(dt);
        }

        return condition() ? scene.Time.time : float.NaN;
    }
}
