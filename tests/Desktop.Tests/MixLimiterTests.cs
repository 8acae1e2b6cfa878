using TugOfWool.Assets.Audio;
using TugOfWool.Desktop.Audio;

namespace TugOfWool.Desktop.Tests;

[ParallelSafe]
public sealed class MixLimiterTests
{
    private const int Rate = 44100;
    private const float Ceiling = 0.794f;

    private static MixLimiter Stereo(float makeUp = 1f) => new(2, Ceiling, makeUp, 0.15f, Rate);

    /// <summary>A stereo buffer of both channels alike (the game's sounds are mono, centred).</summary>
    private static float[] Both(Func<int, float> at, int frames)
    {
        var b = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            b[2 * i] = b[2 * i + 1] = at(i);
        }

        return b;
    }

    private static float Sine(int i, double hz, double amp) => (float)(amp * Math.Sin(2 * Math.PI * hz * i / Rate));

    [Theory]
    [InlineData(1f)]
    [InlineData(1.4545f)]
    public void Below_the_ceiling_the_mix_passes_untouched_but_for_the_make_up_gain_and_the_look_ahead(float makeUp)
    {
        var limiter = Stereo(makeUp);
        float[] input = Both(i => Sine(i, 440, 0.3) + Sine(i, 97, 0.2), Rate / 2);
        float[] output = (float[])input.Clone();

        // In uneven pieces, as the device asks for them.
        limiter.Process(output.AsSpan(0, 2 * 1000));
        limiter.Process(output.AsSpan(2 * 1000, 2 * 37));
        limiter.Process(output.AsSpan(2 * 1037));

        for (int i = 0; i < MixLimiter.Lookahead * 2; i++)
        {
            Assert.Equal(0f, output[i]);
        }

        for (int i = MixLimiter.Lookahead * 2; i < output.Length; i++)
        {
            Assert.Equal(input[i - MixLimiter.Lookahead * 2] * makeUp, output[i], 5);
        }

        Assert.Equal(1f, limiter.TakeDeepestGain());
    }

    [Theory]
    [InlineData(2.0)]
    [InlineData(8.0)]
    public void A_pile_up_far_over_full_scale_stays_under_the_ceiling_without_flat_tops(double amp)
    {
        var limiter = Stereo();
        // Quiet music, then many sounds at once, then quiet again.
        float[] mix = Both(i => Sine(i, 220, 0.2) + (i > Rate / 4 && i < Rate / 2 ? Sine(i, 330, amp) + Sine(i, 1250, amp / 2) : 0f), Rate);
        limiter.Process(mix);

        float peak = mix.Max(MathF.Abs);
        Assert.True(peak <= Ceiling, $"peak {peak}");
        Assert.True(peak > 0.9f * Ceiling, $"limited far more than needed: peak {peak}");
        // A clipped wave sits at its limit for several samples; a limited one only touches it.
        int longest = 0, run = 0;
        for (int i = 0; i < mix.Length; i += 2)
        {
            run = MathF.Abs(mix[i]) > 0.999f * Ceiling ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest <= 2, $"{longest} samples in a row at the ceiling");
        Assert.True(limiter.TakeDeepestGain() < Ceiling / amp * 1.05f);
    }

    [Fact]
    public void The_gain_glides_down_before_a_loud_sound_and_comes_back_within_a_second()
    {
        var limiter = Stereo();
        // A level held steady makes the gain readable sample by sample.
        const float quiet = 0.2f, loud = 3f;
        int loudFrom = Rate / 10, loudTo = Rate / 5;
        float[] input = Both(i => i >= loudFrom && i < loudTo ? loud : quiet, Rate + Rate / 5);
        float[] output = (float[])input.Clone();
        limiter.Process(output);

        double steepest = 0;
        double last = 1;
        for (int i = MixLimiter.Lookahead; i < output.Length / 2; i++)
        {
            double gain = output[2 * i] / input[2 * (i - MixLimiter.Lookahead)];
            steepest = Math.Max(steepest, Math.Abs(gain - last));
            last = gain;
        }
        // No step: the gain moves by at most one look-ahead's share of the way per sample (a click would be a jump).
        Assert.True(steepest <= 1.0 / MixLimiter.Lookahead + 1e-3, $"gain stepped by {steepest}");
        Assert.Equal(Ceiling, output[2 * (loudFrom + MixLimiter.Lookahead + 10)], 3);
        // Back to the quiet level untouched well within a second.
        Assert.Equal(quiet, output[^2], 3);
    }

    [Fact]
    public void Both_channels_get_the_same_gain_so_a_sound_does_not_move_sideways()
    {
        var limiter = Stereo();
        var mix = new float[Rate / 4 * 2];
        for (int i = 0; i < mix.Length / 2; i++)
        {
            mix[2 * i] = Sine(i, 300, 2.0);
            mix[2 * i + 1] = Sine(i, 300, 0.5);
        }
        limiter.Process(mix);
        for (int i = Rate / 10; i < mix.Length / 2; i++)
        {
            if (MathF.Abs(mix[2 * i]) > 0.1f)
            {
                Assert.Equal(4f, mix[2 * i] / mix[2 * i + 1], 2);
            }
        }
        Assert.True(mix.Max(MathF.Abs) <= Ceiling);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_sample_that_is_not_a_finite_number_comes_out_as_silence_and_leaves_the_rest_untouched(float bad)
    {
        var limiter = Stereo();
        int frames = Rate / 4;
        float[] input = Both(i => Sine(i, 440, 0.5), frames);
        // Single samples on one channel, a whole frame, and a long run of them (a source playing at a NaN gain).
        input[2 * 1000] = bad;
        input[2 * 2000 + 1] = bad;
        input[2 * 3000] = input[2 * 3000 + 1] = bad;
        for (int i = 5000; i < 7000; i++)
        {
            input[2 * i] = input[2 * i + 1] = bad;
        }

        float[] output = (float[])input.Clone();
        limiter.Process(output);

        for (int i = MixLimiter.Lookahead * 2; i < output.Length; i++)
        {
            float was = input[i - MixLimiter.Lookahead * 2];
            // A bad sample is silence; every other one passes as it came, so the bad ones pulled no gain down.
            Assert.Equal(float.IsFinite(was) ? was : 0f, output[i], 5);
        }

        Assert.All(output, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= Ceiling));
        Assert.Equal(1f, limiter.TakeDeepestGain());
    }

    [Fact]
    public void The_games_own_mix_bus_holds_every_effect_piled_up_at_full_volume_just_under_2_dB_below_full_scale()
    {
        // Written out rather than read from the bus: a changed ceiling must fail here.
        double ceiling = Math.Pow(10, -2.0 / 20);
        var limiter = MixBus.CreateLimiter();

        // Every effect at once at volume 1, twice (the second pile 0.1 s later), mixed as Raylib mixes a centred mono
        // sound: each sample over 32768, times its volume and the pan's share, into both channels.
        var effects = SoundSynth.ClipNames.Where(n => !SoundSynth.IsLoop(n)).Select(SoundSynth.Get).ToList();
        int frames = effects.Max(e => e.Length) + Rate / 10 + Rate / 2;
        var mix = new float[frames * MixBus.Channels];
        foreach (int start in new[] { 0, Rate / 10 })
        {
            foreach (short[] clip in effects)
            {
                for (int i = 0; i < clip.Length; i++)
                {
                    float v = clip[i] / 32768f * MixBus.CentrePanGain;
                    mix[2 * (start + i)] += v;
                    mix[2 * (start + i) + 1] += v;
                }
            }
        }

        double before = mix.Max(MathF.Abs) / MixBus.CentrePanGain;
        Assert.True(before > 2 * ceiling, $"the pile-up peaks at only {before:F2} before the bus: it tests nothing");

        // In the pieces a device asks for.
        for (int at = 0; at < mix.Length; at += 2 * 441)
        {
            limiter.Process(mix.AsSpan(at, Math.Min(2 * 441, mix.Length - at)));
        }

        double peak = mix.Max(MathF.Abs);
        Assert.True(peak <= ceiling, $"the bus lets {20 * Math.Log10(peak):F3} dBFS through");
        Assert.True(peak >= 0.99 * ceiling, $"the bus holds the mix at {20 * Math.Log10(peak):F3} dBFS, well under its ceiling of -2 dBFS");
    }
}
