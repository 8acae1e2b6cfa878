using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Scene;

namespace TugOfWool.Game.Tests;

/// <summary>
/// What the gameplay and the screens fixtures share: the real game scene, headless, on a manual 60 fps clock, with
/// its settings in a temporary folder, a memory log and a recording audio backend. Each fixture runs the first
/// frame itself, once its own set-up is in place.
/// </summary>
internal abstract class SceneFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly bool _ownsFolder;

    /// <param name="folder">A data folder the test owns; without one the fixture makes its own and removes it.</param>
    /// <param name="beforeBuild">Set-up of the bare scene before the game is built into it.</param>
    protected SceneFixture(int seed, string? folder, string folderPrefix, Action<GameScene>? beforeBuild = null,
        Action<SettingsStore>? preset = null, string? adServer = null, string? configJson = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? TestScenes.NewFolder(folderPrefix);
        Scene = new GameScene(seed);
        beforeBuild?.Invoke(Scene);
        Scene.Log.AddSink(Log);
        Refs = TestScenes.Build(Scene, Folder, preset, out var store, out var audio, adServer, configJson);
        Store = store;
        Audio = audio;
    }

    public string Folder { get; }

    public GameScene Scene { get; }

    public MemoryLogSink Log { get; } = new();

    public SettingsStore Store { get; }

    public RecordingAudioBackend Audio { get; }

    public SceneRefs Refs { get; }

    public float Time => Scene.Time.time;

    /// <summary>Removes the fixture's own folder; a folder the test passed in stays for the test to remove.</summary>
    public void Dispose()
    {
        if (_ownsFolder)
        {
            TestScenes.DeleteFolder(Folder);
        }
    }

    public void Frame() => Scene.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Scene.Frame(Dt);
        }
    }

    public void Step(float seconds) => Frames((int)Math.Round(seconds / Dt));

    /// <summary>Steps until the condition holds; the game time at which it first held, or NaN past the limit.</summary>
    public float Until(Func<bool> condition, float limitSeconds) => TestScenes.Until(Scene, Dt, condition, limitSeconds);

    public int LogCount(LogLevel level, string exact) => Log.Entries.Count(e => e.Key == level && e.Value == exact);
}
