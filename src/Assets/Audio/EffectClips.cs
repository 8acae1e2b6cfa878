namespace TugOfWool.Assets.Audio;

/// <summary>The one-shot interface, pick-up and sheep sounds.</summary>
internal static class EffectClips
{
    private const int Rate = SoundSynth.SampleRate;

    private static readonly Wavetable Pluck = Wavetable.FromHarmonics(1f, 0.5f, 0.22f, 0.1f, 0.04f);
    private static readonly Wavetable Soft = Wavetable.FromHarmonics(1f, 0f, 0.11f, 0f, 0.04f);
    private static readonly Wavetable Hollow = Wavetable.FromHarmonics(1f, 0f, 0.33f, 0f, 0.2f, 0f, 0.14f);

    private static int S(double seconds) => SynthBuffer.Samples(seconds);

    /// <summary>One bell of a chime: when it is struck, its note, level and ring time (see <see cref="SynthVoices.Bell"/>).</summary>
    private readonly record struct Strike(double At, int Note, float Level, float Ring, float Brightness = 1f);

    /// <summary>Bells struck in turn, each ringing on to the end of a clip <paramref name="seconds"/> long.</summary>
    private static SynthBuffer Chime(double seconds, params Strike[] strikes)
    {
        var b = SynthBuffer.ForSeconds(seconds);
        foreach (var strike in strikes)
        {
            int at = S(strike.At);
            SynthVoices.Bell(b, at, b.Length - at, SynthVoices.Midi(strike.Note), strike.Level, strike.Ring, strike.Brightness);
        }

        return b;
    }

    /// <summary>A sine from the clip's start: how long it sounds (0 for the whole clip), its pitch, level and shape.</summary>
    private readonly record struct Partial(double Seconds, double Freq, float Level, ToneShape Shape);

    /// <summary>Filtered noise from the clip's start: how long, how loud, its filter and its envelope times.</summary>
    private readonly record struct Burst(double Seconds, float Level, Biquad Filter, float Attack, float Decay, float Release);

    /// <summary>A struck sound: sine partials over a short burst of seeded noise, all from the start.</summary>
    private static SynthBuffer Struck(double seconds, uint seed, Burst burst, params ReadOnlySpan<Partial> partials)
    {
        var b = SynthBuffer.ForSeconds(seconds);
        var noise = new NoiseSource(seed);
        foreach (var p in partials)
        {
            SynthVoices.Tone(b, 0, p.Seconds > 0 ? S(p.Seconds) : b.Length, p.Freq, p.Level, Wavetable.Sine, p.Shape);
        }

        SynthVoices.Noise(b, 0, S(burst.Seconds), burst.Level, ref noise, burst.Filter, burst.Attack, burst.Decay, burst.Release);
        return b;
    }

    public static SynthBuffer Click() => Struck(0.06, 11,
        new Burst(0.02, 0.2f, Biquad.BandPass(4000, 1.5, Rate), 0.0005f, 0.004f, 0.008f),
        new Partial(0, 1250, 0.6f, new ToneShape(Attack: 0.001f, Decay: 0.012f, Release: 0.01f)),
        new Partial(0, 2500, 0.15f, new ToneShape(Attack: 0.001f, Decay: 0.006f, Release: 0.01f)));

    public static SynthBuffer Win()
    {
        var b = SynthBuffer.ForSeconds(1.5);
        int[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++)
        {
            SynthVoices.Tone(b, S(i * 0.12), S(0.3), SynthVoices.Midi(run[i]), 0.35f, Pluck,
                new ToneShape(Attack: 0.004f, Decay: 0.18f, Release: 0.05f));
        }
        int chordAt = S(0.5);
        int chordLength = b.Length - chordAt;
        int[] chord = [72, 76, 79, 84];
        for (int i = 0; i < chord.Length; i++)
        {
            SynthVoices.Tone(b, chordAt + S(i * 0.012), chordLength - S(i * 0.012), SynthVoices.Midi(chord[i]), 0.22f, Pluck,
                new ToneShape(Attack: 0.01f, Decay: 0.45f, Release: 0.25f, VibratoHz: 5.5f, VibratoDepth: 0.004f));
        }
        SynthVoices.Bell(b, chordAt, chordLength, SynthVoices.Midi(96), 0.18f, 0.35f);
        SynthVoices.Bell(b, chordAt + S(0.1), chordLength - S(0.1), SynthVoices.Midi(100), 0.12f, 0.3f);
        return b;
    }

