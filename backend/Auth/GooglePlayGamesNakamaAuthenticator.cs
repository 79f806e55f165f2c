using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// The platform login method: guest login by device id, login with a Play Games server auth code,
/// and linking the account's Google identity. A fresh code comes from the identity service's sign-in.
/// </summary>
public sealed class GooglePlayGamesNakamaAuthenticator : GoogleNakamaAuthenticatorBase
{
    public const string LOG_TAG = "GooglePlayGamesNakamaAuthenticator";

    static readonly SecondCallLines s_secondCall = new(LOG_TAG,
        "{0} failed ({1}); trying {2} fallback.", "Fallback {0} also failed (RpcException): {1}:{2}.", "Fallback LinkGoogleAsync failed: ");

    public GooglePlayGamesNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService)
        : this(settings, identityService, null)
    {
    }

    internal GooglePlayGamesNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService, UnservedSignIns? unserved)
        : base(settings, identityService, new Method(LOG_TAG, NakamaAuthenticatorIds.GooglePlayGames, AuthProviderType.Google, "Google", "Google Play Games",
            "Server token is null or empty. Try to auth first.", true, "Failed to get user and token auth info. "), unserved)
    {
    }

    private protected override Task<Session?> LoginAsync(INakamaApiClient client, string credential, CancellationToken cancellationToken)
    {
        NakamaLogger.Auth.InfoTag(LOG_TAG, "Authenticating with Google platform token.");
        return client.AuthenticateGoogleWithCodeAsync(credential, cancellationToken);
    }

    public override Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default) =>
        // The server said it serves no link of this kind: it is not asked again.
        IsOfferedByServer
            ? LinkWithCredentialAsync(authenticatorInfo, code => LinkCodeAsync(accountClient, code, cancellationToken), cancellationToken)
            : Task.FromResult(LinkResult.Cancel);

    async Task<LinkResult> LinkCodeAsync(IAccountClient accountClient, string code, CancellationToken cancellationToken)
    {
        try
        {
            return await LinkInOrderAsync(s_secondCall, LinkGoogleWithCode, LinkGoogle, accountClient, code, cancellationToken).ConfigureAwait(false);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unimplemented)
        {
            // Said once: from here on the sign-in is not offered.
            if (IsOfferedByServer) NakamaLogger.Auth.InfoTag(LOG_TAG, "This server takes no Google Play Games sign-in; the account stays a device account.");
            SetNotOffered();
            return LinkResult.Cancel;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.FailedPrecondition)
        {
            // A server that trusts no Google key, or an account with another Google identity: nothing is linked, the device keeps its account.
            NakamaLogger.Auth.InfoTag(LOG_TAG, "The server did not link Google Play Games (" + e.Status.Detail + "); nothing linked.");
            return LinkResult.Cancel;
        }
    }
}
