namespace TugOfWool.Assets.Audio;

/// <summary>
/// The last stage of the mix: a make-up gain, then a look-ahead peak limiter, so that however many sounds pile up
/// the output never reaches full scale and never flattens into a clipped run.
/// The gain needed by every sample is known <see cref="Lookahead"/> frames before the sample is heard, and the gain
/// glides down to it over those frames; it comes back up slowly, so the limiting is heard as a brief dip in
/// loudness rather than as a crackle. Below the ceiling the signal passes through untouched, only delayed.
/// A sample that is not finite is silenced before anything else, so nothing upstream can push the output past the ceiling.
/// Runs on the audio thread: it allocates nothing after construction.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>Frames between a sample arriving and being heard (about 1.5 ms at 44.1 kHz).</summary>
    public const int Lookahead = 64;

    private readonly int _channels;
    private readonly float _ceiling;
    private readonly float _makeUp;
    private readonly float _releaseK;

    // The last Lookahead + 1 frames of input (ring) and the gains each of them needs.
    private readonly float[] _delay;
    private readonly float[] _needed;
    // The last Lookahead gains before smoothing, and their running sum.
    private readonly float[] _held;
    private double _heldSum;
    private float _envelope = 1f;
    private int _pos;

    /// <param name="channels">Interleaved channels per frame.</param>
    /// <param name="ceiling">Largest output magnitude (linear, below 1).</param>
    /// <param name="makeUp">Gain applied to the whole mix before limiting.</param>
    /// <param name="releaseSeconds">Time constant of the gain's recovery after a loud moment.</param>
    public MixLimiter(int channels, float ceiling, float makeUp, float releaseSeconds, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (!(ceiling > 0f && ceiling < 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(ceiling));
        }

        if (!(float.IsFinite(makeUp) && makeUp > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(makeUp));
        }

        if (!(float.IsFinite(releaseSeconds) && releaseSeconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(releaseSeconds));
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);

        _channels = channels;
        _ceiling = ceiling;
        _makeUp = makeUp;
        _releaseK = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
        _delay = new float[(Lookahead + 1) * channels];
        _needed = new float[Lookahead + 1];
        _held = new float[Lookahead];
        Reset();
    }

    /// <summary>The smallest gain applied since the last call (1 when nothing was limited); for tests and tuning.</summary>
    public float DeepestGain { get; private set; } = 1f;

    /// <summary>Forgets everything heard so far: silence in the delay, no gain reduction.</summary>
    public void Reset()
    {
        Array.Clear(_delay);
        Array.Fill(_needed, 1f);
        Array.Fill(_held, 1f);
        _heldSum = Lookahead;
        _envelope = 1f;
        _pos = 0;
        DeepestGain = 1f;
    }

    /// <summary>Limits whole frames of interleaved samples in place.</summary>
    public void Process(Span<float> samples)
    {
        int frames = samples.Length / _channels;
        int slots = Lookahead + 1;
        float deepest = 1f;
        for (int f = 0; f < frames; f++)
        {
            Span<float> frame = samples.Slice(f * _channels, _channels);
            int slot = _pos % slots;
            int oldest = (_pos + 1) % slots;

            // A sample that is not a number (a NaN gain upstream) is silence: it would pass every clamp below and
            // come out as full-scale noise. An infinite one is no sound either.
            float peak = 0f;
            for (int c = 0; c < _channels; c++)
            {
                float x = frame[c] * _makeUp;
                if (!float.IsFinite(x))
                {
                    x = 0f;
                }

                frame[c] = x;
                peak = MathF.Max(peak, MathF.Abs(x));
            }

            // What this frame needs, and the least of what the frames still waiting need.
            _needed[slot] = peak > _ceiling ? _ceiling / peak : 1f;
            float least = 1f;
            for (int k = 0; k < slots; k++)
            {
                least = MathF.Min(least, _needed[k]);
            }

            // Down at once to what is coming, back up slowly; never above what is coming.
            _envelope = least < _envelope ? least : _envelope + (least - _envelope) * _releaseK;

            // Averaged over the look-ahead the gain moves smoothly and is still low enough when the peak comes out.
            int heldSlot = _pos % Lookahead;
            _heldSum += _envelope - _held[heldSlot];
            _held[heldSlot] = _envelope;
            float gain = MathF.Min(1f, (float)(_heldSum / Lookahead));
            deepest = MathF.Min(deepest, gain);

            for (int c = 0; c < _channels; c++)
            {
                float delayed = _delay[oldest * _channels + c];
                _delay[slot * _channels + c] = frame[c];
                // The clamp only guards against rounding in the running sum.
                frame[c] = Math.Clamp(delayed * gain, -_ceiling, _ceiling);
            }
            _pos = (_pos + 1) % (slots * Lookahead);
        }
        DeepestGain = MathF.Min(DeepestGain, deepest);
    }

    /// <summary>Returns the deepest gain since the last call and starts counting afresh.</summary>
    public float TakeDeepestGain()
    {
        float g = DeepestGain;
        DeepestGain = 1f;
        return g;
    }
}
