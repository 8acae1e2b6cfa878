/*
 * Splits the command line into injected faults, a help flag and arguments for the web host. Parse
 * walks the arguments once, folding each recognised flag into an immutable FaultState and
 * collecting the rest in order. TryValue supplies option values from either spelling, "--name
 * value" or "--name=value". The first bad value ends parsing with a null result and a message, so
 * callers check for null before using the options.
 */
using System.Globalization;

namespace TugOfWool.PromoServer;

/// <summary>
/// The server's own command-line options. Everything it does not know (such as --urls) is passed
/// on to the ASP.NET host untouched; our flags are taken out first because the host would read a
/// bare flag as a key and swallow the next argument as its value.
/// </summary>
public sealed class ServerOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5099";

    public const string Usage = """
        TugOfWool.PromoServer: local promotion and house-advert server for play-testing and tests.

        Usage: dotnet run --project tools/PromoServer -- [--urls URL] [fault options]

          --urls URL                 address to listen on (default http://127.0.0.1:5099; port 0 picks a free one)
          --fail-catalogue CODE      POST /crosspromo replies with HTTP status CODE
          --malformed-catalogue      POST /crosspromo replies with truncated JSON
          --fail-video ID:CODE       GET /videos/ID.mp4 replies with CODE (repeatable)
          --fail-icon ID:CODE        GET /icons/ID.png replies with CODE (repeatable)
          --fail-startup CODE        POST /startup replies with CODE
          --slow-ms N                delay every reply by N ms (control endpoints excepted)
          --fail-ads CODE            every /ads reply (adverts and their pictures) fails with CODE
          --bad-appname              the first app's appname is "../../x"
          --huge-video               list app 9, whose video streams 80 MiB
          --no-videos                list no videos, as if ffmpeg were missing
          -h, --help                 show this text

        CODE is an HTTP error status from 400 to 599.
        """;

    /// <summary>
    /// Private, so instances come only from Parse, after the values have been checked.
    /// </summary>
    private ServerOptions(FaultState faults, IReadOnlyList<string> hostArgs)
    {
        Faults = faults;
        HostArgs = hostArgs;
    }

    public FaultState Faults { get; }

    /// <summary>Arguments for the ASP.NET host (e.g. --urls).</summary>
    public IReadOnlyList<string> HostArgs { get; }

    /// <summary>
    /// Set without ending the parse, so a bad value elsewhere on the line still yields an error
    /// instead of help.
    /// </summary>
    public bool ShowHelp { get; private init; }

    /// <summary>Parses the command line; returns null and sets <paramref name="error"/> on a bad option.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        FaultState faults = FaultState.None;
        // Repeatable flags gather here and join the fault state after the loop. Repeating an ID
        // keeps the last code: 1:404 then 1:500 leaves 500.
        var failVideo = new Dictionary<string, int>(StringComparer.Ordinal);
        var failIcon = new Dictionary<string, int>(StringComparer.Ordinal);
        var hostArgs = new List<string>();
        bool help = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so a value may contain more of them: "--slow-ms=250"
            // becomes "--slow-ms" and "250". Requiring eq > 2 means at least one character of name
            // after the dashes.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "-h" or "--help":
                    help = true;
                    break;
                case "--malformed-catalogue":
                    faults = faults with { MalformedCatalogue = true };
                    break;
                case "--bad-appname":
                    faults = faults with { BadAppName = true };
                    break;
                case "--huge-video":
                    faults = faults with { HugeVideo = true };
                    break;
                case "--no-videos":
                    faults = faults with { NoVideos = true };
                    break;
                case "--fail-catalogue" or "--fail-startup" or "--fail-ads":
                    {
                        // TryValue may advance i past a separate value, which keeps the loop from
                        // reading that value as an option of its own. The status is parsed only if
                        // a value was found.
                        if (!TryValue(args, ref i, inlineValue, out string text) || !FaultState.TryParseStatus(text, out int status))
                        {
                            error = $"{name} needs an HTTP error status from 400 to 599";
                            return null;
                        }

                        // The enclosing case admits just three names, so the fallback arm can only
                        // be --fail-ads.
                        faults = name switch
                        {
                            "--fail-catalogue" => faults with { FailCatalogue = status },
                            "--fail-startup" => faults with { FailStartup = status },
                            _ => faults with { FailAds = status },
                        };
                        break;
                    }

                case "--fail-video" or "--fail-icon":
                    {
                        if (!TryValue(args, ref i, inlineValue, out string text)
                            || !FaultState.TryParseIdStatus(text, out string id, out int status))
                        {
                            error = $"{name} needs ID:CODE, such as 1:404";
                            return null;
                        }

                        (name == "--fail-video" ? failVideo : failIcon)[id] = status;
                        break;
                    }

                case "--slow-ms":
                    {
                        // NumberStyles.None accepts digits alone, so "-5", "+5" and "1.5" are
                        // rejected, as is a number too large for an int. Zero is accepted and
                        // means no delay.
                        if (!TryValue(args, ref i, inlineValue, out string text)
                            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int ms))
                        {
                            error = "--slow-ms needs a whole number of milliseconds";
                            return null;
                        }

                        faults = faults with { SlowMs = ms };
                        break;
                    }

                default:
                    // Adds the whole argument, not the split name, so "--urls=..." keeps its
                    // value. In the two-part form the address arrives here on the next turn and
                    // stays right behind its flag.
                    hostArgs.Add(arg);
                    break;
            }
        }

        faults = faults with { FailVideo = failVideo, FailIcon = failIcon };
        return new ServerOptions(faults, hostArgs) { ShowHelp = help };
    }

    /// <summary>
    /// Prefers the inline value, even an empty one, and otherwise consumes the next argument
    /// whatever it looks like. In "--slow-ms --no-videos" the second flag is taken as the value,
    /// and the number check then reports the error.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, string? inlineValue, out string value)
    {
        if (inlineValue is not null)
        {
            value = inlineValue;
            return true;
        }

        if (i + 1 < args.Count)
        {
            value = args[++i];
            return true;
        }

        value = "";
        return false;
    }
}
