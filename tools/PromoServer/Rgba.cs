/*
 * Holds an immutable colour with value equality, plus the conversions and mixing that drawing code
 * needs.
 */
namespace TugOfWool.PromoServer;

/// <summary>A straight-alpha colour, one byte per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Ink = new(40, 36, 52);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Reads 0xRRGGBB: 0x336699 gives 51, 102, 153. The casts drop higher bits, so alpha stays 255.
    /// </summary>
    public static Rgba FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Rgba WithAlpha(byte a) => this with { A = a };

    /// <summary>Mixes toward <paramref name="other"/>; t = 0 keeps this colour.</summary>
    public Rgba Mix(Rgba other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(Lerp(R, other.R, t), Lerp(G, other.G, t), Lerp(B, other.B, t), Lerp(A, other.A, t));
    }

    /// <summary>
    /// The subtraction is done in int, so fading downwards works too: 200 to 100 at 0.25 gives 175.
    /// </summary>
    private static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
