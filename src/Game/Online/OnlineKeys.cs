using TugOfWool.Engine.Input;

namespace TugOfWool.Game.Online;

/// <summary>
/// What a key does while an online match is played, for a player's keyboard and the input script alike: the digits 1
/// to 5 tap this player's lanes and no other key reaches the match. There is no pause or back key online: a game that
/// paused alone would step frames the other never steps, and the two would fall out of step.
/// </summary>
public static class OnlineKeys
{
    /// <summary>The lane (1 to 5, as this player sees the field) a key taps, or 0 for a key the match does not take.</summary>
    public static int LaneOf(KeyCode key) => key is >= KeyCode.Alpha1 and <= KeyCode.Alpha5 ? key - KeyCode.Alpha0 : 0;
}
