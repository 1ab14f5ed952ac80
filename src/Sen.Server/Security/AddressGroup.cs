using System.Net;
using System.Net.Sockets;

namespace Sen.Server;

/// <summary>
/// The unit the per-address limits count: an IPv4 address, or the /64 prefix of an IPv6 address (one network hands
/// a single host a whole /64, so counting full IPv6 addresses would let one host be endless "addresses").
/// </summary>
public static class AddressGroup
{
    public static IPAddress Of(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address;
        var b = address.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return new IPAddress(b);
    }
}
