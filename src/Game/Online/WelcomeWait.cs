using System.Diagnostics;
using System.Globalization;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Online;

/// <summary>
/// The joining game's wait for the host's welcome, shared by the window's lobby and the headless join: it holds the
/// welcome once it came, or says what was wrong with the host's answer as soon as that is known (a welcome for a game
/// this game cannot play, something else first, or nothing a while after the host answered) instead of letting the
/// whole join wait run out and blaming the network.
/// </summary>
public sealed class WelcomeWait
{
    /// <summary>A host sends its welcome the moment the guest is in: this long after that, none is coming.</summary>
    public const double AfterAnswerSeconds = 3;

    private readonly Stopwatch _answered = new();
    private readonly bool _relayed;

    /// <param name="relayed">Whether the host is reached through a relay (its pairing, not the host, answers first).</param>
    public WelcomeWait(bool relayed) => _relayed = relayed;

    public (int Seed, GameType Type, double Fps)? Welcome { get; private set; }

    /// <summary>What was wrong with the host's answer, as a log line says it after "Online: "; null while nothing is.</summary>
    public string? Problem { get; private set; }

    /// <summary>The host's first message: the welcome, or what it lacked.</summary>
    public void Take(ReadOnlySpan<byte> message)
    {
        if (Welcome is not null || Problem is not null)
        {
            return;
        }

        Problem = Check(message, out var welcome);
        if (Problem is null)
        {
            Welcome = welcome;
        }
    }

    /// <summary>Once a poll: a host that answered and then sent no welcome in time has none to send.</summary>
    public void Poll(OnlineLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (link.Connected && !_answered.IsRunning)
        {
            _answered.Start();
        }

        if (Welcome is null && Problem is null && _answered.Elapsed.TotalSeconds > AfterAnswerSeconds)
        {
            string within = AfterAnswerSeconds.ToString(CultureInfo.InvariantCulture) + " s";
            Problem = _relayed
                ? "the relay paired this game with the room's host, but the host sent no welcome within " + within
                : "the host answered, but sent no welcome within " + within;
        }
    }

    /// <summary>The problem as the online panel shows it: a sentence of its own.</summary>
    public static string ForPanel(string problem) => string.IsNullOrEmpty(problem) ? problem : char.ToUpperInvariant(problem[0]) + problem[1..];

    /// <summary>Null for a welcome this game can play, with its values; else what the host's first message lacked.</summary>
    public static string? Check(ReadOnlySpan<byte> message, out (int Seed, GameType Type, double Fps) welcome)
    {
        welcome = default;
        if (message.Length == 0 || message[0] != OnlineProtocol.Welcome)
        {
            return "the host answered, but its first message was not a welcome (is it this game?)";
        }

        if (!OnlineProtocol.TryReadWelcome(message, out int seed, out byte type, out int fpsMilli))
        {
            return message.Length == OnlineProtocol.WelcomeLength
                ? "the host answered, but its welcome names no frame rate this game can run at"
                : "the host answered, but its welcome is not one this game can read (" + message.Length.ToString(CultureInfo.InvariantCulture) + " bytes)";
        }

        var game = (GameType)type;
        if (!Enum.IsDefined(game) || game == GameType.NONE)
        {
            return "the host answered, but its welcome names a game type this game does not know (" + type.ToString(CultureInfo.InvariantCulture) + ")";
        }

        if (!game.NameContains("2"))
        {
            return "the host answered, but its game is not a two-player online game (" + GameTypeNames.Name(game) + ")";
        }

        welcome = (seed, game, fpsMilli / 1000.0);
        return null;
    }
}
