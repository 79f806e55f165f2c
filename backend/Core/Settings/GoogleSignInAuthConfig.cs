namespace Bastionfray.Backend.Core.Settings;

/// <summary>Which credential a Google Sign-In hands back.</summary>
public enum GoogleSignInTokenMode
{
    IdToken = 0,
    AuthCode = 1,
}

/// <summary>The Google Sign-In set-up of the process, written once by the identity package as it starts.</summary>
public static class GoogleSignInAuthConfig
{
    public static string? WebClientId { get; set; }

    public static GoogleSignInTokenMode TokenMode { get; set; } = GoogleSignInTokenMode.IdToken;
}
