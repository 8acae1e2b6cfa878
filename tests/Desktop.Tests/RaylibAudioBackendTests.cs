/*
 * Drives the Raylib audio backend through a scene's audio sources and checks playing state, clip
 * lengths and log messages, not the sound itself. Sources start and stop clips, and Update carries
 * the backend on by one frame. The tests allow for a machine without a playback device, where the
 * backend is silent and the first test expects one warning.
 */
using TugOfWool.Assets.Audio;
using TugOfWool.Desktop.Audio;
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Tests;

// Raylib's audio device is process-wide: these tests must not overlap.
public class RaylibAudioBackendTests
{
    [Fact]
    public void Every_clip_and_both_loops_play_and_a_missing_device_is_reported_once()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var scene = new GameScene(log: log);
        using var backend = new RaylibAudioBackend(log);
        scene.Audio.Backend = backend;
        backend.Preload(scene.Audio);

        var speaker = new GameObject(scene, "speaker").AddComponent<AudioSource>();
        var music = new GameObject(scene, "music").AddComponent<AudioSource>();
        speaker.volume = 0.5f;
        foreach (string name in SoundSynth.ClipNames)
        {
            // Two starts of one clip with no Update between them must pass without a warning or
            // error.
            speaker.PlayOneShot(scene.Audio.Clip(name));
            speaker.PlayOneShot(scene.Audio.Clip(name));
        }

        music.clip = scene.Audio.Clip("bgNormal");
        music.loop = true;
        music.volume = 0.8f;
        music.Play();
        for (int frame = 0; frame < 5; frame++)
        {
            backend.Update();
            // Fades the loop while it plays, from 0.8 at frame 0 to 0.4 at frame 4. The last value
            // is set after the loop's final Update.
            music.volume = 0.8f - frame * 0.1f;
        }
        Assert.True(music.isPlaying);

        // Swaps the clip on a source that is still playing, without calling Stop first.
        music.clip = scene.Audio.Clip("bgQuickMatch");
        music.Play();
        backend.Update();
        Assert.True(music.isPlaying);

        music.Stop();
        backend.Update();
        Assert.False(music.isPlaying);

        Assert.Equal(backend.IsSilent ? 1 : 0, sink.Count(LogLevel.Warning));
        Assert.Equal(0, sink.Count(LogLevel.Error));
        if (backend.IsSilent)
        {
            Assert.Contains("no playback device", sink.Lines[0], StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("win")]
    [InlineData("click")]
    [InlineData("bgQuickMatch")]
    public void Preloading_gives_each_clip_its_real_length(string name)
    {
        var scene = new GameScene();
        using var backend = new RaylibAudioBackend(scene.Log);
        backend.Preload(scene.Audio);

        // The cast keeps the division from being a whole-number one: half as many samples as the
        // rate gives 0.5 seconds, not 0.
        float expected = SoundSynth.Get(name).Length / (float)SoundSynth.SampleRate;
        Assert.Equal(expected, scene.Audio.Clip(name).length, 3);
    }

    [Fact]
    public void Backend_can_be_made_again_after_disposal()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var scene = new GameScene(log: log);
        // The backend is disposed at the end of each round, with a loop still playing, before the
        // next is made. The scene is kept, so the second backend takes over one that already holds
        // the first round's source.
        for (int round = 0; round < 2; round++)
        {
            using var backend = new RaylibAudioBackend(log);
            scene.Audio.Backend = backend;
            var source = new GameObject(scene, "s" + round).AddComponent<AudioSource>();
            source.PlayOneShot(scene.Audio.Clip("sheepReady"));
            source.clip = scene.Audio.Clip("bgNormal");
            source.loop = true;
            source.Play();
            backend.Update();
        }
        Assert.Equal(0, sink.Count(LogLevel.Error));
    }
}
