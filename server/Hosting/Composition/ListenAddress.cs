/*
 * Turns the text of a listen address into an endpoint without a name lookup, and refuses with a
 * ServerStartException what does not fit.
 */
using System.Globalization;
using System.Net;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>"HOST:PORT" as the server listens; HOST is an IP address or "localhost".</summary>
internal static class ListenAddress
{
    public static IPEndPoint Parse(string text)
    {
        // Splitting at the last colon keeps an IPv6 host whole: "[::1]:5000" gives port 5000 and,
        // once the brackets go, host "::1".
        var colon = text.LastIndexOf(':');
        // NumberStyles.None takes digits only, so an empty port, a sign or a space is refused.
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            throw new ServerStartException($"listen address \"{text}\" is not HOST:PORT");
        var host = text[..colon].Trim('[', ']');
        if (host == "localhost")
            return new IPEndPoint(IPAddress.Loopback, port);
        return IPAddress.TryParse(host, out var address)
            ? new IPEndPoint(address, port)
            : throw new ServerStartException($"listen address \"{text}\" needs an IP address or localhost");
    }
}
