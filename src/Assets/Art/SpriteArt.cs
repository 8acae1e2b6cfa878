/*
 * Turns a picture name and a pixel size into a newly painted surface. Paint offers the name to a
 * fixed chain of matchers: sheep first, then items, icons, faces, results, titles and a last
 * switch of scene names. The first to accept it draws and ends the search, and a name that none
 * accepts goes to the fallback painter. The name list is kept separately from that chain and
 * answers HasDrawing without painting anything. Callers wanting the size cap go through
 * PictureSize first, because Paint only enforces a minimum of 1.
 */
namespace TugOfWool.Assets.Art;

/// <summary>
/// Draws the game's pictures by name at start-up, on the CPU (no window needed), in a flat, bright vector style.
/// Every name the game uses has its own drawing; any other gets a coloured tile.
/// </summary>
public sealed class SpriteArt
{
    /// <summary>Largest side of a painted picture; bigger requests are painted smaller and drawn scaled up.</summary>
    public const int MaxSide = 2048;

    private readonly ArtText _text;

    public SpriteArt(IGlyphSource? fonts)
    {
        _text = new ArtText(fonts);
    }

    /// <summary>Every name with a drawing of its own.</summary>
    public static IReadOnlyList<string> Names { get; } = BuildNames();

    public static bool HasDrawing(string name) => NameSet.Contains(name);

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below Names; placed above it,
    /// the set would be handed a null list. The ordinal comparer keeps lookups case-sensitive, like
    /// the name matching in PaintKnown.
    /// </summary>
    private static readonly HashSet<string> NameSet = new(Names, StringComparer.Ordinal);

    /// <summary>Pixel size to paint a sprite at: its own size, at least 1, capped at <see cref="MaxSide"/> keeping the aspect.</summary>
    public static (int Width, int Height) PictureSize(float width, float height)
    {
        float w = MathF.Max(1f, width), h = MathF.Max(1f, height);
        // One factor shrinks both sides: 4096 by 1024 gives 0.5 and so 2048 by 512. It never
        // exceeds 1, so small requests are not enlarged.
        float k = MathF.Min(1f, MaxSide / MathF.Max(w, h));
        // Rounding can take a thin side down to zero, as 5000 by 1 does with a factor of about
        // 0.41, so each side is held at 1 again.
        return (Math.Max(1, (int)MathF.Round(w * k)), Math.Max(1, (int)MathF.Round(h * k)));
    }

    /// <summary>Paints the picture called <paramref name="name"/> at the given pixel size.</summary>
    public PaintSurface Paint(string name, int width, int height)
    {
        var s = new PaintSurface(Math.Max(1, width), Math.Max(1, height));
        if (!PaintKnown(s, name))
        {
            FallbackPainter.Paint(s, _text, name);
        }

        return s;
    }

    private bool PaintKnown(PaintSurface s, string name)
    {
        if (TryParseSheep(name, out bool pink, out var kind, out int cls))
        {
            SheepPainter.Paint(new Pen(s, _text), pink, kind, cls);
            return true;
        }

        if (ItemPainter.TryPaint(new Pen(s, _text), name))
        {
            return true;
        }

        if (IconPainter.TryPaint(new Pen(s, _text), name))
        {
            return true;
        }

        if (TryIndex(name, "emote", 9, out int emote))
        {
            FacePainter.Emote(new Pen(s, _text), emote);
            return true;
        }

        if (TryIndex(name, "avatar", 14, out int avatar))
        {
            FacePainter.Avatar(new Pen(s, _text), avatar);
            return true;
        }

        if (ResultPainter.TryPaint(s, _text, name) || TitlePainter.TryPaint(s, _text, name))
        {
            return true;
        }

        switch (name)
        {
            case "meadow":
                FieldPainter.Meadow(s, name);
                return true;
            case "lane":
                FieldPainter.Lane(s, name);
                return true;
            case "finish_player":
                FieldPainter.Pen(s, enemy: false);
                return true;
            case "finish_enemy":
                FieldPainter.Pen(s, enemy: true);
                return true;
            case "comparison_bg":
                PanelPainter.Plate(s);
                return true;
            case "promo_video":
                PanelPainter.VideoScreen(s);
                return true;
        }

        return false;
    }

