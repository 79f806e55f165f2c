using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>One login method.</summary>
public interface INakamaAuthenticator
{
    /// <summary>One of <see cref="NakamaAuthenticatorIds"/> or a custom id.</summary>
    string AuthenticatorId { get; }

    Task<Session?> AuthenticateAsyncWithDeviceId(INakamaApiClient client, CancellationToken cancellationToken = default);

    Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default);

    string GetAuthIdentifier() => AuthenticatorId;

    Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default);

    Task<bool> UnlinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default);

    Task<bool> IsLinkedAsync(IAccountClient accountClient, CancellationToken cancellationToken = default);

    bool IsLinked { get; }

    /// <summary>False once the server said it takes no sign-in of this kind.</summary>
    bool IsOfferedByServer => true;

    void InvalidateLinkedCache()
    {
    }

    void MarkLinked()
    {
    }
}

/// <summary>Gives the one-time code the player entered for an address, or empty when none.</summary>
public interface IEmailCodeVerifier
{
    Task<string> GetVerificationCodeAsync(string email, CancellationToken cancellationToken = default);
}

/// <summary>Analytics of logins and links.</summary>
public interface INakamaEventTracker
{
    void TrackAuthStarted(NakamaLoginType authType, bool isFirstLaunch);
    void TrackAuthSuccess(NakamaLoginType authType, int durationMs, string? userId, bool isNewUser);
    void TrackNakamaUserIdReceived(string? serverUserID, NakamaLoginType authType, bool isNewUser);
    void TrackAuthFailed(NakamaLoginType authType, string? errorCode, string? errorMessage, int retryCount);
    void TrackAccountLinkSuccess(NakamaLoginType authType);
    void TrackAccountLinkFailed(NakamaLoginType authType);
}
