namespace TugOfWool.Engine.Audio;

/// <summary>A sound known by name and length; the desktop backend holds the samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public string name { get; }

    public float length { get; }

    /// <summary>Set by a backend that plays: its sound for this clip.</summary>
    public object? Native { get; set; }

    public override string ToString() => name;
}
