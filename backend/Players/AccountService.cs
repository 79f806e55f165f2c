using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Players;

/// <summary>The signed-in player's account: read it, rename it, change its avatar, delete it, merge another into it.</summary>
public sealed class AccountService : IAccountService
{
    readonly IAccountClient _client;
    readonly Func<string?>? _currentUserId;
    readonly Func<string?, bool>? _dropPendingUnlinkOf;

    /// <param name="currentUserId">The signed-in user id at the moment of a call; null without a session.</param>
    /// <param name="dropPendingUnlinkOf">Drops the legacy unlink waiting for a deleted account; true when there was one.</param>
    public AccountService(IAccountClient client, Func<string?>? currentUserId, Func<string?, bool>? dropPendingUnlinkOf)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _currentUserId = currentUserId;
        _dropPendingUnlinkOf = dropPendingUnlinkOf;
    }

    public bool IsReady => _client.IsReady;

    IAccountClient GetClient() => _client.IsReady
        ? _client
        : throw new InvalidOperationException("IAccountClient is not initialized. Call NakamaPackage.InitializeServerAsync() first.");

    public Task<Account> GetCurrentAccountAsync(CancellationToken cancellationToken = default) =>
        GetClient().GetAccountAsync(cancellationToken, null)!;

    public Task UpdateDisplayNameAsync(string displayName, CancellationToken cancellationToken = default) =>
        GetClient().UpdateAccountAsync(displayName, null, cancellationToken);

    public Task UpdateAvatarAsync(string avatarUrl, CancellationToken cancellationToken = default) =>
        GetClient().UpdateAccountAsync(null, avatarUrl, cancellationToken);

    public async Task<DeleteAccountResult> DeleteCurrentAccountAsync(CancellationToken cancellationToken = default)
    {
        string? userId = _currentUserId?.Invoke();
        DeleteAccountResult result = await GetClient().DeleteAccountAsync(cancellationToken).ConfigureAwait(false);
        if (result is { Success: true }) DropPendingUnlinkOf(userId);
        return result;
    }

    /// <summary>The deleted account can no longer carry the legacy sticky id, so an unlink waiting for it is moot.
    /// The deletion itself went through, so a store that cannot be written only warns.</summary>
    void DropPendingUnlinkOf(string? deletedUserId)
    {
        try
        {
            if (_dropPendingUnlinkOf?.Invoke(deletedUserId) == true)
                NakamaLogger.Auth.Info("Account deleted: the pending legacy sticky-id unlink scoped to it was dropped (the account no longer exists).");
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Warn("Account deleted, but its pending legacy sticky-id unlink could not be dropped: " + e.Message);
        }
    }

    public Task<MergeAccountResult> MergeFromAccountAsync(string sourceSessionToken, string? overrideToken = null, CancellationToken cancellationToken = default) =>
        GetClient().MergeAccountAsync(sourceSessionToken, overrideToken, cancellationToken);
}
