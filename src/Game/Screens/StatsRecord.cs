using System.Globalization;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Screens;

/// <summary>A family's statistics record: played, won and lost joined by commas ("12,7,5").</summary>
public static class StatsRecord
{
    /// <summary>
    /// Splits at every comma and parses each piece as a signed decimal integer. A record damaged from outside
    /// (missing or non-integer pieces) reads those pieces as 0 with a warning, so the next write is well formed.
    /// </summary>
    public static int[] ParseForUpdate(string? text, Log log, string key)
    {
        var pieces = (text ?? string.Empty).Split(',');
        var counts = new int[3];
        bool damaged = pieces.Length != 3;
        for (int i = 0; i < 3; i++)
        {
            if (i < pieces.Length && int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            {
                counts[i] = v;
            }
            else
            {
                damaged = true;
            }
        }

        if (damaged)
        {
            log.Warning($"Statistics record \"{key}\" was damaged (\"{text}\"); missing or unreadable counts are taken as 0");
        }

        return counts;
    }

    public static string Format(int played, int won, int lost) =>
        string.Join(",", played.ToString(CultureInfo.InvariantCulture), won.ToString(CultureInfo.InvariantCulture), lost.ToString(CultureInfo.InvariantCulture));
}
