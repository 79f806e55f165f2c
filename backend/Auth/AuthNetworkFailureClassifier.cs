using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>Whether a login failure looks like the network, and its short error code.</summary>
public static class AuthNetworkFailureClassifier
{
    public const string DnsLookupFailed = "DnsLookupFailed";
    public const string ConnectionTimeout = "ConnectionTimeout";
    public const string NetworkUnavailable = "NetworkUnavailable";
    public const string AuthFailed = "AuthFailed";

    static readonly string[] s_networkWords = ["dns", "timeout", "timed out", "No address associated with hostname", "failed to lookup"];
    static readonly string[] s_dnsWords = ["dns", "failed to lookup", "No address associated with hostname"];

    public static bool IsLikelyTransientNetworkFailure(Exception? error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            if (e is IOException or HttpRequestException) return true;
            if (e is RpcException { StatusCode: StatusCode.Unavailable or StatusCode.DeadlineExceeded or StatusCode.Unknown }) return true;
            if (!string.IsNullOrEmpty(e.Message) && ContainsAny(e.Message, s_networkWords)) return true;
        }
        return false;
    }

    public static string NormalizeErrorCode(Exception? error)
    {
        for (Exception? e = error; e is not null; e = e.InnerException)
        {
            string message = e.Message ?? "";
            if (ContainsAny(message, s_dnsWords)) return DnsLookupFailed;
            if (ContainsAny(message, ["timeout", "timed out"])) return ConnectionTimeout;
            if (e is RpcException { StatusCode: StatusCode.DeadlineExceeded }) return ConnectionTimeout;
            if (e is IOException or HttpRequestException or RpcException { StatusCode: StatusCode.Unavailable }) return NetworkUnavailable;
        }
        return AuthFailed;
    }

    public static string Summarize(Exception? error)
    {
        if (error is null) return "Unknown";
        Exception root = GetRootCause(error);
        string message = root.Message ?? "";
        int cut = message.IndexOfAny(['\r', '\n']);
        if (cut >= 0) message = message[..cut];
        string summary = root.GetType().Name + ": " + message;
        return summary.Length > 200 ? summary[..200] : summary;
    }

    public static Exception GetRootCause(Exception error)
    {
        Exception e = error;
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    /// <summary>The failure the HTTP/2 handler raises while it is torn down and rebuilt; retried like the network's.</summary>
    public static bool IsTransientHttpHandlerCleanupFailure(Exception? error)
    {
        if (error is null) return false;
        if (error is AggregateException aggregate && aggregate.InnerExceptions.Any(IsTransientHttpHandlerCleanupFailure)) return true;
        for (Exception? e = error; e is not null; e = e.InnerException)
            if (e is InvalidOperationException && e.Message.Contains("Handle is not initialized", StringComparison.Ordinal)) return true;
        return false;
    }

    static bool ContainsAny(string text, string[] words) => words.Any(w => text.Contains(w, StringComparison.OrdinalIgnoreCase));
}
