namespace TugOfWool.Game.Sides;

/// <summary>
/// Where the screen is split between the two sides, always from its height as it is now: the window can be resized
/// or made full screen in the middle of a match, and both sides must agree on every row.
/// </summary>
internal static class TouchSplit
{
    /// <summary>The highest row of the bottom half in two-player games; the rows above it are the top side's.</summary>
    public static int Middle(int screenHeight) => screenHeight / 2;

    /// <summary>The bottom side's highest row: the whole screen against the computer, its lower half otherwise.</summary>
    public static float BottomInputHeight(int screenHeight, bool onePlayer) => onePlayer ? screenHeight : Middle(screenHeight);
}
