using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Audio;

/// <summary>A sound source on an object: its clip, volume and looping, play and one-shot play.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    private AudioClip? _clip;

    /// <summary>The source's own clip; changing it stops what the source was playing, as a new record would.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            if (_clip is not null && IsLiveComponent)
            {
                Backend.Stop(this);
            }

            _clip = value;
        }
    }

    public bool loop { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            float v = Gain.Volume(value);
            if (v == _volume)
            {
                return;
            }

            _volume = v;
            Backend.SetVolume(this, v);
        }
    }

    public bool isPlaying => Backend.IsPlaying(this);

    private IAudioBackend Backend => Scene.Audio.Backend;

    public void Play()
    {
        if (_clip is not null)
        {
            Backend.Play(this, _clip, _volume, loop);
        }
    }

    public void Stop() => Backend.Stop(this);

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is not null)
        {
            Backend.PlayOneShot(this, oneShot, Gain.Volume(_volume * volumeScale));
        }
    }

    protected internal override void OnRemoved() => Backend.Stop(this);
}
