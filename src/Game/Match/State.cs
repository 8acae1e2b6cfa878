/*
 * Lists match phases; an unset field reads PRESTART, the zero value.
 */
namespace TugOfWool.Game.Match;

public enum State
{
    PRESTART = 0,
    START = 1,
    PLAYING = 2,
    PAUSE = 3,
    GAMEOVER = 4,
    WIN = 5,
}
