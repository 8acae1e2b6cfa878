/*
 * Turns the argument list into RelayOptions in one pass from left to right, starting from defaults
 * and stopping at the first mistake. Each option is a name followed by its value as a separate
 * argument. A null result means either help or an error, so callers check help first: error is
 * null in that case.
 */
using System.Globalization;
using System.Net;

namespace TugOfWool.RelayServer;

/// <summary>What the relay was asked to do: where to listen, how many rooms to hold at most, and for how long.</summary>
public sealed record RelayOptions(IPAddress Bind, int Port, int MaxRooms, double? Seconds);

/// <summary>Reads the relay's few options. Pure: nothing is opened here.</summary>
public static class RelayCommandLine
{
    public const int DefaultPort = 7780;
    /// <summary>
    /// About 115 days.
    /// </summary>
    public const double MaxSeconds = 1e7;

    public const string Usage = "usage: relay [--bind ADDR] [--port P] [--max-rooms N] [--seconds N] [--help]";

    /// <summary>The options, or null with the reason (or with <paramref name="help"/> set when help was asked for).</summary>
    public static RelayOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = null;
        // Looked for ahead of all other checks, so "--port x --help" gives help and not an error.
        help = args.Contains("--help") || args.Contains("-h");
        if (help)
        {
            return null;
        }

        var bind = IPAddress.Any;
        int port = DefaultPort;
        int maxRooms = Relay.MaxRooms;
        // Stays null without --seconds, and the relay then runs until it is signalled.
        double? seconds = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i] ?? string.Empty;
            if (name is not ("--bind" or "--port" or "--max-rooms" or "--seconds"))
            {
                error = name.StartsWith("--", StringComparison.Ordinal) ? "unknown option " + TugOfWool.Engine.UI.TextCut.Quoted(name) : "unexpected argument " + TugOfWool.Engine.UI.TextCut.Quoted(name);
                return null;
            }

            if (!seen.Add(name))
            {
                error = name + " is given twice";
                return null;
            }

            // A following "--" argument counts as the next option: "--port --bind" reports that
            // --port needs a value. A single dash passes, so "-5" is left to the option's own
            // check.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            {
                error = name + " needs a value";
                return null;
            }

            // Steps over the value, so the next turn starts at a name.
            string value = args[++i];
            // Each guarded case takes a good value; a bad one falls to the unguarded case below
            // it, which sets the error.
            switch (name)
            {
                case "--bind" when IPAddress.TryParse(value, out var a) && value.Any(c => c is '.' or ':'):
                    bind = a;
                    break;
                case "--bind":
                    error = "--bind: " + TugOfWool.Engine.UI.TextCut.Quoted(value) + " is not a numeric address (like 127.0.0.1 or ::1)";
                    return null;
                // NumberStyles.None refuses signs and spaces, so no lower bound is needed; 70000
                // fails the range test and 99999999999 fails to parse.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
                    port = p;
                    break;
                case "--port":
                    error = "--port: " + TugOfWool.Engine.UI.TextCut.Quoted(value) + " is not a UDP port from 0 (any free one) to 65535";
                    return null;
                case "--max-rooms" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= Relay.MaxRooms:
                    maxRooms = n;
                    break;
                case "--max-rooms":
                    error = "--max-rooms: " + TugOfWool.Engine.UI.TextCut.Quoted(value) + " is not a number of rooms from 1 to " + Relay.MaxRooms.ToString(CultureInfo.InvariantCulture);
                    return null;
                // Fractions and exponents such as "0.5" and "1e3" are accepted. NaN fails the
                // first comparison and infinity the second.
                case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= MaxSeconds:
                    seconds = s;
                    break;
                // Only --seconds gets here, as the name check above let four names through and the
                // other three have their own cases. A new option needs its own failure case too,
                // or its errors would be reported as --seconds.
                default:
                    error = "--seconds: " + TugOfWool.Engine.UI.TextCut.Quoted(value) + " is not a number of seconds above 0 and up to " + MaxSeconds.ToString(CultureInfo.InvariantCulture);
                    return null;
            }
        }

        return new RelayOptions(bind, port, maxRooms, seconds);
    }
}
