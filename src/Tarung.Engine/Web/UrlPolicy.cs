using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;

namespace Tarung.Engine.Web;

/// <summary>Which URLs and addresses the web client may reach.</summary>
public static class UrlPolicy
{
    /// <summary>
    /// Checks what can be checked without a name lookup: an absolute http or https URL whose host,
    /// when it is an address literal or a loopback name, is allowed by the settings.
    /// </summary>
    public static bool TryAccept(string? url, WebSettings settings, [NotNullWhen(true)] out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty URL"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) { reason = "not a URL"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = "scheme not allowed: " + parsed.Scheme;
            return false;
        }
        if (!string.IsNullOrEmpty(parsed.UserInfo)) { reason = "credentials in URL"; return false; }
        var host = parsed.IdnHost.TrimEnd('.');
        if (host.Length == 0) { reason = "no host"; return false; }

        if (IPAddress.TryParse(parsed.HostNameType == UriHostNameType.IPv6 ? parsed.DnsSafeHost : host, out var address))
        {
            if (!IsAllowed(address, settings)) { reason = "host not allowed: " + host; return false; }
        }
        else if (IsLoopbackName(host) && !settings.AllowLoopback)
        {
            reason = "host not allowed: " + host;
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    public static bool IsLoopbackName(string host)
        => host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
           || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a resolved address may be connected to.</summary>
    public static bool IsAllowed(IPAddress address, WebSettings settings)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return Classify(address) switch
        {
            AddressClass.Public => true,
            AddressClass.Loopback => settings.AllowLoopback,
            AddressClass.Private or AddressClass.LinkLocal => settings.AllowPrivateNetworks,
            _ => false,
        };
    }

    internal enum AddressClass { Public, Loopback, Private, LinkLocal, Never }

    internal static AddressClass Classify(IPAddress address)
    {
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            if (b[0] == 127) return AddressClass.Loopback;
            if (b[0] == 10) return AddressClass.Private;
            if (b[0] == 172 && (b[1] & 0xF0) == 16) return AddressClass.Private;
            if (b[0] == 192 && b[1] == 168) return AddressClass.Private;
            if (b[0] == 100 && (b[1] & 0xC0) == 64) return AddressClass.Private;   // carrier-grade NAT
            if (b[0] == 169 && b[1] == 254) return AddressClass.LinkLocal;
            if (b[0] == 0 || b[0] >= 224) return AddressClass.Never;            // "this network", multicast, reserved, broadcast
            if (b[0] == 192 && b[1] == 0 && b[2] == 0) return AddressClass.Never;   // protocol assignments
            return AddressClass.Public;
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            if (address.Equals(IPAddress.IPv6Loopback)) return AddressClass.Loopback;
            if (address.Equals(IPAddress.IPv6Any)) return AddressClass.Never;
            Span<byte> b = stackalloc byte[16];
            address.TryWriteBytes(b, out _);
            if (b[0] == 0xFF) return AddressClass.Never;                                  // multicast
            if (b[0] == 0xFE && (b[1] & 0xC0) == 0x80) return AddressClass.LinkLocal;    // fe80::/10
            if (b[0] == 0xFE && (b[1] & 0xC0) == 0xC0) return AddressClass.Private;      // old site-local
            if ((b[0] & 0xFE) == 0xFC) return AddressClass.Private;                     // unique local fc00::/7
            // NAT64 and 6to4 forms carry an IPv4 address that could be private.
            if (b[0] == 0x00 && b[1] == 0x64 && b[2] == 0xFF && b[3] == 0x9B)
                return Classify(new IPAddress(b[12..16]));
            if (b[0] == 0x20 && b[1] == 0x02)
                return Classify(new IPAddress(b[2..6]));
            return AddressClass.Public;
        }
        return AddressClass.Never;
    }
}
