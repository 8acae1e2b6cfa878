/*
 * Numbers match types contiguously from zero, because the name and rule tables index by value.
 */
namespace TugOfWool.Game.Match;

public enum GameType
{
    NONE = 0,
    NORMAL_1_PLAYER = 1,
    NORMAL_2_PLAYER = 2,
    QUICKMATCH_1_PLAYER = 3,
    QUICKMATCH_2_PLAYER = 4,
    RESCUE_1_PLAYER = 5,
    RESCUE_2_PLAYER = 6,
    CRAZY_1_PLAYER = 7,
    CRAZY_2_PLAYER = 8,
}
