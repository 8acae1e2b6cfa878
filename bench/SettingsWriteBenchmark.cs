using BenchmarkDotNet.Attributes;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Bench;

/// <summary>
/// One settings change written through to a real disk (a slider step, a finished match): temporary file, fsyncs,
/// renames and the folder sync, with a settings file of the game's usual size.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettingsWriteBenchmark
{
    private string _folder = null!;
    private SettingsStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tow-bench-settings-" + Guid.NewGuid().ToString("N"));
        _store = new SettingsStore(_folder, new Log());
        _store.SetString("PLAYER_NAME", "Zoë");
        _store.SetInt("PLAYER_IMAGE_ID", 4);
        _store.SetString("PLAYER_SEX", "Female");
        _store.SetFloat("SOUND", 0.8f);
        foreach (var key in new[] { "NormalPlayed", "QuickData", "RescueData", "CrazyData" })
        {
            _store.SetString(key, "41,30,11");
        }
    }

    [Benchmark]
    public void SliderStep() => _store.SetFloat("MUSIC", (_n++ % 100) / 100f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