    public static SynthBuffer Lose()
    {
        var b = SynthBuffer.ForSeconds(1.5);
        int[] fall = [67, 66, 65];
        for (int i = 0; i < fall.Length; i++)
        {
            SynthVoices.Tone(b, S(i * 0.3), S(0.32), SynthVoices.Midi(fall[i]), 0.4f, Soft,
                new ToneShape(Attack: 0.02f, Decay: 0.5f, Release: 0.08f));
        }
        int last = S(0.9);
        SynthVoices.Tone(b, last, b.Length - last, SynthVoices.Midi(64), 0.42f, Soft,
            new ToneShape(Attack: 0.02f, Decay: 0.6f, Release: 0.3f, GlideTo: SynthVoices.Midi(63) * 0.99, VibratoHz: 5f, VibratoDepth: 0.012f));
        SynthVoices.Tone(b, last, b.Length - last, SynthVoices.Midi(52), 0.15f, Wavetable.Sine,
            new ToneShape(Attack: 0.03f, Decay: 0.6f, Release: 0.3f));
        return b;
    }

    public static SynthBuffer MatchingFinish() =>
        Chime(0.7, new Strike(0, 88, 0.5f, 0.22f), new Strike(0.08, 95, 0.4f, 0.2f));

    public static SynthBuffer EditProfile()
    {
        var b = SynthBuffer.ForSeconds(0.12);
        SynthVoices.Tone(b, 0, b.Length, 260, 0.7f, Wavetable.Sine,
            new ToneShape(Attack: 0.002f, Decay: 0.03f, Release: 0.03f, GlideTo: 820, GlideTime: 0.05f));
        return b;
    }

    public static SynthBuffer ProfileSet() =>
        Chime(0.8, new Strike(0, 79, 0.5f, 0.28f), new Strike(0.16, 84, 0.5f, 0.3f));

    public static SynthBuffer Food()
    {
        var b = SynthBuffer.ForSeconds(0.3);
        var noise = new NoiseSource(23);
        float[] levels = [1f, 0.8f, 0.6f];
        for (int i = 0; i < levels.Length; i++)
        {
            int at = S(i * 0.085);
            SynthVoices.Noise(b, at, S(0.06), 0.5f * levels[i], ref noise, Biquad.BandPass(2400 - i * 300, 1.1, Rate), 0.001f, 0.018f, 0.02f);
            SynthVoices.Tone(b, at, S(0.07), 190 - i * 15, 0.45f * levels[i], Wavetable.Sine,
                new ToneShape(Attack: 0.002f, Decay: 0.03f, Release: 0.02f, GlideTo: 120));
        }
        return b;
    }

