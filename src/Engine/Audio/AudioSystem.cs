/*
 * Holds the scene's current sound backend and a catalogue that gives one shared AudioClip per
 * name, matched by exact case.
 */
namespace TugOfWool.Engine.Audio;

/// <summary>The scene's audio: the backend that plays and the clip catalogue.</summary>
public sealed class AudioSystem
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
    }

    public IAudioBackend Backend { get; set; }

    /// <summary>
    /// The length counts only when the name is new: asking for 1 second and later for 2 returns the
    /// first clip, still 1 second long.
    /// </summary>
    public AudioClip Clip(string name, float length = 0.5f)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            clip = new AudioClip(name, length);
            _clips[name] = clip;
        }

        return clip;
    }

    public void Register(AudioClip clip) => _clips[clip.name] = clip;

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;
}
