using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Simulation;

/// <summary>Sorts the error-level lines of a simulation: the scene's caught exceptions, the game's own texts, and the rest.</summary>
internal sealed class SimulationLogSink : ILogSink
{
    // How the scene reports an exception caught from an entry point, a named call or a routine.
    private const string ExceptionPrefix = "Exception in ";

    /// <summary>Where lines are counted now: the family being played.</summary>
    public FamilyStats? Current { get; set; }

    /// <summary>Lines written while no family was being played (start-up, the final settle).</summary>
    public FamilyStats Outside { get; } = new(MatchFamily.Normal);

    public void Write(LogLevel level, string text)
    {
        if (level != LogLevel.Error || KnownErrorLines.IsKnown(text))
        {
            return;
        }

        var into = Current ?? Outside;
        if (text.StartsWith(ExceptionPrefix, StringComparison.Ordinal))
        {
            into.AddException(FirstLine(text));
        }
        else
        {
            into.AddUnknownErrorLine(FirstLine(text));
        }
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl].TrimEnd('\r');
    }
}
