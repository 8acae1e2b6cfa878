using System.Net;
using System.Net.Sockets;

namespace TugOfWool.Game.Online;

/// <summary>Whether an address to listen on is one of this machine's, so a failed listen can say which went wrong.</summary>
public static class LocalAddress
{
    /// <summary>
    /// False only when the system refuses the address itself (not an address of this machine); a listen there fails
    /// whatever the port. The wildcard addresses are this machine's.
    /// </summary>
    public static bool IsOfThisMachine(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            return true;
        }

        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, 0));
            return true;
        }
        catch (SocketException ex)
        {
            return ex.SocketErrorCode != SocketError.AddressNotAvailable;
        }
    }

    /// <summary>The line that says so, for standard error and the log.</summary>
    public static string NotOfThisMachine(IPAddress address) => address + " is not an address of this machine";
}
