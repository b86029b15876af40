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
    public static bool IsAllowed(IPAddress address, WebSettings settings) => Classify(address) switch
    {
        AddressClass.Public => true,
        AddressClass.Loopback => settings.AllowLoopback,
        AddressClass.Private or AddressClass.LinkLocal => settings.AllowPrivateNetworks,
        _ => false,
    };

    internal enum AddressClass { Public, Loopback, Private, LinkLocal, Never }

    /// <summary>
    /// Classifies by the address bytes alone: a scope id never changes the class, and an IPv6 form
    /// that carries an IPv4 address is classified by that address.
    /// </summary>
    internal static AddressClass Classify(IPAddress address)
    {
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            return ClassifyV4(b);
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            Span<byte> b = stackalloc byte[16];
            address.TryWriteBytes(b, out _);
            return ClassifyV6(b);
        }
        return AddressClass.Never;
    }

    static AddressClass ClassifyV4(ReadOnlySpan<byte> b)
    {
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

    static AddressClass ClassifyV6(ReadOnlySpan<byte> b)
    {
        if (b[..15].IndexOfAnyExcept((byte)0) < 0) return b[15] == 1 ? AddressClass.Loopback : AddressClass.Never; // ::1 and ::
        if (b[..10].IndexOfAnyExcept((byte)0) < 0 && b[10] == 0xFF && b[11] == 0xFF)
            return ClassifyV4(b[12..]);                                                   // ::ffff:a.b.c.d, mapped
        if (b[..12].IndexOfAnyExcept((byte)0) < 0) return ClassifyV4(b[12..]);         // ::a.b.c.d, compatible
        if (b[..8].IndexOfAnyExcept((byte)0) < 0 && b[8] == 0xFF && b[9] == 0xFF && b[10] == 0 && b[11] == 0)
            return ClassifyV4(b[12..]);                                                   // ::ffff:0:a.b.c.d, translated
        if (b[0] == 0x00 && b[1] == 0x64 && b[2] == 0xFF && b[3] == 0x9B)
            return b[4] == 0 && b[5] == 1 ? AddressClass.Private : ClassifyV4(b[12..]); // NAT64; 64:ff9b:1::/48 is local use
        if (b[0] == 0x20 && b[1] == 0x02) return ClassifyV4(b[2..6]);                 // 6to4
        if (b[0] == 0x20 && b[1] == 0x01 && b[2] == 0 && b[3] == 0)
        {
            // Teredo: the client's address is stored inverted in the last four bytes.
            Span<byte> client = [(byte)~b[12], (byte)~b[13], (byte)~b[14], (byte)~b[15]];
            var c = ClassifyV4(client);
            return c == AddressClass.Public ? ClassifyV4(b[4..8]) : c;
        }
        if (b[0] == 0xFF) return AddressClass.Never;                                  // multicast
        if (b[0] == 0xFE && (b[1] & 0xC0) == 0x80) return AddressClass.LinkLocal;    // fe80::/10
        if (b[0] == 0xFE && (b[1] & 0xC0) == 0xC0) return AddressClass.Private;      // old site-local
        if ((b[0] & 0xFE) == 0xFC) return AddressClass.Private;                     // unique local fc00::/7
        return AddressClass.Public;
    }
}
