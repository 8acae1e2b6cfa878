using System.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using TugOfWool.PromoServer;

ServerOptions? options = ServerOptions.Parse(args, out string optionError);
if (options is null)
{
    Console.Error.WriteLine(optionError);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

var builder = WebApplication.CreateSlimBuilder([.. options.HostArgs]);
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o =>
{
    o.SingleLine = true;
    o.TimestampFormat = "HH:mm:ss.fff ";
});
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
if (string.IsNullOrEmpty(builder.Configuration["urls"]))
{
    builder.WebHost.UseUrls(ServerOptions.DefaultUrl);
}

var app = builder.Build();
ILogger log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PromoServer");

var faults = new FaultStore(options.Faults);
var stats = new RequestStats();
using var videos = new VideoLibrary(log);

// Clips are made in the background while the host starts; see the wait before Run below.
videos.Start(PromoCatalogue.Apps);

app.Use(new SlowReplies(faults).InvokeAsync);
new CatalogueEndpoints(faults, stats, videos, log).Map(app);
new AdEndpoints(faults, stats, new HouseAds(), log).Map(app);
new ControlEndpoints(faults, stats, log).Map(app);

app.Lifetime.ApplicationStarted.Register(() =>
{
    var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
    double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    log.LogInformation("PromoServer ready on {Urls} ({Ms:F0} ms after process start)", string.Join(" ", addresses), ms);
    log.LogInformation("Faults: {Faults}", Replies.ToJsonText(faults.Current.ToJson()));
});

// The clips take about a quarter of a second: waiting for them here means a test never meets a
// 503 for a video. On a slow machine we stop waiting after a second and serve 503 until ready.
if (videos.Available && !videos.WaitForAll(TimeSpan.FromSeconds(1)))
{
    log.LogInformation("Videos still being made; /videos replies 503 until each is ready");
}

app.Run();
return 0;
