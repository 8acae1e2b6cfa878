/*
 * Registers the services that components later look up through Scene.Services, so it has to run
 * before they ask. Optional arguments left null get a default built here.
 */
using TugOfWool.Engine.Ads;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Services;

/// <summary>Hangs the platform services the game's service components use on a scene.</summary>
public static class ServicesInstaller
{
    public static void Install(GameScene scene, AppConfig config, string dataFolder, ILinkOpener links, IReachability reachability, bool headless,
        IDesktopShell? shell = null, IPictureSource? pictures = null, HttpService? http = null)
    {
        http ??= new HttpService(config.Http);
        scene.Services.Set(config);
        scene.Services.Set(http);
        scene.Services.Set(new AppPaths(dataFolder));
        scene.Services.Set(links);
        scene.Services.Set(reachability);
        scene.Services.Set(shell ?? new LoggingDesktopShell(scene.Log));
        // The size is passed as a function, so it is read from the screen when asked for and not
        // fixed at install time.
        scene.Services.Set(pictures ?? new PlainPictureSource(() => (scene.Screen.width, scene.Screen.height)));
        // The network needs the HTTP service and link opener chosen above, and VideoAdService in
        // turn wraps this same network.
        var network = new AdNetwork(scene, http, config.AdServerURL, links);
        if (headless)
        {
            // Nobody is there to close an advert in a headless run.
            network.AutoCloseSeconds = 1f;
            network.RewardedCountdown = 1f;
        }

        scene.Services.Set(network);
        scene.Services.Set(new VideoAdService(network));
    }
}
