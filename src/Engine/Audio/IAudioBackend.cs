namespace TugOfWool.Engine.Audio;

/// <summary>What actually makes sound. Sources are identified by object; a one-shot overlaps whatever the source plays.</summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's own clip (replacing what it played), looping or not.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    /// <summary>Plays a clip once on its own voice over whatever else is sounding.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    void Stop(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    bool IsPlaying(AudioSource source);

    /// <summary>Called once a frame by the host (streams, finished voices).</summary>
    void Update();
}
