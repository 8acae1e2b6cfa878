namespace TugOfWool.Engine.Audio;

/// <summary>One thing a recording backend heard: which source, which clip, at what volume and time.</summary>
public readonly record struct AudioEvent(string Kind, string Source, string Clip, float Volume, bool Loop, float Time);
