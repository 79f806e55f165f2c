/*
 * Defines the account operations a signed-in player can make, on top of the readiness members
 * inherited from INakamaClient. Most calls return a bare Task, so a failure can reach the caller
 * only through that task; merge, delete and device unlink return a result to inspect as well. The
 * cancellation token is required throughout, so each caller has to decide what ends its call.
 */
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The player's account: read, update, merge, delete, and the links to each login provider.</summary>
public interface IAccountClient : INakamaClient
{
    /// <summary>Authorised by <paramref name="sessionToken"/> when given, else by the current session.</summary>
    Task<Account?> GetAccountAsync(CancellationToken cancellationToken, string? sessionToken = null);

    /// <summary>Each value is sent only when it is not null.</summary>
    Task UpdateAccountAsync(string? displayName, string? avatarUrl, CancellationToken cancellationToken);

    /// <summary>
    /// The account merged from is identified by its own session token, not by a user id, so the
    /// caller must hold a session for it.
    /// </summary>
    Task<MergeAccountResult> MergeAccountAsync(string fromAccountSessionToken, string? overrideToken, CancellationToken cancellationToken);

    Task<DeleteAccountResult> DeleteAccountAsync(CancellationToken cancellationToken);

    Task LinkAppleAsync(string token, CancellationToken cancellationToken);

    Task LinkGameCenterAsync(AccountGameCenter account, CancellationToken cancellationToken);

    Task LinkDeviceAsync(string deviceId, CancellationToken cancellationToken);

    Task LinkEmailAsync(string email, string password, CancellationToken cancellationToken);

    Task LinkFacebookAsync(string token, CancellationToken cancellationToken);

    Task LinkGoogleAsync(string token, CancellationToken cancellationToken);

    Task LinkGoogleWithCodeAsync(string code, CancellationToken cancellationToken);

    /// <summary>
    /// First half of linking by e-mail code; LinkEmailVerifyCodeAsync then takes the same address
    /// with the code the player received.
    /// </summary>
    Task LinkEmailRequestCodeAsync(string email, CancellationToken cancellationToken);

    Task LinkEmailVerifyCodeAsync(string email, string code, CancellationToken cancellationToken);

    Task UnlinkAppleAsync(CancellationToken cancellationToken);

    Task UnlinkGameCenterAsync(CancellationToken cancellationToken);

    Task<UnlinkDeviceResult> UnlinkDeviceAsync(string deviceId, bool force, CancellationToken cancellationToken);

    Task UnlinkEmailAsync(CancellationToken cancellationToken);

    Task UnlinkFacebookAsync(CancellationToken cancellationToken);

    Task UnlinkGoogleAsync(CancellationToken cancellationToken);
}