    /// <summary>
    /// Accepts the prefix followed by a plain number from 0 to max inclusive. The index counts only
    /// when the result is true: "avatar15" is refused yet leaves 15 in it.
    /// </summary>
    private static bool TryIndex(string name, string prefix, int max, out int index)
    {
        index = -1;
        // NumberStyles.None refuses signs and spaces, and the length test refuses leading zeros:
        // "avatar07" parses to 7 but has 8 characters where 7 are expected. That test allows for
        // one or two digits, so a max above 99 would need it extended.
        return name.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index)
            && index >= 0 && index <= max
            && name.Length == prefix.Length + (index >= 10 ? 2 : 1);
    }

    private static bool TryParseSheep(string name, out bool pink, out SheepPainter.Kind kind, out int weightClass)
    {
        pink = false;
        kind = SheepPainter.Kind.Class;
        // Stays 0 for the big and ghost sheep, whose drawing does not read the class.
        weightClass = 0;
        string rest;
        if (name.StartsWith("black", StringComparison.Ordinal))
        {
            rest = name[5..];
        }
        else if (name.StartsWith("pink", StringComparison.Ordinal))
        {
            pink = true;
            rest = name[4..];
        }
        else
        {
            return false;
        }

        switch (rest)
        {
            case "_big":
                kind = SheepPainter.Kind.Big;
                return true;
            case "_ghost":
                kind = SheepPainter.Kind.Ghost;
                return true;
            case "1" or "2" or "3" or "4":
                // Subtracting '0' turns the digit character into its number, so "pink3" gives 3,
                // while "pink5" and "pink12" fall to the default and are refused.
                weightClass = rest[0] - '0';
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A name added to a painter has to be added here too: PaintKnown would draw it regardless, but
    /// HasDrawing would still answer false.
    /// </summary>
    private static List<string> BuildNames()
    {
        var names = new List<string>();
        foreach (var team in new[] { "black", "pink" })
        {
            for (int i = 1; i <= 4; i++)
            {
                names.Add(team + i);
            }

            names.Add(team + "_big");
            names.Add(team + "_ghost");
        }

        names.AddRange(new[] { "meadow", "lane", "finish_player", "finish_enemy" });
        // The inclusive ends of this loop and the next, 9 and 14, repeat the max values PaintKnown
        // passes to TryIndex, so each pair must change together.
        for (int i = 0; i <= 9; i++)
        {
            names.Add("emote" + i);
        }

        for (int i = 0; i <= 14; i++)
        {
            names.Add("avatar" + i);
        }

        names.AddRange(new[]
        {
            "icon_pause", "icon_play", "icon_home", "icon_restart", "icon_settings", "icon_profile", "icon_stats", "icon_share",
            "icon_rate", "icon_back", "icon_edit", "icon_music", "icon_sound", "icon_smile", "male_sel", "male_dis", "female_sel", "female_dis",
        });
        names.AddRange(new[] { "food", "pu_food", "pu_invisible", "pu_speedup", "pu_big", "puff", "hand", "mark_invalid", "slot_bg", "charge_ring", "shine", "hand_hint", "hint_glow", "hint_glow_pink" });
        names.AddRange(new[] { "comparison_bg", "promo_video" });
        foreach (var stem in new[] { "crown", "rays", "popup", "deco1", "deco2", "deco3", "deco4", "caption" })
        {
            names.Add(stem + "_win");
            names.Add(stem + "_lose");
        }

        names.AddRange(new[] { "mode_normal", "mode_quick", "mode_rescue", "mode_crazy", "title", "promo_ss" });
        return names;
    }
}
