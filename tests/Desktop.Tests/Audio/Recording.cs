using System.Numerics;

namespace TugOfWool.Desktop.Tests.Audio;

/// <summary>
/// Measurements of a recording of the game's output: peak, clipped runs, and where a known clip sounds in it and
/// how loud (found by correlation against the clip's own samples, so the music underneath does not count).
/// </summary>
internal sealed class Recording
{
    public const double FullScale = 32768;

    private readonly double[] _samples;
    private double[] _energyPrefix = [];
    private Complex[]? _spectrum;
    private int _fftSize;

    public Recording(short[] samples)
    {
        _samples = Array.ConvertAll(samples, v => (double)v);
        Changed();
    }

    public int Length => _samples.Length;

    public static double Db(double ratio) => 20 * Math.Log10(Math.Max(ratio, 1e-12));

    public double PeakDbfs() => PeakDbfs(0, _samples.Length);

    public double PeakDbfs(int at, int count)
    {
        double peak = 0;
        for (int i = at; i < at + count; i++)
        {
            peak = Math.Max(peak, Math.Abs(_samples[i]));
        }

        return Db(peak / FullScale);
    }

    /// <summary>Runs of two or more samples in a row at (or within a hair of) full scale.</summary>
    public int ClippedRuns()
    {
        int runs = 0, length = 0;
        foreach (double v in _samples)
        {
            if (Math.Abs(v) >= 32700)
            {
                length++;
                if (length == 2)
                {
                    runs++;
                }
            }
            else
            {
                length = 0;
            }
        }
        return runs;
    }

    /// <summary>
    /// Takes a looping clip, playing from <paramref name="offset"/> on, out of the recording. A stream that slipped
    /// (a late refill shifts the rest of the loop by a few samples) is followed block by block, and so is one that
    /// stopped for a while (the sound server ran dry on a busy machine and played silence, so the rest of the loop
    /// comes later); returns how many times it slipped.
    /// </summary>
    public int RemoveLoop(short[] loop, int offset, double gain)
    {
        const int block = PrivatePulseAudio.Rate / 4;
        const int reach = 256;
        int slips = 0;
        for (int at = offset; at < _samples.Length; at += block)
        {
            int count = Math.Min(block, _samples.Length - at);
            int best = 0;
            double bestLeft = LoopResidual(loop, at, count, offset, gain);
            for (int lag = -reach; lag <= reach; lag++)
            {
                // A clear improvement only: the music holds notes that look alike a period apart.
                double left = LoopResidual(loop, at, count, offset + lag, gain);
                if (left < bestLeft * 0.25)
                {
                    bestLeft = left;
                    best = lag;
                }
            }
            // The residual is summed over every other sample: the loop took out less than half of what sounds here.
            if (bestLeft > Energy(at, count) / 2 * 0.5)
            {
                best = FarSlip(loop, at, count, offset, gain, best, ref bestLeft);
            }
            if (best != 0)
            {
                offset += best;
                slips++;
            }
            for (int i = at; i < at + count; i++)
            {
                int k = i - offset;
                if (k >= 0)
                {
                    _samples[i] -= gain * loop[k % loop.Length];
                }
            }
        }
        Changed();
        return slips;
    }

    /// <summary>
    /// Where a block that the loop hardly explains has it after a longer stop (up to half a second later) or a lost
    /// stretch (up to a quarter second earlier): a coarse search, then the exact lag around the best. Keeps
    /// <paramref name="best"/> unless another lag is a clear improvement.
    /// </summary>
    private int FarSlip(short[] loop, int at, int count, int offset, double gain, int best, ref double bestLeft)
    {
        const int stride = 8;
        int coarse = best;
        double coarseLeft = LoopResidual(loop, at, count, offset + best, gain, stride);
        for (int lag = -PrivatePulseAudio.Rate / 4; lag <= PrivatePulseAudio.Rate / 2; lag += 2)
        {
            double left = LoopResidual(loop, at, count, offset + lag, gain, stride);
            if (left < coarseLeft)
            {
                coarseLeft = left;
                coarse = lag;
            }
        }
        for (int lag = coarse - 4; lag <= coarse + 4; lag++)
        {
            double left = LoopResidual(loop, at, count, offset + lag, gain);
            if (left < bestLeft * 0.25)
            {
                bestLeft = left;
                best = lag;
            }
        }
        return best;
    }

    /// <summary>What is left of a block (every <paramref name="stride"/>th sample) with the loop, played from an offset, taken out.</summary>
    private double LoopResidual(short[] loop, int at, int count, int offset, double gain, int stride = 2)
    {
        double e = 0;
        for (int i = at; i < at + count; i += stride)
        {
            int k = i - offset;
            double r = _samples[i] - (k >= 0 ? gain * loop[k % loop.Length] : 0);
            e += r * r;
        }
        return e;
    }

    /// <summary>
    /// Loudness of the recording over a stretch while something sounds in it: RMS over the 20 ms windows within
    /// 20 dB of the loudest one, in dB of full scale.
    /// </summary>
    public double SoundingLevelDb(int at, int count)
    {
        count = Math.Min(count, _samples.Length - at);
        int window = PrivatePulseAudio.Rate / 50;
        var energy = new List<double>();
        for (int w = at; w + window <= at + count; w += window)
        {
            energy.Add(Energy(w, window) / window);
        }

        double loudest = energy.Max();
        return Db(Math.Sqrt(energy.Where(e => e >= loudest / 100).Average()) / FullScale);
    }

