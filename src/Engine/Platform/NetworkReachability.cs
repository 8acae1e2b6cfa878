using System.Net;
using System.Net.NetworkInformation;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Reachability from the machine's network interfaces. A server on this machine (loopback or localhost)
/// counts as reachable even without any other network, so local play-testing works unplugged;
/// <c>--offline</c> forces "not reachable".
/// </summary>
public sealed class NetworkReachability : IReachability
{
    private readonly bool _offline;
    private readonly bool _serverIsLocal;

    public NetworkReachability(bool offline, string? serverUrl)
    {
        _offline = offline;
        _serverIsLocal = IsLoopbackUrl(serverUrl);
    }

    public bool IsReachable
    {
        get
        {
            if (_offline)
            {
                return false;
            }

            if (_serverIsLocal)
            {
                return true;
            }

            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (Exception)
            {
                // Some sandboxes hide the interface list; no answer means no network.
                return false;
            }
        }
    }

    internal static bool IsLoopbackUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        string host = uri.IdnHost;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        string bare = host.Length > 1 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;
        return IPAddress.TryParse(bare, out var address) && IPAddress.IsLoopback(address);
    }
}
