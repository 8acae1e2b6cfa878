using TugOfWool.Tests.Shared;

namespace TugOfWool.Game.Tests.Services;

/// <summary>A loopback advert server that answers every request with one house advert (no picture), so adverts load and show.</summary>
internal sealed class HouseAdServer : IDisposable
{
    private const string Advert = "{ \"id\": \"house-test\", \"title\": \"Test advert\", \"text\": \"A game you may like\" }";

    private readonly LoopbackHttpServer _server =
        new((request, stream, token) => LoopbackHttpServer.Reply(stream, "200 OK", Advert, token, "application/json"));

    public string Url => _server.Url("/ads");

    public void Dispose() => _server.Dispose();
}
