using System.Net;

namespace Bastionfray.Backend.Core.Settings;

/// <summary>Which server addresses the client talks to: https anywhere, plain http (h2c) only to the local machine.</summary>
public static class ServerAddressPolicy
{
    /// <summary>True when <paramref name="host"/> is an absolute http or https address the client may use; else false with the reason.</summary>
    public static bool IsAllowed(string? host, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(host)) return true;
        if (!Uri.TryCreate(host, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
        {
            reason = "the server address is not an absolute http or https URL";
            return false;
        }
        if (uri.Scheme == "https" || IsLoopback(uri)) return true;
        reason = "plain http is only for a server on this machine (" + uri.Host + " is not a loopback address); use https";
        return false;
    }

    static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? address) && IPAddress.IsLoopback(address));
}
