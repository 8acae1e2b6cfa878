namespace TugOfWool.Assets.Art;

/// <summary>Any picture without a drawing of its own: a rounded tile with a soft shadow in a colour picked by its name.</summary>
public static class FallbackPainter
{
    public static void Paint(PaintSurface s, ArtText text, string name)
    {
        var colour = ColourFor(name);
        float w = s.Width, h = s.Height;
        float m = MathF.Max(1f, MathF.Min(w, h) * 0.06f);
        float r = MathF.Min(w, h) * 0.22f;
        var tile = Shapes.RoundRect(m, m, w - 2 * m, h - 2 * m * 1.4f, r);
        s.Shadow(tile, 0f, m * 0.5f, m, Rgba.Black.WithAlpha(0.3f));
        s.Fill(tile, Brush.Linear(0, m, colour.Lighter(0.25f), 0, h - m, colour.Darker(0.08f)));
        s.Fill(Shapes.RoundRect(m * 2f, m * 1.6f, w - 4 * m, (h - 2 * m) * 0.36f, r * 0.8f), Rgba.White.WithAlpha(0.16f));
        if (name.Length > 0 && MathF.Min(w, h) >= 24f)
        {
            string initial = char.ToUpperInvariant(name[0]).ToString();
            text.Draw(s, initial, w * 0.5f, h * 0.5f, MathF.Min(w, h) * 0.5f, Rgba.White.WithAlpha(0.92f), maxWidth: w * 0.8f, shadow: Rgba.Black.WithAlpha(0.25f));
        }
    }

    /// <summary>A bright, friendly colour that stays the same for a name across runs (FNV-1a, not string.GetHashCode).</summary>
    public static Rgba ColourFor(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        return Rgba.FromHsv((hash % 360) / 360f, 0.55f, 0.9f);
    }
}
