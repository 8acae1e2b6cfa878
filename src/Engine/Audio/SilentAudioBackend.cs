/*
 * Keeps a set of the sources last started with looping, and IsPlaying answers from that set alone,
 * so one-shots and single plays never count as playing.
 */
namespace TugOfWool.Engine.Audio;

/// <summary>Plays nothing; keeps just enough state for sources to report whether they play.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<AudioSource> _looping = new();

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (loop)
        {
            _looping.Add(source);
        }
        else
        {
            // A non-looping play also ends the source's earlier loop, so IsPlaying turns false at
            // once.
            _looping.Remove(source);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
    }

    public void Stop(AudioSource source) => _looping.Remove(source);

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public bool IsPlaying(AudioSource source) => _looping.Contains(source);

    public void Update()
    {
    }
}
