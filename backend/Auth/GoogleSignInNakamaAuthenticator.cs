using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Login and link with a Google Sign-In credential: an id token or a server auth code, as the
/// process's token mode says; a credential the server rejects as the wrong kind is tried once the other way.
/// </summary>
public sealed class GoogleSignInNakamaAuthenticator : GoogleNakamaAuthenticatorBase
{
    public const string LOG_TAG = "GoogleSignInNakamaAuthenticator";

    public GoogleSignInNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService)
        : base(settings, identityService, new Method(LOG_TAG, NakamaAuthenticatorIds.GoogleSignIn, AuthProviderType.GoogleSignIn, "Google Sign-In", "Google Sign-In",
            "Token absent in authenticator info; fetching from Identity.", false, "Failed to get Google Sign-In auth info: "))
    {
    }

    private protected override Task<Session?> LoginAsync(INakamaApiClient client, string credential, CancellationToken cancellationToken)
    {
        NakamaLogger.Auth.InfoTagFormat(LOG_TAG, "Authenticating with Google Sign-In token (mode={0})", GoogleSignInAuthConfig.TokenMode);
        return AuthenticateWithConfiguredModeAsync(client, credential, cancellationToken);
    }

    public static async Task<Session?> AuthenticateWithConfiguredModeAsync(INakamaApiClient client, string credential, CancellationToken cancellationToken)
    {
        bool idToken = GoogleSignInAuthConfig.TokenMode == GoogleSignInTokenMode.IdToken;
        try
        {
            return idToken
                ? await client.AuthenticateGoogleAsync(credential, cancellationToken).ConfigureAwait(false)
                : await client.AuthenticateGoogleWithCodeAsync(credential, cancellationToken).ConfigureAwait(false);
        }
        catch (RpcException e) when (e.IsWrongTokenKind())
        {
            NakamaLogger.Auth.WarnTagFormat(LOG_TAG, "Primary Google auth RPC failed ({0}); trying alternate token mode.", e.StatusCode);
        }
        return idToken
            ? await client.AuthenticateGoogleWithCodeAsync(credential, cancellationToken).ConfigureAwait(false)
            : await client.AuthenticateGoogleAsync(credential, cancellationToken).ConfigureAwait(false);
    }

    public override async Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        (string? credential, LinkResult failure) = await CredentialForLinkAsync(authenticatorInfo, cancellationToken).ConfigureAwait(false);
        if (credential is null) return failure;
        LinkResult linked;
        try
        {
            linked = GoogleSignInAuthConfig.TokenMode == GoogleSignInTokenMode.AuthCode
                ? await LinkWithAuthCodeFirstAsync(accountClient, credential, cancellationToken).ConfigureAwait(false)
                : await LinkWithIdTokenFirstAsync(accountClient, credential, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return LinkResult.Cancel;
        }
        catch (Exception e) when (LogLinkFailure(e))
        {
            throw;
        }
        if (linked == LinkResult.Success) SetLinked(true);
        return linked;
    }

    public static Task<LinkResult> LinkWithIdTokenFirstAsync(IAccountClient accountClient, string credential, CancellationToken cancellationToken) =>
        LinkInOrderAsync(
            () => accountClient.LinkGoogleAsync(credential, cancellationToken), "LinkGoogleAsync",
            () => accountClient.LinkGoogleWithCodeAsync(credential, cancellationToken), "LinkGoogleWithCodeAsync");

    public static Task<LinkResult> LinkWithAuthCodeFirstAsync(IAccountClient accountClient, string credential, CancellationToken cancellationToken) =>
        LinkInOrderAsync(
            () => accountClient.LinkGoogleWithCodeAsync(credential, cancellationToken), "LinkGoogleWithCodeAsync",
            () => accountClient.LinkGoogleAsync(credential, cancellationToken), "LinkGoogleAsync");

    static async Task<LinkResult> LinkInOrderAsync(Func<Task> primary, string primaryName, Func<Task> fallback, string fallbackName)
    {
        try
        {
            await primary().ConfigureAwait(false);
            return LinkResult.Success;
        }
        catch (RpcException e) when (e.StatusCode is StatusCode.AlreadyExists or StatusCode.Cancelled)
        {
            return e.StatusCode == StatusCode.AlreadyExists ? LinkResult.AnotherAccountAlreadyExists : LinkResult.Cancel;
        }
        catch (RpcException e) when (e.IsWrongTokenKind())
        {
            NakamaLogger.Auth.WarnTagFormat(LOG_TAG, "{0} failed ({1}). Trying {2} fallback.", primaryName, e.StatusCode, fallbackName);
        }
        try
        {
            await fallback().ConfigureAwait(false);
            return LinkResult.Success;
        }
        catch (RpcException e) when (e.StatusCode is StatusCode.AlreadyExists or StatusCode.Cancelled)
        {
            return e.StatusCode == StatusCode.AlreadyExists ? LinkResult.AnotherAccountAlreadyExists : LinkResult.Cancel;
        }
        catch (RpcException e)
        {
            NakamaLogger.Auth.ErrorTagFormat(LOG_TAG, "{0} fallback failed: {1}:{2}", fallbackName, e.StatusCode, e);
            return LinkResult.Fail;
        }
    }
}
