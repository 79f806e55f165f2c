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

    static readonly SecondCallLines s_secondCall = new(LOG_TAG, "{0} failed ({1}). Trying {2} fallback.", "{0} fallback failed: {1}:{2}");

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

    public override Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default) =>
        LinkWithCredentialAsync(authenticatorInfo, credential => GoogleSignInAuthConfig.TokenMode == GoogleSignInTokenMode.AuthCode
            ? LinkWithAuthCodeFirstAsync(accountClient, credential, cancellationToken)
            : LinkWithIdTokenFirstAsync(accountClient, credential, cancellationToken), cancellationToken);

    public static Task<LinkResult> LinkWithIdTokenFirstAsync(IAccountClient accountClient, string credential, CancellationToken cancellationToken) =>
        LinkInOrderAsync(s_secondCall, LinkGoogle, LinkGoogleWithCode, accountClient, credential, cancellationToken);

    public static Task<LinkResult> LinkWithAuthCodeFirstAsync(IAccountClient accountClient, string credential, CancellationToken cancellationToken) =>
        LinkInOrderAsync(s_secondCall, LinkGoogleWithCode, LinkGoogle, accountClient, credential, cancellationToken);
}
