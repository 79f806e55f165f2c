using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

/// <summary>Login and link with an e-mail address and a password.</summary>
public sealed class EmailPasswordNakamaAuthenticator : EmailNakamaAuthenticatorBase
{
    public const string LOG_TAG = "EmailPasswordNakamaAuthenticator";

    public EmailPasswordNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService)
        : this(settings, identityService, new EmailLinkCache())
    {
    }

    internal EmailPasswordNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService, EmailLinkCache linkCache)
        : base(settings, identityService, linkCache, LOG_TAG)
    {
    }

    public override string LogTag => LOG_TAG;

    public override string AuthenticatorId => NakamaAuthenticatorIds.EmailPassword;

    public override Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(authenticatorInfo?.Email))
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Email is not set. Set the Email property before calling AuthenticateAsync.");
            return Task.FromException<Session?>(new InvalidOperationException("Email must be set before authenticating with email and password."));
        }
        if (string.IsNullOrEmpty(authenticatorInfo.Password))
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Password is not set. Set the Password property before calling AuthenticateAsync.");
            return Task.FromException<Session?>(new InvalidOperationException("Password must be set before authenticating with email and password."));
        }
        return CancelledAsOperationCancelled(client.AuthenticateEmailAsync(authenticatorInfo.Email, authenticatorInfo.Password, cancellationToken),
            "Email authentication cancelled.", cancellationToken);
    }

    public override async Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(authenticatorInfo?.Email))
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Email is null or empty.");
            return LinkResult.Fail;
        }
        if (string.IsNullOrEmpty(authenticatorInfo.Password))
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Password is null or empty.");
            return LinkResult.Fail;
        }
        try
        {
            await accountClient.LinkEmailAsync(authenticatorInfo.Email, authenticatorInfo.Password, cancellationToken).ConfigureAwait(false);
            LinkCache.SetLinked(true);
            return LinkResult.Success;
        }
        catch (Exception e) when (LinkOutcome(e) is { } outcome)
        {
            return outcome;
        }
    }
}
