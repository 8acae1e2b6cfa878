/*
 * Plays nothing, but logs calls as events and works out from the given clock whether a source
 * would still be sounding. Play and Stop maintain _playing, which SetVolume and IsPlaying read;
 * one-shots are only logged.
 */
namespace TugOfWool.Engine.Audio;

/// <summary>Headless backend: records every play, stop and volume change so tests can listen.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, (AudioClip Clip, bool Loop, float Started)> _playing = new();
    private readonly Func<float> _clock;

    public RecordingAudioBackend(Func<float> clock)
    {
        _clock = clock;
    }

    public List<AudioEvent> Events { get; } = new();

    /// <summary>Keep at most this many events (a long run would otherwise grow without end).</summary>
    public int Capacity { get; set; } = 10_000;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        _playing[source] = (clip, loop, _clock());
        Add(new AudioEvent("play", source.name, clip.name, volume, loop, _clock()));
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) =>
        Add(new AudioEvent("oneshot", source.name, clip.name, volume, false, _clock()));

    public void Stop(AudioSource source)
    {
        _playing.Remove(source);
        Add(new AudioEvent("stop", source.name, string.Empty, 0f, false, _clock()));
    }

    public void SetVolume(AudioSource source, float volume)
    {
        // A volume change is logged only for a source with an entry in _playing, since the event
        // names its clip.
        if (_playing.TryGetValue(source, out var p))
        {
            Add(new AudioEvent("volume", source.name, p.Clip.name, volume, p.Loop, _clock()));
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p))
        {
            return false;
        }

        // A clip of 0.5 seconds started at 10 is playing at 10.4 and over at 10.5; a looping one
        // lasts until Stop. The finished entry is dropped on this query, not by Update.
        if (p.Loop || _clock() - p.Started < p.Clip.length)
        {
            return true;
        }

        _playing.Remove(source);
        return false;
    }

    public void Update()
    {
    }

    private void Add(AudioEvent e)
    {
        if (Events.Count >= Capacity)
        {
            // Drops the oldest half at once: at 10,000 events, 5,000 go and the new one makes
            // 5,001.
            Events.RemoveRange(0, Capacity / 2);
        }

        Events.Add(e);
    }
}