    public static SynthBuffer Invisible()
    {
        var b = SynthBuffer.ForSeconds(0.9);
        var noise = new NoiseSource(37);
        // Whoosh: noise through a band-pass whose centre sweeps up and back down, so the filter
        // keeps its state while its frequency moves.
        float low = 0f, band = 0f;
        var soft = Biquad.LowPass(4500, 0.7, Rate);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float sweep = MathF.Sin(MathF.PI * t);
            // Up to 3.5 kHz, not higher: a breath rather than a hiss.
            float fc = 500f + 3000f * sweep;
            float f = 2f * MathF.Sin(MathF.PI * fc / Rate);
            float x = noise.Next();
            low += f * band;
            float high = x - low - 0.5f * band;
            band += f * high;
            b.Data[i] += soft.Process(band) * 0.35f * sweep * sweep;
        }
        // Shimmer: quick soft high notes drifting up.
        int[] notes = [84, 88, 91, 96, 100, 103, 105];
        for (int i = 0; i < notes.Length; i++)
        {
            int at = S(0.1 + i * 0.07);
            SynthVoices.Tone(b, at, S(0.25), SynthVoices.Midi(notes[i]), 0.12f, Wavetable.Sine,
                new ToneShape(Attack: 0.01f, Decay: 0.08f, Release: 0.05f, TremoloHz: 18f, TremoloDepth: 0.5f));
        }
        return b;
    }

    public static SynthBuffer CreateBig()
    {
        var b = SynthBuffer.ForSeconds(0.8);
        SynthVoices.Tone(b, 0, S(0.3), 120, 0.9f, Wavetable.Sine,
            new ToneShape(Attack: 0.002f, Decay: 0.11f, Release: 0.05f, GlideTo: 40, GlideTime: 0.12f));
        SynthVoices.Tone(b, S(0.08), b.Length - S(0.08), 110, 0.3f, Hollow,
            new ToneShape(Attack: 0.06f, Decay: 0f, Release: 0.18f, GlideTo: 440, VibratoHz: 7f, VibratoDepth: 0.01f));
        SynthVoices.Tone(b, S(0.08), b.Length - S(0.08), 220, 0.12f, Wavetable.Sine,
            new ToneShape(Attack: 0.06f, Decay: 0f, Release: 0.18f, GlideTo: 880));
        return b;
    }

    public static SynthBuffer SpeedUp()
    {
        var b = SynthBuffer.ForSeconds(0.3);
        SynthVoices.Tone(b, 0, b.Length, 350, 0.4f, Hollow,
            new ToneShape(Attack: 0.005f, Decay: 0f, Release: 0.07f, GlideTo: 1900, GlideTime: 0.22f));
        SynthVoices.Tone(b, 0, b.Length, 700, 0.15f, Wavetable.Sine,
            new ToneShape(Attack: 0.005f, Decay: 0f, Release: 0.07f, GlideTo: 3800, GlideTime: 0.22f));
        return b;
    }

    public static SynthBuffer SheepStart()
    {
        var b = SynthBuffer.ForSeconds(0.38);
        // A buzzing voice with a quick quaver, shaped by the formants of an open "a".
        var source = SynthBuffer.ForSeconds(0.38);
        // Heard at every launch, so it is kept round: fewer harmonics, a gentler quaver, the top rolled off.
        SynthVoices.Tone(source, 0, source.Length, 540, 1f, Wavetable.Buzz(14),
            new ToneShape(Attack: 0.025f, Decay: 0.35f, Release: 0.1f, GlideTo: 430, VibratoHz: 6f, VibratoDepth: 0.015f,
                TremoloHz: 21f, TremoloDepth: 0.35f));
        var f1 = Biquad.BandPass(850, 4, Rate);
        var f2 = Biquad.BandPass(1350, 5, Rate);
        var f3 = Biquad.BandPass(2700, 7, Rate);
        var top = Biquad.LowPass(3500, 0.7, Rate);
        for (int i = 0; i < source.Length; i++)
        {
            float x = source.Data[i];
            b.Data[i] = top.Process(f1.Process(x) + 0.6f * f2.Process(x) + 0.2f * f3.Process(x));
        }
        return b;
    }

    public static SynthBuffer SheepHit() => Struck(0.18, 53,
        new Burst(0.1, 0.6f, Biquad.LowPass(600, 0.7, Rate), 0.003f, 0.03f, 0.04f),
        new Partial(0, 140, 0.8f, new ToneShape(Attack: 0.003f, Decay: 0.05f, Release: 0.04f, GlideTo: 80)));

    public static SynthBuffer SheepSuper()
    {
        var b = SynthBuffer.ForSeconds(0.7);
        var noise = new NoiseSource(71);
        int[] scale = [84, 86, 88, 91, 93, 96, 98, 100];
        for (int i = 0; i < 7; i++)
        {
            // Seeded choice of where each sparkle lands in the scale, always climbing overall.
            int step = Math.Clamp(i + (int)(noise.Next() * 1.5f), 0, scale.Length - 1);
            int at = S(i * 0.055);
            SynthVoices.Bell(b, at, Math.Min(S(0.3), b.Length - at), SynthVoices.Midi(scale[step]), 0.3f * (1f - i * 0.08f), 0.1f);
        }
        SynthVoices.Noise(b, 0, b.Length, 0.05f, ref noise, Biquad.HighPass(8000, 0.7, Rate), 0.05f, 0.2f, 0.2f);
        return b;
    }

    // Every few seconds all match long: a soft bell, its bright top partials only a hint.
    public static SynthBuffer SheepReady() => Chime(0.6, new Strike(0, 91, 0.6f, 0.18f, Brightness: 0.35f));

    public static SynthBuffer LifeHunting()
    {
        var b = SynthBuffer.ForSeconds(0.3);
        var source = SynthBuffer.ForSeconds(0.3);
        SynthVoices.Tone(source, 0, source.Length, 190, 1f, Wavetable.Buzz(14),
            new ToneShape(Attack: 0.01f, Decay: 0.15f, Release: 0.07f, GlideTo: 105, TremoloHz: 28f, TremoloDepth: 0.3f));
        var lp = Biquad.LowPass(1100, 0.8, Rate);
        for (int i = 0; i < source.Length; i++)
        {
            b.Data[i] = lp.Process(source.Data[i]);
        }

        return b;
    }

    /// <summary>A sheep lands in a pen: a soft, low, padded thump.</summary>
    public static SynthBuffer ScoreThud() => Struck(0.32, 89,
        new Burst(0.09, 0.35f, Biquad.LowPass(450, 0.7, Rate), 0.002f, 0.025f, 0.04f),
        new Partial(0, 120, 0.9f, new ToneShape(Attack: 0.003f, Decay: 0.09f, Release: 0.08f, GlideTo: 55, GlideTime: 0.09f)),
        new Partial(0.12, 240, 0.18f, new ToneShape(Attack: 0.003f, Decay: 0.03f, Release: 0.04f, GlideTo: 150)));

    /// <summary>A pick-up is taken: a quick bubble pop that jumps up in pitch.</summary>
    public static SynthBuffer PickUpPop() => Struck(0.14, 97,
        new Burst(0.012, 0.12f, Biquad.BandPass(3000, 1.2, Rate), 0.0008f, 0.004f, 0.006f),
        new Partial(0, 480, 0.8f, new ToneShape(Attack: 0.002f, Decay: 0.04f, Release: 0.05f, GlideTo: 1250, GlideTime: 0.035f)),
        new Partial(0, 960, 0.12f, new ToneShape(Attack: 0.002f, Decay: 0.025f, Release: 0.05f, GlideTo: 2500, GlideTime: 0.035f)));

    /// <summary>
    /// A match ends: a soft drum roll swelling into a brushed cymbal, under the win or lose tune. Unpitched
    /// (but for a low tom), so it fits both tunes.
    /// </summary>
    public static SynthBuffer Flourish()
    {
        var b = SynthBuffer.ForSeconds(0.9);
        var noise = new NoiseSource(101);
        // Strokes that come closer together and louder.
        double at = 0;
        double gap = 0.07;
        for (int i = 0; i < 9; i++)
        {
            float level = 0.25f + 0.06f * i;
            SynthVoices.Noise(b, S(at), S(0.09), level, ref noise, Biquad.BandPass(1500, 0.8, Rate), 0.002f, 0.03f, 0.04f);
            at += gap;
            gap *= 0.86;
        }
        int hit = S(at);
        SynthVoices.Tone(b, hit, S(0.35), 130, 0.7f, Wavetable.Sine,
            new ToneShape(Attack: 0.003f, Decay: 0.12f, Release: 0.1f, GlideTo: 95, GlideTime: 0.15f));
        SynthVoices.Noise(b, hit, b.Length - hit, 0.3f, ref noise, Biquad.BandPass(6500, 0.6, Rate), 0.004f, 0.2f, 0.15f);
        return b;
    }
}
