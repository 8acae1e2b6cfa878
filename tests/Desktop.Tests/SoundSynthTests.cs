using TugOfWool.Assets.Audio;
using TugOfWool.Desktop.Tests.Audio;

namespace TugOfWool.Desktop.Tests;

[ParallelSafe]
public class SoundSynthTests
{
    private const double FullScale = 32767;

    // Every clip the scene asks for, by the name it asks with.
    public static TheoryData<string> Effects => new()
    {
        "click", "win", "lose", "matchingFinish", "editProfile", "profileSet", "food", "invisible",
        "createBig", "speedUp", "sheepStart", "sheepHit", "sheepSuper", "sheepReady", "lifeHunting",
        "scoreThud", "pickUpPop", "flourish",
    };

    public static TheoryData<string> Loops => new() { "bgNormal", "bgQuickMatch" };

    [Theory]
    [MemberData(nameof(Effects))]
    [MemberData(nameof(Loops))]
    public void Clip_is_audible_at_its_place_in_the_mix_and_peaks_well_below_full_scale(string name)
    {
        Assert.True(SoundSynth.Exists(name));
        short[] s = SoundSynth.Get(name);

        Assert.True(s.Length > SoundSynth.SampleRate / 50, $"{name} is only {s.Length} samples");
        var heard = new Recording(s);
        bool loop = SoundSynth.IsLoop(name);
        // The music by its average, a one-shot by its level while it sounds; a clip held back by its peak may
        // come out quieter than its place, never louder.
        double level = loop ? heard.LevelDb(0, s.Length) : heard.SoundingLevelDb(0, s.Length);
        double place = loop ? SoundSynth.MusicLevelDb : SoundSynth.EffectLevelDb + SoundSynth.EffectTrimDb(name);
        Assert.InRange(level, place - 2, place + 0.3);
        Assert.InRange(level, -30, -15);
        Assert.True(heard.PeakDbfs() < -2.5, $"{name} peaks at {heard.PeakDbfs():F1} dBFS");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_sounds_a_few_dB_above_the_music(string name)
    {
        double music = Math.Max(LevelOf("bgNormal"), LevelOf("bgQuickMatch"));
        double effect = new Recording(SoundSynth.Get(name)).SoundingLevelDb(0, SoundSynth.Get(name).Length);

        // Up to 5 dB alone, so that two at once (a ready chime and a launch) stay under 8 dB; the sounds that only
        // ever come with another one sit lower.
        Assert.InRange(effect - music, SoundSynth.EffectTrimDb(name) < 0 ? 0.5 : 2.5, 5);
    }

    private static double LevelOf(string name) => new Recording(SoundSynth.Get(name)).LevelDb(0, SoundSynth.Get(name).Length);

    [Theory]
    [MemberData(nameof(Effects))]
    public void One_shot_fades_in_from_and_out_to_silence(string name)
    {
        short[] s = SoundSynth.Get(name);
        int peak = Peak(s, 0, s.Length);

        Assert.InRange(s[0], -33, 33);
        Assert.InRange(s[^1], -33, 33);
        // The first and last half millisecond stay well below the peak: a ramp, not a step.
        int edge = SoundSynth.SampleRate / 2000;
        Assert.True(Peak(s, 0, edge) < peak / 4, $"{name} starts with a step");
        Assert.True(Peak(s, s.Length - edge, edge) < peak / 4, $"{name} ends with a step");
        Assert.False(SoundSynth.IsLoop(name));
    }

    [Theory]
    [InlineData("win")]
    [InlineData("lose")]
    public void Result_jingles_last_about_one_and_a_half_seconds(string name)
    {
        Assert.InRange(SoundSynth.Get(name).Length / (double)SoundSynth.SampleRate, 1.2, 1.8);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_is_a_whole_number_of_bars(string name)
    {
        Assert.True(SoundSynth.IsLoop(name));
        int samplesPerBeat = SoundSynth.SampleRate * 60 / SoundSynth.LoopTempo(name);
        short[] s = SoundSynth.Get(name);

        Assert.Equal(0, s.Length % samplesPerBeat);
        int beats = s.Length / samplesPerBeat;
        Assert.Equal(0, beats % 4);
        Assert.InRange(beats, 32, 128);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_joins_its_end_to_its_start_without_a_step_or_kink(string name)
    {
        short[] s = SoundSynth.Get(name);

        Assert.True(SeamError(s) < 0.005 * FullScale, $"{name} seam error {SeamError(s):F0}");

        // The same measure catches a loop cut in the middle of a sound, so the bound above means something.
        int samplesPerBeat = SoundSynth.SampleRate * 60 / SoundSynth.LoopTempo(name);
        short[] cut = s[..(s.Length - samplesPerBeat * 5 / 3)];
        Assert.True(SeamError(cut) > 0.02 * FullScale, $"a cut loop went unnoticed ({SeamError(cut):F0})");
    }

    [Fact]
    public void Quick_match_music_is_faster_than_the_normal_music()
    {
        double normal = BeatPeriodSeconds(SoundSynth.Get("bgNormal"));
        double quick = BeatPeriodSeconds(SoundSynth.Get("bgQuickMatch"));

        Assert.InRange(normal, 0.58, 0.62);   // about 100 beats per minute
        Assert.InRange(quick, 0.41, 0.45);    // about 140 beats per minute
        Assert.Equal(60.0 / SoundSynth.LoopTempo("bgNormal"), normal, 0.02);
        Assert.Equal(60.0 / SoundSynth.LoopTempo("bgQuickMatch"), quick, 0.02);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    [MemberData(nameof(Loops))]
    public void Clip_is_the_same_on_every_run(string name)
    {
        Assert.Equal(SoundSynth.Get(name), SoundSynth.Render(name));
        Assert.Same(SoundSynth.Get(name), SoundSynth.Get(name));
    }

    [Fact]
    public void Rendering_everything_gives_every_clip_in_catalogue_order()
    {
        short[][] all = SoundSynth.RenderAll();
        Assert.Equal(20, SoundSynth.ClipNames.Count);
        Assert.Equal(2, SoundSynth.LoopNames.Count);
        Assert.Equal(SoundSynth.ClipNames.Count, all.Length);
        for (int i = 0; i < all.Length; i++)
        {
            Assert.NotEmpty(all[i]);
            Assert.Equal(SoundSynth.Get(SoundSynth.ClipNames[i]), all[i]);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("Click")]
    [InlineData("bgnormal")]
    public void Unknown_names_are_refused(string name)
    {
        Assert.False(SoundSynth.Exists(name));
        Assert.Throws<ArgumentException>(() => SoundSynth.Get(name));
    }

    private static int Peak(short[] s, int from, int count)
    {
        int peak = 0;
        for (int i = from; i < from + count; i++)
        {
            peak = Math.Max(peak, Math.Abs((int)s[i]));
        }

        return peak;
    }

    /// <summary>
    /// Played end to start, how far the first sample lands from where the end was heading: the
    /// larger of the step itself and the change of slope (both in sample units).
    /// </summary>
    private static double SeamError(short[] s)
    {
        double last = s[^1], beforeLast = s[^2], first = s[0], second = s[1];
        double step = Math.Abs(first - last);
        double slopeIn = last - beforeLast;
        double slopeAcross = first - last;
        double slopeOut = second - first;
        double kink = Math.Max(Math.Abs(slopeAcross - slopeIn), Math.Abs(slopeOut - slopeAcross));
        return Math.Max(step, kink);
    }

    /// <summary>
    /// Beat period from the audio alone: the lag (between 0.35 and 0.8 s) at which the rises in
    /// loudness line up best with themselves, read over the loop as a cycle.
    /// </summary>
    private static double BeatPeriodSeconds(short[] s)
    {
        const int hop = SoundSynth.SampleRate / 200;
        int frames = s.Length / hop;
        var energy = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double e = 0;
            for (int i = f * hop; i < (f + 1) * hop; i++)
            {
                e += (double)s[i] * s[i];
            }

            energy[f] = Math.Sqrt(e / hop);
        }
        var onset = new double[frames];
        double mean = 0;
        for (int f = 0; f < frames; f++)
        {
            onset[f] = Math.Max(0, energy[f] - energy[(f + frames - 1) % frames]);
            mean += onset[f];
        }
        mean /= frames;
        for (int f = 0; f < frames; f++)
        {
            onset[f] -= mean;
        }

        int bestLag = 0;
        double best = double.NegativeInfinity;
        for (int lag = (int)(0.35 * 200); lag <= (int)(0.8 * 200); lag++)
        {
            double c = 0;
            for (int f = 0; f < frames; f++)
            {
                c += onset[f] * onset[(f + lag) % frames];
            }

            if (c > best)
            {
                best = c;
                bestLag = lag;
            }
        }
        return bestLag * hop / (double)SoundSynth.SampleRate;
    }
}
