using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Timing;

/// <summary>Lets a routine yield an HTTP request and resume when it has completed.</summary>
internal sealed class RequestWait : IPendingOperation
{
    private readonly HttpRequest _request;

    public RequestWait(HttpRequest request)
    {
        _request = request;
    }

    public bool IsDone => _request.IsDone;
}
