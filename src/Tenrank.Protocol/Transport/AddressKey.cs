using System.Net;
using System.Net.Sockets;

namespace Tenrank.Protocol.Transport;

/// <summary>
/// The key under which limits per address count a peer: its IPv4 address, or the /64 network of
/// an IPv6 one, since a single host is usually handed a whole /64.
/// </summary>
public static class AddressKey
{
    public const string Unknown = "unknown";

    public static string Of(IPAddress? address)
    {
        if (address is null) return Unknown;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
