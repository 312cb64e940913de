using System.Net;
using System.Net.Sockets;

namespace GearHawks.Game;

/// <summary>Chooses the address family for a server address.</summary>
public static class IPv6SupportMidleware
{
#pragma warning disable IDE1006 // script-facing name
    /// <summary>
    /// <paramref name="newServerIp"/> is the address to use and <paramref name="family"/> its family: IPv6 only when the
    /// resolver answers "address&amp;&amp;ipv6", otherwise the given host over IPv4.
    /// </summary>
    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily family)
    {
        newServerIp = serverIp;
        family = AddressFamily.InterNetwork;
        var answer = GetIPv6(serverIp, serverPorts);
        if (string.IsNullOrEmpty(answer)) return;
        var parts = answer.Split("&&");
        if (parts.Length >= 2 && parts[1] == "ipv6")
        {
            newServerIp = parts[0];
            family = AddressFamily.InterNetworkV6;
        }
    }
#pragma warning restore IDE1006

    /// <summary>
    /// "address&amp;&amp;family word". A literal IPv6 address answers ipv6; anything else (a host name or an IPv4 literal)
    /// answers the host with ipv4. No name is resolved here, so this never blocks the caller.
    /// </summary>
    public static string GetIPv6(string host, string port)
    {
        if (IPAddress.TryParse(host, out var address) && address.AddressFamily == AddressFamily.InterNetworkV6)
            return host + "&&ipv6";
        return host + "&&ipv4";
    }
}
