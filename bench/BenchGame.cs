using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game;
using TugOfWool.Game.Screens;

namespace TugOfWool.Bench;

/// <summary>
/// The game as the headless host builds it, offline, with its settings in a fresh temporary folder and no log
/// output, stepped on the fixed 60 fps clock.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <param name="seed">The game's random seed.</param>
    /// <param name="silent">Plays sound into nothing, as the desktop's device does, instead of recording every sound as headless runs do.</param>
    public BenchGame(int seed = 1, bool silent = false)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tugofwool-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Log = new Log();
        Settings = new SettingsStore(Folder, Log);
        Host = GameBootstrap.Create(new GameBootstrapOptions
        {
            Seed = seed,
            DataFolder = Folder,
            Settings = Settings,
            Log = Log,
            Config = AppConfig.Defaults(),
            Links = new LoggingLinkOpener(Log),
            Reachability = new SwitchableReachability(false),
            Headless = true,
            Audio = silent ? new Engine.Audio.SilentAudioBackend() : null,
        });
    }

    public string Folder { get; }

    public Log Log { get; }

    public SettingsStore Settings { get; }

    public IGameHost Host { get; }

    public GameScene Scene => Host.Scene;

    public void Frame() => Scene.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Scene.Frame(Dt);
        }
    }

    /// <summary>Steps until the home screen shows its play button, then lets it settle for a few seconds.</summary>
    public void RunToHome()
    {
        for (int i = 0; i < 60 * 30; i++)
        {
            var ui = UIManager.instance;
            if (ui is not null && ui.homePanel.activeInHierarchy && EventSystem.FindButton(Scene, "OnHomePlay") is not null)
            {
                Frames(60 * 3);
                return;
            }

            Frame();
        }

        throw new InvalidOperationException("The home screen did not come up within 30 game seconds.");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A benchmark leaves a temporary folder behind at worst.
        }
    }
}
