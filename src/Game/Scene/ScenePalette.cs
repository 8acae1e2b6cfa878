namespace TugOfWool;

/// <summary>
/// The colours every screen is drawn in, as 0xRRGGBB. The art library compiles this same file, so the game's icon
/// paints with the scene's own sky, sun and button red rather than copies of them.
/// </summary>
internal static class ScenePalette
{
    public const uint Sky = 0xBFE6FF;
    public const uint Night = 0x3A6EB5;
    public const uint Card = 0xFFF8EC;
    public const uint Ink = 0x35506B;
    public const uint SoftInk = 0x7A8A99;
    public const uint Go = 0x5DB85C;
    public const uint Calm = 0x4FA3E0;
    public const uint Warm = 0xF08A24;
    public const uint Stop = 0xE2665A;
    public const uint Sun = 0xFFD23F;
}
