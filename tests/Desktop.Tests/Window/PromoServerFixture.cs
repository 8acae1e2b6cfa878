using TugOfWool.Desktop.Tests.Services;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>One promotion and advert server on a free loopback port, shared by the service screenshots of a class.</summary>
public sealed class PromoServerFixture : IDisposable
{
    private readonly Lazy<PromoServerProcess> _server = new(() => PromoServerProcess.Start());

    /// <summary>A configuration that points every service of the game at the server (started on first use).</summary>
    public string ConfigJson => _server.Value.ConfigJson();

    public void Dispose()
    {
        if (_server.IsValueCreated)
        {
            _server.Value.Dispose();
        }
    }
}
