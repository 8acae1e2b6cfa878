using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Match;

// The match state's one writer.
public sealed partial class GameManager
{
    /// <summary>
    /// Moves the match to <paramref name="to"/>. A move the game never makes is written to the log as a warning but
    /// still made: refusing it would change what the game does, the warning shows where a flow went wrong.
    /// </summary>
    public static void ChangeState(State to, Log log)
    {
        var from = currentState;
        if (!IsExpectedTransition(from, to))
        {
            log.Warning("Match state " + StateName(from) + " -> " + StateName(to) + " is not a transition the game makes");
        }

        currentState = to;
    }

    /// <summary>
    /// Home may leave any state; the field is armed from the matching screens, Restart (pause or result) and Continue;
    /// play starts on the first touch or resumes from the pause; only a running match pauses or ends.
    /// </summary>
    public static bool IsExpectedTransition(State from, State to) => to switch
    {
        State.PRESTART => true,
        State.START => from is State.PRESTART or State.PAUSE or State.WIN,
        State.PLAYING => from is State.START or State.PAUSE,
        State.PAUSE => from is State.START or State.PLAYING,
        State.WIN => from == State.PLAYING,
        _ => false,
    };

    private static string StateName(State s) => s switch
    {
        State.PRESTART => "PRESTART",
        State.START => "START",
        State.PLAYING => "PLAYING",
        State.PAUSE => "PAUSE",
        State.GAMEOVER => "GAMEOVER",
        State.WIN => "WIN",
        _ => ((int)s).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