    /// <summary>RMS of the recording over a stretch, in dB of full scale.</summary>
    public double LevelDb(int at, int count) => Db(Math.Sqrt(Energy(at, count) / count) / FullScale);

    private void Changed()
    {
        _spectrum = null;
        _energyPrefix = new double[_samples.Length + 1];
        for (int i = 0; i < _samples.Length; i++)
        {
            _energyPrefix[i + 1] = _energyPrefix[i] + _samples[i] * _samples[i];
        }
    }

    /// <summary>Energy of the recording from <paramref name="at"/> over <paramref name="count"/> samples.</summary>
    public double Energy(int at, int count) => _energyPrefix[at + count] - _energyPrefix[at];

    /// <summary>
    /// Every place where the opening of <paramref name="clip"/> sounds: offset, how well it matches (normalised
    /// correlation) and its gain there (least squares: what plays alongside it averages out).
    /// </summary>
    public List<(int Offset, double Match, double Gain)> Find(short[] clip, double probeSeconds, double minMatch, int from = 0, int to = int.MaxValue)
    {
        int m = Math.Min(clip.Length, (int)(probeSeconds * PrivatePulseAudio.Rate));
        double[] correlation = Correlate(clip, m);
        double probeEnergy = 0;
        for (int i = 0; i < m; i++)
        {
            probeEnergy += (double)clip[i] * clip[i];
        }

        int last = Math.Min(_samples.Length - m, to);
        var found = new List<(int, double, double)>();
        int k = Math.Max(0, from);
        while (k <= last)
        {
            double match = Match(correlation, k, m, probeEnergy);
            if (match < minMatch)
            {
                k++;
                continue;
            }
            // The best offset within half a probe from here.
            int best = k;
            double bestMatch = match;
            for (int j = k + 1; j <= Math.Min(last, k + m / 2); j++)
            {
                double mj = Match(correlation, j, m, probeEnergy);
                if (mj > bestMatch)
                {
                    bestMatch = mj;
                    best = j;
                }
            }
            found.Add((best, bestMatch, correlation[best] / probeEnergy));
            k = best + m / 2;
        }
        return found;
    }

    private double Match(double[] correlation, int k, int m, double probeEnergy)
    {
        double e = Energy(k, m);
        return e > 0 ? correlation[k] / Math.Sqrt(e * probeEnergy) : 0;
    }

    /// <summary>c[k] = sum over i below m of recording[k + i] × clip[i], for every k, through the FFT.</summary>
    private double[] Correlate(short[] clip, int m)
    {
        // Clips may be sought from several threads at once; the recording's spectrum is made once.
        lock (_samples)
        {
            _spectrum ??= Spectrum();
        }

        var probe = new Complex[_fftSize];
        for (int i = 0; i < m; i++)
        {
            probe[i] = clip[i];
        }

        Fft(probe, inverse: false);
        for (int i = 0; i < _fftSize; i++)
        {
            probe[i] = _spectrum[i] * Complex.Conjugate(probe[i]);
        }

        Fft(probe, inverse: true);
        var c = new double[_samples.Length];
        for (int i = 0; i < c.Length; i++)
        {
            c[i] = probe[i].Real / _fftSize;
        }

        return c;
    }

    private Complex[] Spectrum()
    {
        _fftSize = 1;
        while (_fftSize < _samples.Length + PrivatePulseAudio.Rate)
        {
            _fftSize <<= 1;
        }

        var spectrum = new Complex[_fftSize];
        for (int i = 0; i < _samples.Length; i++)
        {
            spectrum[i] = _samples[i];
        }

        Fft(spectrum, inverse: false);
        return spectrum;
    }

    /// <summary>In-place radix-2 FFT (length a power of two); the inverse is left unscaled.</summary>
    public static void Fft(Complex[] a, bool inverse)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (a[i], a[j]) = (a[j], a[i]);
            }
        }
        // One table of turns for every stage: cheaper than rotating step by step, and exact.
        var turns = new Complex[n / 2];
        for (int k = 0; k < turns.Length; k++)
        {
            double angle = 2 * Math.PI * k / n * (inverse ? 1 : -1);
            turns[k] = new Complex(Math.Cos(angle), Math.Sin(angle));
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            int half = len / 2;
            int stride = n / len;
            for (int i = 0; i < n; i += len)
            {
                for (int j = 0; j < half; j++)
                {
                    Complex u = a[i + j];
                    Complex v = a[i + j + half] * turns[j * stride];
                    a[i + j] = u + v;
                    a[i + j + half] = u - v;
                }
            }
        }
    }

    /// <summary>RMS of a whole clip (a music loop), in dB of full scale, times <paramref name="gain"/>.</summary>
    public static double LevelDb(short[] clip, double gain = 1)
    {
        double e = 0;
        foreach (short v in clip)
        {
            e += (double)v * v;
        }

        return Db(Math.Sqrt(e / clip.Length) * Math.Abs(gain) / FullScale);
    }
}
