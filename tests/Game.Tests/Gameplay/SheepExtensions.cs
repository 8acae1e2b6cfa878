using TugOfWool.Game.Lanes;

namespace TugOfWool.Game.Tests.Gameplay;

internal static class SheepExtensions
{
    /// <summary>The sheep carries one of the given tags.</summary>
    public static bool CompareSide(this PigController pig, string fresh, string inPlay) => pig.tag == fresh || pig.tag == inPlay;
}
