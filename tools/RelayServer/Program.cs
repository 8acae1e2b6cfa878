using System.Globalization;
using System.Net;
using TugOfWool.RelayServer;

// The relay for online games behind home routers: tugofwool-relay [--bind ADDR] [--port P] [--seconds N]
var address = IPAddress.Any;
int port = 7780;
double? seconds = null;
for (int i = 0; i < args.Length; i++)
{
    string next = i + 1 < args.Length ? args[i + 1] : string.Empty;
    switch (args[i])
    {
        case "--bind" when IPAddress.TryParse(next, out var a):
            address = a;
            i++;
            break;
        case "--port" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
            port = p;
            i++;
            break;
        case "--seconds" when double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0:
            seconds = s;
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: relay [--bind ADDR] [--port P] [--seconds N]   (bad or unknown \"" + args[i] + "\")");
            return 2;
    }
}

Console.Out.Flush();
var output = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
using var relay = new Relay(address, port, output);
output.WriteLine("Relay listening on " + new IPEndPoint(address, relay.Port));
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
var clock = System.Diagnostics.Stopwatch.StartNew();
while (!stop.IsCancellationRequested && (seconds is null || clock.Elapsed.TotalSeconds < seconds))
{
    relay.Poll();
    Thread.Sleep(1);
}

output.WriteLine("Relay: done; " + relay.Forwarded + " messages forwarded, " + relay.Dropped + " dropped");
return 0;
