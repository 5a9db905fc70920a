using System.Net;
using System.Net.Sockets;

namespace Vellora.Server.Limits;

/// <summary>
/// What limits per address count by: an IPv4 address (also when it comes mapped into IPv6), or
/// the /64 network of an IPv6 address, since one host is usually given a whole /64.
/// </summary>
public static class AddressKey
{
    public const string Unknown = "unknown";

    public static string Of(IPAddress? address)
    {
        if (address is null) return Unknown;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
