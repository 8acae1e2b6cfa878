using System.Runtime.CompilerServices;

namespace TugOfWool.Assets.Audio;

/// <summary>The building blocks every clip is mixed from: tones, bells, noise bursts and drums.</summary>
internal static class SynthVoices
{
    private const int Rate = SoundSynth.SampleRate;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Adds a tone of <paramref name="length"/> samples from <paramref name="start"/>; Decay 0 means a flat sustain.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(SynthBuffer buf, int start, int length, double freq, float amp, Wavetable wave, in ToneShape shape)
    {
        int n = buf.Span(start, length);
        if (n <= 0 || amp == 0f)
        {
            return;
        }

        var (attack, release, decayK) = EnvelopeSteps(length, shape.Attack, shape.Decay, shape.Release);
        int glideLength = shape.GlideTime > 0f ? Math.Min(length, SynthBuffer.Samples(shape.GlideTime)) : length;
        double glide = shape.GlideTo > 0 ? Math.Pow(shape.GlideTo / freq, 1.0 / Math.Max(1, glideLength)) : 1.0;
        bool vibrato = shape.VibratoDepth != 0f;
        bool tremolo = shape.TremoloDepth != 0f;
        bool modulated = vibrato || glide != 1.0;
        double incD = freq / Rate * 4294967296.0;
        uint inc = (uint)incD;
        uint vibInc = Wavetable.Increment(shape.VibratoHz);
        uint tremInc = Wavetable.Increment(shape.TremoloHz);
        uint phase = 0, vibPhase = 0, tremPhase = 0;
        float env = amp;
        float[] data = buf.Data;
        int len = data.Length;
        int idx = start % len;

        unchecked
        {
            for (int i = 0; i < n; i++)
            {
                float g = Gain(env, i, attack, length, release);
                if (tremolo)
                {
                    g *= 1f - shape.TremoloDepth * (0.5f + 0.5f * Wavetable.Sine.At(tremPhase));
                    tremPhase += tremInc;
                }
                data[idx] += g * wave.At(phase);
                if (++idx == len)
                {
                    idx = 0;
                }

                if (modulated)
                {
                    double step = incD;
                    if (vibrato)
                    {
                        step *= 1 + shape.VibratoDepth * Wavetable.Sine.At(vibPhase);
                        vibPhase += vibInc;
                    }
                    phase += (uint)step;
                    if (i < glideLength)
                    {
                        incD *= glide;
                    }
                }
                else
                {
                    phase += inc;
                }
                env *= decayK;
            }
        }
    }

    // Partials of a small struck bell: ratio, level, share of the fundamental's ring time.
    private static readonly float[] BellRatios = [1f, 2f, 2.76f, 5.4f, 8.93f];
    private static readonly float[] BellLevels = [1f, 0.45f, 0.3f, 0.14f, 0.07f];
    private static readonly float[] BellRing = [1f, 0.6f, 0.45f, 0.3f, 0.2f];

    /// <summary>
    /// A struck bell: inharmonic partials, the high ones dying first. A brightness below 1 turns down the partials
    /// above the second, for a bell heard often.
    /// </summary>
    public static void Bell(SynthBuffer buf, int start, int length, double freq, float amp, float ring, float brightness = 1f)
    {
        for (int p = 0; p < BellRatios.Length; p++)
        {
            double f = freq * BellRatios[p];
            if (f > 18000)
            {
                break;
            }

            float level = p >= 2 ? BellLevels[p] * brightness : BellLevels[p];
            Tone(buf, start, length, f, amp * level, Wavetable.Sine,
                new ToneShape(Attack: 0.002f, Decay: ring * BellRing[p], Release: 0.03f));
        }
    }

    /// <summary>Filtered noise with a linear attack, exponential decay and a release at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(SynthBuffer buf, int start, int length, float amp, ref NoiseSource noise, Biquad filter,
        float attack, float decay, float release)
    {
        int n = buf.Span(start, length);
        if (n <= 0)
        {
            return;
        }

        var (a, r, decayK) = EnvelopeSteps(length, attack, decay, release);
        float env = amp;
        float[] data = buf.Data;
        int len = data.Length;
        int idx = start % len;
        for (int i = 0; i < n; i++)
        {
            float g = Gain(env, i, a, length, r);
            data[idx] += g * filter.Process(noise.Next());
            if (++idx == len)
            {
                idx = 0;
            }

            env *= decayK;
        }
    }

    /// <summary>
    /// A voice's envelope in samples: the attack and release, each at least one sample and at most the voice, and the
    /// factor the level falls by each sample (1 for no decay).
    /// </summary>
    private static (int Attack, int Release, float DecayK) EnvelopeSteps(int length, float attack, float decay, float release) =>
        (Math.Max(1, Math.Min(SynthBuffer.Samples(attack), length)),
            Math.Max(1, Math.Min(SynthBuffer.Samples(release), length)),
            decay > 0f ? (float)Math.Exp(-1.0 / (decay * Rate)) : 1f);

    /// <summary>The gain at sample <paramref name="i"/> of a voice at level <paramref name="env"/>: a linear attack, a smooth release at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Gain(float env, int i, int attack, int length, int release)
    {
        float g = env;
        if (i < attack)
        {
            g *= (float)i / attack;
        }

        int left = length - i;
        if (left < release)
        {
            float t = (float)left / release;
            g *= t * t * (3f - 2f * t);
        }

        return g;
    }

    /// <summary>Bass drum: a sine falling quickly in pitch.</summary>
    public static void Kick(SynthBuffer buf, int start, float amp)
    {
        Tone(buf, start, SynthBuffer.Samples(0.2), 150, amp, Wavetable.Sine,
            new ToneShape(Attack: 0.002f, Decay: 0.07f, Release: 0.04f, GlideTo: 48, GlideTime: 0.06f));
    }

    /// <summary>Soft clap: band-passed noise with a little body tone underneath.</summary>
    public static void Snare(SynthBuffer buf, int start, float amp, ref NoiseSource noise)
    {
        int length = SynthBuffer.Samples(0.16);
        Noise(buf, start, length, amp, ref noise, Biquad.BandPass(1800, 0.9, Rate), 0.001f, 0.045f, 0.04f);
        Tone(buf, start, SynthBuffer.Samples(0.08), 210, amp * 0.35f, Wavetable.Sine,
            new ToneShape(Attack: 0.001f, Decay: 0.03f, Release: 0.03f, GlideTo: 160));
    }

    /// <summary>Closed hi-hat / shaker tick.</summary>
    public static void Hat(SynthBuffer buf, int start, float amp, ref NoiseSource noise)
    {
        Noise(buf, start, SynthBuffer.Samples(0.05), amp, ref noise, Biquad.BandPass(8000, 0.9, Rate), 0.001f, 0.014f, 0.02f);
    }
}
