using TugOfWool.Engine.Audio;

namespace TugOfWool.Desktop.Audio;

/// <summary>The source a one-shot voice was played for, and its volume as a share of that source's volume.</summary>
internal record struct AudioSourceRef(AudioSource? Source, float Scale);
