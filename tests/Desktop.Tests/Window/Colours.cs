using Raylib_cs;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>Colour tests for the game's drawn pictures, loose enough for shading and scaling, tight enough not to meet the field.</summary>
internal static class Colours
{
    /// <summary>The bottom side's dark wool: a dark, slightly blue grey (the sand, grass and fence are far brighter or browner).</summary>
    public static bool DarkWool(Color c)
    {
        int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max < 120 && c.B >= c.R && c.B - c.R < 40 && max - min < 40;
    }

    /// <summary>The top side's pink wool (and the pink of its life bar and of the comparison plate).</summary>
    public static bool Pink(Color c) => c.R > 200 && c.G >= 95 && c.G <= 215 && c.B >= 140 && c.B <= 235 && c.R - c.G > 40 && c.B > c.G;

    /// <summary>The bottom side's life bar green.</summary>
    public static bool LifeGreen(Color c) => Near(c, 0x5D, 0xB8, 0x5C, 30);

    /// <summary>The top side's life bar pink.</summary>
    public static bool LifePink(Color c) => Near(c, 0xF0, 0x6E, 0xA9, 30);

    /// <summary>The bottom side's life bar green, at rest or flashed pale by a hit.</summary>
    public static bool LifeGreenTint(Color c) => Tint(c, 0x5D, 0xB8, 0x5C, 24);

    /// <summary>The top side's life bar pink, at rest or flashed pale by a hit.</summary>
    public static bool LifePinkTint(Color c) => Tint(c, 0xF0, 0x6E, 0xA9, 24);

    /// <summary>The slate half of the comparison plate.</summary>
    public static bool Slate(Color c) => c.B > c.R + 15 && c.B < 140 && c.R >= 45 && c.R <= 105 && c.G >= 45 && c.G <= 110;

    public static bool White(Color c) => c.R >= 248 && c.G >= 248 && c.B >= 248;

    public static bool NearWhite(Color c) => c.R >= 235 && c.G >= 235 && c.B >= 235;

    public static bool Light(Color c) => c.R >= 200 && c.G >= 200 && c.B >= 200;

    /// <summary>A strong colour, as on the power-up badges.</summary>
    public static bool Saturated(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) >= 100;

    /// <summary>The yellow of an emote's face.</summary>
    public static bool EmoteYellow(Color c) => c.R > 220 && c.G > 160 && c.B < 120 && c.R - c.B > 120;

    /// <summary>The dimmed, nearly black backdrop of a full-screen advert.</summary>
    public static bool Dark(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) < 70;

    /// <summary>The cream card of the share dialog.</summary>
    public static bool Cream(Color c) => Near(c, 0xFF, 0xFD, 0xF6, 8);

    /// <summary>The red of the share dialog's Close button.</summary>
    public static bool CloseRed(Color c) => Near(c, 0xE2, 0x66, 0x5A, 24);

    /// <summary>
    /// A colour laid over white at any strength from a quarter up: a life bar while a hit flashes its panel pale, as
    /// well as at rest. Pale grass or sand is no tint of either bar colour.
    /// </summary>
    public static bool Tint(Color c, int r, int g, int b, int tolerance)
    {
        int[] target = { r, g, b };
        int[] seen = { c.R, c.G, c.B };
        int k = Array.IndexOf(target, target.Min());
        double strength = (255.0 - seen[k]) / Math.Max(1, 255 - target[k]);
        if (strength < 0.25 || strength > 1.15)
        {
            return false;
        }

        for (int i = 0; i < 3; i++)
        {
            double expected = 255 - ((255 - target[i]) * Math.Min(1, strength));
            if (Math.Abs(seen[i] - expected) > tolerance)
            {
                return false;
            }
        }

        return true;
    }

    public static bool Near(Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}
