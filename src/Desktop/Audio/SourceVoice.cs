using Raylib_cs;
using TugOfWool.Engine.Audio;

namespace TugOfWool.Desktop.Audio;

/// <summary>A source's own voice: the clip it was told to play, as a sound alias or a looping stream.</summary>
internal sealed class SourceVoice
{
    public SourceVoice(AudioSource source)
    {
        Source = source;
    }

    public AudioSource Source { get; }

    public RaylibClip? Clip { get; set; }

    public Sound Alias { get; set; }

    public bool HasAlias { get; set; }

    public Music Stream { get; set; }

    public bool HasStream { get; set; }

    /// <summary>The source's clip doubles one just started elsewhere: it plays, but silently.</summary>
    public bool Muted { get; set; }
}
