using System.Numerics;

namespace TugOfWool.Desktop.Tests.Audio;

/// <summary>
/// What a clip sounds like, measured from its samples alone: how long it sounds, its pitch and brightness early and
/// late, how fast it reaches full loudness, how much of it is a steady tone rather than noise, and how much its
/// loudness wobbles.
/// </summary>
internal sealed record ClipSignature(
    double Seconds,
    double PitchEarly,
    double PitchLate,
    double CentroidEarly,
    double CentroidLate,
    double AttackMs,
    double Tonal,
    double Wobble)
{
    private const int Rate = PrivatePulseAudio.Rate;
    private const int Frame = 2048;
    private const int Hop = Rate / 100;

    public static ClipSignature Of(short[] clip)
    {
        double[] x = Array.ConvertAll(clip, v => v / 32768.0);

        // Loudness every 1 ms, for the attack and the wobble.
        int ms = Rate / 1000;
        var envelope = new double[x.Length / ms];
        for (int i = 0; i < envelope.Length; i++)
        {
            double e = 0;
            for (int j = i * ms; j < (i + 1) * ms; j++)
            {
                e += x[j] * x[j];
            }

            envelope[i] = Math.Sqrt(e / ms);
        }
        double loudest = envelope.Max();
        int peakAt = Array.IndexOf(envelope, loudest);
        int firstSound = Array.FindIndex(envelope, e => e > loudest * 0.05);

        // Frames that sound (within 26 dB of the loudest), each with its pitch, brightness and tonality.
        var frames = new List<(double Pitch, double Centroid, double Tonal)>();
        double frameLoudest = 0;
        var energies = new List<double>();
        for (int at = 0; at + Frame <= x.Length; at += Hop)
        {
            double e = 0;
            for (int i = at; i < at + Frame; i++)
            {
                e += x[i] * x[i];
            }

            energies.Add(e);
            frameLoudest = Math.Max(frameLoudest, e);
        }
        for (int f = 0, at = 0; at + Frame <= x.Length; f++, at += Hop)
        {
            if (energies[f] < frameLoudest / 400)
            {
                continue;
            }

            frames.Add(Analyse(x, at));
        }
        if (frames.Count == 0)
        {
            // A clip shorter than one frame: analyse it zero-padded.
            var padded = new double[Frame];
            Array.Copy(x, padded, Math.Min(x.Length, Frame));
            frames.Add(Analyse(padded, 0));
        }
        int third = Math.Max(1, frames.Count / 3);
        var early = frames.Take(third).ToList();
        var late = frames.Skip(frames.Count - third).ToList();

        return new ClipSignature(
            Seconds: x.Length / (double)Rate,
            PitchEarly: Median(early.Select(f => f.Pitch)),
            PitchLate: Median(late.Select(f => f.Pitch)),
            CentroidEarly: Median(early.Select(f => f.Centroid)),
            CentroidLate: Median(late.Select(f => f.Centroid)),
            AttackMs: peakAt - Math.Max(0, firstSound),
            Tonal: frames.Average(f => f.Tonal),
            Wobble: LoudnessWobble(envelope, peakAt));
    }

    /// <summary>Pitch from the autocorrelation (50 Hz to 2.5 kHz), brightness from the spectrum, tonality from how periodic the frame is.</summary>
    private static (double Pitch, double Centroid, double Tonal) Analyse(double[] x, int at)
    {
        var spectrum = new Complex[Frame * 2];
        for (int i = 0; i < Frame; i++)
        {
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Frame - 1));
            spectrum[i] = x[at + i] * hann;
        }
        Recording.Fft(spectrum, inverse: false);
        double weighted = 0, total = 0;
        for (int k = 1; k < Frame; k++)
        {
            double mag = spectrum[k].Magnitude;
            weighted += mag * k * Rate / (double)(Frame * 2);
            total += mag;
        }
        double centroid = total > 0 ? weighted / total : 0;

        // Autocorrelation as the inverse transform of the power spectrum.
        for (int k = 0; k < spectrum.Length; k++)
        {
            spectrum[k] = spectrum[k].Magnitude * spectrum[k].Magnitude;
        }

        Recording.Fft(spectrum, inverse: true);
        double zero = spectrum[0].Real;
        int minLag = Rate / 2500, maxLag = Rate / 50;
        // The period is past the first dip of the autocorrelation: before it every lag looks alike.
        int start = minLag;
        while (start < maxLag && spectrum[start].Real > 0)
        {
            start++;
        }

        int bestLag = start;
        double best = double.NegativeInfinity;
        for (int lag = start; lag <= maxLag; lag++)
        {
            // Corrected for the shrinking overlap, so longer lags are not favoured or penalised.
            double r = spectrum[lag].Real / (Frame - lag) * Frame;
            if (r > best)
            {
                best = r;
                bestLag = lag;
            }
        }
        // The first peak that comes close to the best is the period (not a multiple of it).
        for (int lag = Math.Max(start, 1); lag < bestLag; lag++)
        {
            double r = spectrum[lag].Real / (Frame - lag) * Frame;
            if (r > 0.9 * best && spectrum[lag].Real >= spectrum[lag - 1].Real && spectrum[lag].Real >= spectrum[lag + 1].Real)
            {
                bestLag = lag;
                best = r;
                break;
            }
        }
        return (Rate / (double)bestLag, centroid, zero > 0 ? Math.Clamp(best / zero, 0, 1) : 0);
    }

    /// <summary>
    /// How much the loudness swings from millisecond to millisecond around its smooth course after the peak:
    /// near 0 for a bell dying away, large for a voice with a quaver.
    /// </summary>
    private static double LoudnessWobble(double[] envelope, int from)
    {
        const int smooth = 25;
        double swing = 0, level = 0;
        int n = 0;
        for (int i = from + smooth; i + smooth < envelope.Length; i++)
        {
            double mean = 0;
            for (int j = i - smooth; j <= i + smooth; j++)
            {
                mean += envelope[j];
            }

            mean /= 2 * smooth + 1;
            if (mean < 1e-4)
            {
                continue;
            }

            swing += Math.Abs(envelope[i] - mean);
            level += mean;
            n++;
        }
        return n > 0 && level > 0 ? swing / level : 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var list = values.Order().ToList();
        return list.Count == 0 ? 0 : list[list.Count / 2];
    }

    public override string ToString() =>
        FormattableString.Invariant(
            $"{Seconds:F2} s, pitch {PitchEarly:F0}->{PitchLate:F0} Hz, centroid {CentroidEarly:F0}->{CentroidLate:F0} Hz, attack {AttackMs:F0} ms, tonal {Tonal:F2}, wobble {Wobble:F3}");
}
