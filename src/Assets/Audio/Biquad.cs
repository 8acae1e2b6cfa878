namespace TugOfWool.Assets.Audio;

/// <summary>Second-order filter (the usual audio cookbook shapes), direct form I.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad BandPass(double freq, double q, int sampleRate)
    {
        var (cos, alpha) = Corner(freq, q, sampleRate);
        return Normalised(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad LowPass(double freq, double q, int sampleRate)
    {
        var (cos, alpha) = Corner(freq, q, sampleRate);
        return Normalised((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(double freq, double q, int sampleRate)
    {
        var (cos, alpha) = Corner(freq, q, sampleRate);
        return Normalised((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>The cosine of the corner frequency's angle per sample, and the bandwidth term the shapes share.</summary>
    private static (double Cos, double Alpha) Corner(double freq, double q, int sampleRate)
    {
        double w = 2 * Math.PI * freq / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    /// <summary>The filter with every coefficient divided by a0, so a0 is 1.</summary>
    private static Biquad Normalised(double b0, double b1, double b2, double a0, double a1, double a2) => new()
    {
        _b0 = (float)(b0 / a0),
        _b1 = (float)(b1 / a0),
        _b2 = (float)(b2 / a0),
        _a1 = (float)(a1 / a0),
        _a2 = (float)(a2 / a0),
    };

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
