using System.Net;
using System.Net.Sockets;

namespace Lanefire.Server.Security;

/// <summary>
/// Who a limit counts a request against: the connection's remote address (which the forwarded-headers
/// middleware rewrites behind a trusted proxy), an IPv6 caller by its /64, since one subscriber is
/// normally handed a whole /64 and could otherwise step through its addresses.
/// </summary>
internal static class ClientAddress
{
    public static string Of(HttpContext h) => Of(h.Connection.RemoteIpAddress);

    public static string Of(IPAddress address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
