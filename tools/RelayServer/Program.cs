using System.Net;
using System.Runtime.InteropServices;
using TugOfWool.RelayServer;

// The relay for online games behind home routers: relay [--bind ADDR] [--port P] [--max-rooms N] [--seconds N]
var options = RelayCommandLine.Parse(args, out string? error, out bool help);
if (help)
{
    Console.WriteLine(RelayCommandLine.Usage);
    return 0;
}

if (options is null)
{
    Console.Error.WriteLine("relay: " + error);
    Console.Error.WriteLine(RelayCommandLine.Usage);
    return 2;
}

Console.Out.Flush();
var output = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
// The library's own complaints, one line each on standard error; a failed bind is said once, below, not as a stack trace.
var library = new LibraryLog();
LiteNetLib.NetDebug.Logger = library;
Relay relay;
try
{
    relay = new Relay(options.Bind, options.Port, output, options.MaxRooms);
}
catch (InvalidOperationException ex)
{
    // The library says only that it failed: an address of another machine fails whatever the port.
    Console.Error.WriteLine(TugOfWool.Game.Online.LocalAddress.IsOfThisMachine(options.Bind)
        ? "relay: " + ex.Message + " (is another program using the port?)"
        : "relay: --bind: " + TugOfWool.Game.Online.LocalAddress.NotOfThisMachine(options.Bind));
    return 1;
}

library.Quiet = false;

using (relay)
{
    output.WriteLine("Relay listening on " + new IPEndPoint(options.Bind, relay.Port));
    relay.ReportRooms();

    // Ctrl-C and a service manager's SIGTERM end the loop, so the games are told and the totals printed.
    using var stop = new CancellationTokenSource();
    string why = "time is up";
    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        why = context.Signal == PosixSignal.SIGINT ? "Ctrl-C" : "SIGTERM";
        stop.Cancel();
    }

    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (!stop.IsCancellationRequested && (options.Seconds is null || clock.Elapsed.TotalSeconds < options.Seconds))
    {
        relay.Poll();
        Thread.Sleep(1);
    }

    output.WriteLine("Relay: done (" + why + "); " + relay.Rooms + " rooms closed, " + relay.Forwarded + " messages forwarded, " + relay.Dropped + " dropped");
}

return 0;

/// <summary>LiteNetLib's messages as single lines on standard error, dropped while <see cref="Quiet"/>.</summary>
internal sealed class LibraryLog : LiteNetLib.INetLogger
{
    public bool Quiet { get; set; } = true;

    public void WriteNet(LiteNetLib.NetLogLevel level, string str, params object[] args)
    {
        if (Quiet || level is LiteNetLib.NetLogLevel.Trace)
        {
            return;
        }

        string text = str;
        try
        {
            text = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        }
        catch (FormatException)
        {
            // Keep the bare text.
        }

        int end = text.IndexOfAny(new[] { '\r', '\n' });
        Console.Error.WriteLine("relay: network " + level.ToString().ToLowerInvariant() + ": " + (end < 0 ? text : text[..end]));
    }
}
