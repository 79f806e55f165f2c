using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Login and link with an e-mail address and a one-time code the server mails to it: the code comes
/// in the credentials, or the server is asked to send one and the game's verifier collects it.
/// </summary>
public class EmailCodeNakamaAuthenticator : EmailNakamaAuthenticatorBase, IEmailCodeLinkSender
{
    public const string LOG_TAG = "EmailCodeNakamaAuthenticator";
    const string Cancelled = "Email verification cancelled.";

    public EmailCodeNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService)
        : this(settings, identityService, new EmailLinkCache())
    {
    }

    internal EmailCodeNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService, EmailLinkCache linkCache)
        : base(settings, identityService, linkCache, LOG_TAG)
    {
    }

    public override string LogTag => LOG_TAG;

    public override string AuthenticatorId => NakamaAuthenticatorIds.EmailCode;

    public override async Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(authenticatorInfo?.Email))
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Email is not set. Set the Email property before calling AuthenticateAsync.");
            throw new InvalidOperationException("Email must be set before authenticating with email verification code.");
        }
        string email = authenticatorInfo.Email;
        string? code = authenticatorInfo.VerificationCode;
        if (string.IsNullOrEmpty(code))
        {
            IEmailCodeVerifier verifier;
            try
            {
                verifier = GetVerifier();
            }
            catch (InvalidOperationException e)
            {
                NakamaLogger.Auth.ErrorTag(LOG_TAG, e.Message);
                throw new InvalidOperationException("Email code authentication requires IEmailCodeVerifier when VerificationCode is not set (including merge re-auth after a link conflict). Register one via DevozoVezarServices.Add<IEmailCodeVerifier>(...).", e);
            }
            code = await CancelledAsCancelled(async () =>
            {
                await client.AuthenticateEmailRequestCodeAsync(email, cancellationToken).ConfigureAwait(false);
                return await verifier.GetVerificationCodeAsync(email, cancellationToken).ConfigureAwait(false);
            }, cancellationToken).ConfigureAwait(false);
            if (string.IsNullOrEmpty(code))
            {
                NakamaLogger.Auth.WarnTag(LOG_TAG, "Email verification cancelled (no code provided).");
                throw new OperationCanceledException(Cancelled);
            }
        }
        return await CancelledAsOperationCancelled(client.AuthenticateEmailVerifyCodeAsync(email, code, cancellationToken), Cancelled, cancellationToken)
            .ConfigureAwait(false);
    }

    static async Task<string> CancelledAsCancelled(Func<Task<string>> steps, CancellationToken cancellationToken)
    {
        try
        {
            return await steps().ConfigureAwait(false);
        }
        catch (Grpc.Core.RpcException e) when (e.StatusCode == Grpc.Core.StatusCode.Cancelled)
        {
            throw new OperationCanceledException(Cancelled, e, cancellationToken);
        }
    }

    public override async Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(authenticatorInfo?.Email))
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Email is null or empty.");
            return LinkResult.Fail;
        }
        string email = authenticatorInfo.Email;
        string? code = authenticatorInfo.VerificationCode;
        try
        {
            if (string.IsNullOrEmpty(code))
            {
                IEmailCodeVerifier verifier;
                try
                {
                    verifier = GetVerifier();
                }
                catch (InvalidOperationException e)
                {
                    NakamaLogger.Auth.ErrorTag(LOG_TAG, e.Message);
                    return LinkResult.Fail;
                }
                await accountClient.LinkEmailRequestCodeAsync(email, cancellationToken).ConfigureAwait(false);
                code = await verifier.GetVerificationCodeAsync(email, cancellationToken).ConfigureAwait(false);
                if (string.IsNullOrEmpty(code))
                {
                    NakamaLogger.Auth.InfoTag(LOG_TAG, "Email link cancelled (no code provided).");
                    return LinkResult.Cancel;
                }
            }
            await accountClient.LinkEmailVerifyCodeAsync(email, code, cancellationToken).ConfigureAwait(false);
            LinkCache.SetLinked(true);
            return LinkResult.Success;
        }
        catch (Exception e) when (LinkOutcome(e) is { } outcome)
        {
            return outcome;
        }
    }

    /// <summary>Asks the server to mail a login code.</summary>
    public Task RequestAuthenticationCodeAsync(INakamaApiClient client, string email, CancellationToken cancellationToken = default)
    {
        RequireEmail(email);
        NakamaLogger.Auth.InfoTag(LOG_TAG, "Requesting authentication code for email: " + Masked(email));
        return client.AuthenticateEmailRequestCodeAsync(email, cancellationToken);
    }

    /// <summary>Asks the server to mail a link code for the current account.</summary>
    public Task RequestLinkCodeAsync(IAccountClient accountClient, string email, CancellationToken cancellationToken = default)
    {
        RequireEmail(email);
        NakamaLogger.Auth.InfoTag(LOG_TAG, "Requesting link code for email: " + Masked(email));
        return accountClient.LinkEmailRequestCodeAsync(email, cancellationToken);
    }

    /// <summary>The trailer in which the server says, in whole seconds, how long to wait before asking for another code.</summary>
    public const string RetryAfterTrailer = "retry-after";

    /// <summary>How long the server asks to wait before another code when it would not mail one yet; none for any other failure.</summary>
    public static TimeSpan? CodeRequestWait(Exception failure) =>
        failure is Grpc.Core.RpcException { StatusCode: Grpc.Core.StatusCode.ResourceExhausted } refused
        && int.TryParse(refused.Trailers.GetValue(RetryAfterTrailer), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture,
            out int seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : null;

    static void RequireEmail(string email)
    {
        if (!string.IsNullOrEmpty(email)) return;
        NakamaLogger.Auth.ErrorTag(LOG_TAG, "Email is null or empty.");
        throw new ArgumentException("Email must be provided.", nameof(email));
    }
}
