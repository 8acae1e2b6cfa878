namespace TugOfWool.Assets.Audio;

/// <summary>
/// Envelope and pitch movement of one synthesized tone. Times are in seconds. The release always
/// ends exactly at the end of the tone, so a tone never spills past the length it was given.
/// </summary>
internal readonly record struct ToneShape(
    float Attack = 0.005f,
    float Decay = 0f,
    float Release = 0.02f,
    double GlideTo = 0,
    float GlideTime = 0f,
    float VibratoHz = 0f,
    float VibratoDepth = 0f,
    float TremoloHz = 0f,
    float TremoloDepth = 0f);
