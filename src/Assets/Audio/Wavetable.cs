using System.Runtime.CompilerServices;

namespace TugOfWool.Assets.Audio;

/// <summary>
/// One cycle of a timbre, built from harmonic amplitudes and read with linear interpolation:
/// the cost per sample stays the same however many harmonics a timbre has.
/// </summary>
internal sealed class Wavetable
{
    public const int Size = 2048;
    private const int FracBits = 21;
    private const uint FracMask = (1u << FracBits) - 1;

    // One guard sample past the end so interpolation never wraps.
    private readonly float[] _table = new float[Size + 1];

    public static readonly Wavetable Sine = FromHarmonics(1f);

    /// <summary>Sawtooth-like buzz for the voice sounds, band-limited to the given harmonic count.</summary>
    public static Wavetable Buzz(int harmonics)
    {
        var amps = new float[harmonics];
        for (int k = 0; k < harmonics; k++)
        {
            amps[k] = 1f / (k + 1);
        }

        return FromHarmonics(amps);
    }

    /// <summary>amplitudes[k] is the level of harmonic k + 1; the cycle is scaled to a peak of 1.</summary>
    public static Wavetable FromHarmonics(params float[] amplitudes)
    {
        var wave = new Wavetable();
        float peak = 0f;
        for (int i = 0; i < Size; i++)
        {
            double phase = 2 * Math.PI * i / Size;
            double v = 0;
            for (int k = 0; k < amplitudes.Length; k++)
            {
                if (amplitudes[k] != 0f)
                {
                    v += amplitudes[k] * Math.Sin((k + 1) * phase);
                }
            }
            wave._table[i] = (float)v;
            peak = Math.Max(peak, Math.Abs((float)v));
        }
        if (peak > 0f)
        {
            for (int i = 0; i < Size; i++)
            {
                wave._table[i] /= peak;
            }
        }
        wave._table[Size] = wave._table[0];
        return wave;
    }

    /// <summary>Phase increment per sample for a frequency: a full cycle is 2^32, so the phase wraps by itself.</summary>
    public static uint Increment(double freq) => (uint)(freq / SoundSynth.SampleRate * 4294967296.0);

    /// <summary>Value at a fixed-point phase (a full cycle is 2^32).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(uint phase)
    {
        int i = (int)(phase >> FracBits);
        float frac = (phase & FracMask) * (1f / (FracMask + 1));
        float a = _table[i];
        return a + (_table[i + 1] - a) * frac;
    }
}
