using System.Globalization;
using LiteNetLib;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Online;

/// <summary>
/// LiteNetLib writes its own complaints (a failed bind, a broadcast with no route) to the console, stack traces and
/// all, and repeats them every time: in a headless run that is standard output, where the log and the dumps go.
/// Routed here they become a few single warning lines of the game's log.
/// </summary>
public static class NetLibraryLog
{
    /// <summary>Lines written before the rest are only counted.</summary>
    public const int MaxLines = 5;

    /// <summary>From now on the library's warnings and errors go to <paramref name="log"/> (process-wide, as the library's logger is).</summary>
    public static void RouteTo(Log log) => NetDebug.Logger = new Router(log);

    private sealed class Router(Log log) : INetLogger
    {
        private int _lines;

        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level is NetLogLevel.Trace or NetLogLevel.Info)
            {
                return;
            }

            int line = Interlocked.Increment(ref _lines);
            if (line > MaxLines)
            {
                return;
            }

            string text = str ?? string.Empty;
            try
            {
                text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
            }
            catch (FormatException)
            {
                // Keep the bare text.
            }

            int end = text.IndexOfAny(new[] { '\r', '\n' });
            log.Warning("Online: network: " + LogText.Escaped(end < 0 ? text : text[..end], LogText.ServerTextLength)
                + (line == MaxLines ? " (further network messages are not logged)" : string.Empty));
        }
    }
}
