namespace TugOfWool.Assets.Audio;

/// <summary>
/// A music loop written as text: per bar one chord name, eight melody slots (eighth notes), and
/// sixteen-step drum rows. Melody tokens: a note ("C5", "G#4"), "." holds the previous note,
/// "-" is a rest. Bass tokens are semitones above the chord root in the same eight slots.
/// Drum rows: 'x' a full hit, 'o' a soft one, '.' nothing.
/// </summary>
internal sealed record LoopScore(
    int Bpm,
    string[] Chords,
    string[] Melody,
    string Bass,
    string Comp,
    float CompLength,
    string Kick,
    string Snare,
    string Hat,
    string SnareFill,
    Wavetable Lead,
    float LeadDecay,
    float LeadLevel);
