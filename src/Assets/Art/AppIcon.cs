namespace TugOfWool.Assets.Art;

/// <summary>
/// The game's own icon: a dark and a pink sheep pulling a rope across a meadow tile. Painted by the packaging
/// command for the archives and by the window for its title bar, from the same drawing.
/// </summary>
public static class AppIcon
{
    private static readonly Rgba MeadowTop = Rgba.Hex(0x9BE07A);
    private static readonly Rgba MeadowBottom = Rgba.Hex(0x4FA84A);
    private static readonly Rgba Sky = Rgba.Hex(ScenePalette.Sky);
    private static readonly Rgba Rope = Rgba.Hex(0xC99A5B);
    private static readonly Rgba RopeEdge = Rgba.Hex(0x8A6234);
    private static readonly Rgba Sun = Rgba.Hex(ScenePalette.Sun);
    private static readonly Rgba Knot = Rgba.Hex(ScenePalette.Stop);

    /// <summary>The icon as a square picture of <paramref name="size"/> pixels, transparent outside the tile.</summary>
    public static PaintSurface Paint(int size)
    {
        var surface = new PaintSurface(size, size);
        var pen = new Pen(surface, new ArtText(null));
        var tile = pen.RoundRect(4f, 4f, 92f, 92f, 22f);
        pen.Shadow(tile, 0f, 1.5f, 2.5f, Rgba.Black.WithAlpha(0.3f));
        pen.Fill(tile, Sky);
        pen.Fill(Shapes.Intersect(tile, pen.Rect(0f, 44f, 100f, 56f)), pen.VGradient(44f, MeadowTop, 96f, MeadowBottom));
        pen.Fill(pen.Circle(76f, 22f, 9f), Sun);

        // Left and right of the middle, scaled about points that put each sheep's middle at x 27 and 73.
        SheepPainter.PaintUnmarked(pen.Zoom(10.3f, 62f, 0.42f), pink: false, size: 0.7f);
        SheepPainter.PaintUnmarked(pen.Zoom(89.7f, 62f, 0.42f), pink: true, size: 0.7f);
        var rope = pen.Line(38f, 63f, 62f, 63f, 4f);
        pen.Fill(rope.Grow(pen.L(0.8f)), RopeEdge);
        pen.Fill(rope, Rope);
        pen.Fill(pen.RoundRect(48f, 58.5f, 4f, 9f, 1.5f), Knot);
        return surface;
    }
}
