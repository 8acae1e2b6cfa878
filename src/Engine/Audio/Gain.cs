namespace TugOfWool.Engine.Audio;

/// <summary>Where a gain is set: NaN passes <see cref="Math.Clamp(float, float, float)"/> and plays as full-scale noise.</summary>
public static class Gain
{
    /// <summary>A volume from 0 to 1; anything that is not a finite number is silence.</summary>
    public static float Volume(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}
