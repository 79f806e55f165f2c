namespace Bastionfray.Server.Core;

internal enum Credential
{
    /// <summary>Nothing: the client warms the connection up and reads the server's version and clock
    /// before it has anything to show, and what these answer is no secret.</summary>
    None,

    /// <summary>The public server key in the Basic scheme: logins and the warm-up.</summary>
    ServerKey,

    /// <summary>A session's access token in the Bearer scheme.</summary>
    Session,
}

/// <summary>Which credential each method takes, and which need the admin role.</summary>
internal static class MethodRights
{
    private static readonly HashSet<string> s_openMethods = new(StringComparer.Ordinal)
    {
        "/nakama.api.Nakama/Echo",
        "/nakama.api.Nakama/Version",
        "/nakama.api.Nakama/ServerTime",
    };

    private static readonly HashSet<string> s_serverKeyMethods = new(StringComparer.Ordinal)
    {
        "/nakama.api.Nakama/SessionRefresh",
        "/nakama.api.Nakama/AuthenticateApple",
        "/nakama.api.Nakama/AuthenticateDevice",
        "/nakama.api.Nakama/AuthenticateEmail",
        "/nakama.api.Nakama/AuthenticateFacebook",
        "/nakama.api.Nakama/AuthenticateGoogle",
        "/nakama.api.Nakama/AuthenticateGoogleWithCode",
        "/nakama.api.Nakama/AuthenticateGameCenter",
        "/nakama.api.Nakama/AuthenticateEmailRequestCode",
        "/nakama.api.Nakama/AuthenticateEmailVerifyCode",
        // The client checks for updates before it has a session.
        "/nakama.api.UpdateCheck/UpdateCheck",
    };

    public static Credential For(string method) =>
        s_openMethods.Contains(method) ? Credential.None
        : s_serverKeyMethods.Contains(method) ? Credential.ServerKey
        : Credential.Session;

    /// <summary>Every debug method: its name (after the service) holds "Debug".</summary>
    public static bool NeedsAdmin(string method) =>
        method.AsSpan(method.LastIndexOf('/') + 1).Contains("Debug", StringComparison.Ordinal);
}
