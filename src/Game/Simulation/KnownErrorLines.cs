namespace TugOfWool.Game.Simulation;

/// <summary>
/// The progress and diagnostic lines the game itself writes at error level although nothing is wrong. Anything
/// else at error level during a simulation is a finding.
/// </summary>
public static class KnownErrorLines
{
    private static readonly HashSet<string> Exact = new(StringComparer.Ordinal)
    {
        "Start creating food",
        "Start creating power Ups",
        "Error part is executed",
        "Player has won the match",
        "COROUTINE started",
        "Creaette Big enemy",
        "fssf",
        "Restart",
        "Enemy is Winner",
        "232323232",
        "Load banner",
        "Banner Fail",
        "TOP",
        "Load interstrial",
        "Load video",
    };

    private const string BigPlayerPrefix = "Creaette Big player    : ";
    private const string LanePrefix = "RopeLines";

    /// <summary>True for a line the game writes at error level on purpose.</summary>
    public static bool IsKnown(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Exact.Contains(text))
        {
            return true;
        }

        // The computer's launch line starts with the lane's name; its lane draw, the matching reel's index and the
        // avatar id start with a number.
        if (text.StartsWith(LanePrefix, StringComparison.Ordinal) || text.StartsWith(BigPlayerPrefix, StringComparison.Ordinal))
        {
            return true;
        }

        return text.Length > 0 && char.IsAsciiDigit(text[0]);
    }
}
