namespace TugOfWool.Desktop.Audio;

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
            throw new ArgumentOutOfRangeException(nameof(start));
        if (Cyclic)
            return Math.Min(length, Data.Length);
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

    /// <summary>Scales the peak to <paramref name="peak"/> of full scale and converts to 16-bit PCM.</summary>
    public short[] ToPcm(float peak)
    {
        float max = 0f;
        for (int i = 0; i < Data.Length; i++)
            max = Math.Max(max, Math.Abs(Data[i]));
        float scale = max > 0f ? peak * 32767f / max : 0f;
        var pcm = new short[Data.Length];
        for (int i = 0; i < Data.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(Data[i] * scale), -32767f, 32767f);
        return pcm;
    }
}
