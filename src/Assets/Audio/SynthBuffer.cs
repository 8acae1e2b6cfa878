namespace TugOfWool.Assets.Audio;

/// <summary>
/// Float mixing buffer for one clip. A cyclic buffer wraps whatever runs past its end back to the
/// start, so a music loop made in one is seamless by construction.
/// </summary>
internal sealed class SynthBuffer
{
    public SynthBuffer(int length, bool cyclic)
    {
        Data = new float[length];
        Cyclic = cyclic;
    }

    public static SynthBuffer ForSeconds(double seconds) =>
        new((int)Math.Round(seconds * SoundSynth.SampleRate), cyclic: false);

    public float[] Data { get; }
    public bool Cyclic { get; }
    public int Length => Data.Length;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SoundSynth.SampleRate);

    /// <summary>
    /// How many samples of a sound of <paramref name="length"/> starting at <paramref name="start"/> land in the
    /// buffer: all of them in a cyclic buffer (wrapping past the end, at most one lap), otherwise up to the end.
    /// </summary>
    public int Span(int start, int length)
    {
        if (start < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(start));
        }

        if (Cyclic)
        {
            return Math.Min(length, Data.Length);
        }

        return Math.Min(length, Data.Length - start);
    }

    /// <summary>Smooth fade over the first and last milliseconds so a one-shot never starts or stops on a step.</summary>
    public void FadeEdges(double milliseconds)
    {
        int n = Math.Min(Samples(milliseconds / 1000.0), Data.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float g = t * t * (3f - 2f * t);
            Data[i] *= g;
            Data[Data.Length - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Loudness while the clip sounds: the RMS over the 20 ms windows that are no more than 20 dB below the loudest
    /// one, so a long quiet tail does not make a clip count as quiet.
    /// </summary>
    public float ActiveRms()
    {
        int window = Math.Max(1, Samples(0.02));
        int count = Math.Max(1, Data.Length / window);
        Span<double> energy = count <= 4096 ? stackalloc double[count] : new double[count];
        double loudest = 0;
        for (int w = 0; w < count; w++)
        {
            double e = 0;
            int end = Math.Min(Data.Length, (w + 1) * window);
            for (int i = w * window; i < end; i++)
            {
                e += (double)Data[i] * Data[i];
            }

            energy[w] = e / window;
            loudest = Math.Max(loudest, energy[w]);
        }
        double sum = 0;
        int used = 0;
        for (int w = 0; w < count; w++)
        {
            if (energy[w] >= loudest / 100)
            {
                sum += energy[w];
                used++;
            }
        }
        return used > 0 ? (float)Math.Sqrt(sum / used) : 0f;
    }

    public float Peak()
    {
        float max = 0f;
        for (int i = 0; i < Data.Length; i++)
        {
            max = Math.Max(max, Math.Abs(Data[i]));
        }

        return max;
    }

    /// <summary>
    /// Scales the clip to sound at <paramref name="rms"/> of full scale (see <see cref="ActiveRms"/>), or lower if
    /// its peak would pass <paramref name="peakCap"/>, and converts to 16-bit PCM.
    /// </summary>
    public short[] ToPcm(float rms, float peakCap)
    {
        float loudness = ActiveRms();
        float peak = Peak();
        float scale = loudness > 0f ? Math.Min(rms / loudness, peakCap / peak) * 32767f : 0f;
        var pcm = new short[Data.Length];
        for (int i = 0; i < Data.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(Data[i] * scale), -32767f, 32767f);
        }

        return pcm;
    }
}
