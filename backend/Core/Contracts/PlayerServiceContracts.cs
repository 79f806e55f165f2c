/*
 * Interfaces through which game code reaches accounts, profiles, presence, user attributes and the
 * inventory, with debug-only operations held in interfaces of their own. Profile, presence and
 * inventory calls that are awaited return a Result with that service's error enum. Account and
 * user calls return plain tasks, so a failure there shows as a failed task or inside the returned
 * object. Each awaited call takes an optional cancellation token.
 */
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.Core.Contracts;

public interface IAccountService
{
    /// <summary>
    /// There is no event for a change of readiness here, so a caller that found it false has to
    /// read it again.
    /// </summary>
    bool IsReady { get; }
    Task<Account> GetCurrentAccountAsync(CancellationToken cancellationToken = default);
    Task UpdateDisplayNameAsync(string displayName, CancellationToken cancellationToken = default);
    Task UpdateAvatarAsync(string avatarUrl, CancellationToken cancellationToken = default);
    Task<DeleteAccountResult> DeleteCurrentAccountAsync(CancellationToken cancellationToken = default);
    /// <summary>
    /// The source account is named by a session token, not by a user id, so the caller must already
    /// hold a session for it.
    /// </summary>
    Task<MergeAccountResult> MergeFromAccountAsync(string sourceSessionToken, string? overrideToken = null, CancellationToken cancellationToken = default);
}

public interface IPlayerProfileService
{
    bool IsReady { get; }
    /// <summary>
    /// The value is nullable apart from the error, so a caller has to check for null even when no
    /// error is reported.
    /// </summary>
    Task<Result<PlayerData?, PlayerProfileError>> GetPlayerProfileAsync(CancellationToken cancellationToken = default);
    Task<Result<PlayerData?, PlayerProfileError>> GetPlayerProfileForUserAsync(string userId, CancellationToken cancellationToken = default);
    /// <summary>
    /// The dictionary's values are not nullable, so a user without a profile can only show as a
    /// missing key; look users up with TryGetValue.
    /// </summary>
    Task<Result<IReadOnlyDictionary<string, PlayerData>, PlayerProfileError>> GetPlayerProfilesForUsersAsync(IEnumerable<string> userIds, CancellationToken cancellationToken = default);
    /// <summary>
    /// The six profile values may be null but have no defaults, so a call has to state each of
    /// them, even to pass only one.
    /// </summary>
    Task<Result<UpdatePlayerProfileResponse?, PlayerProfileError>> UpdatePlayerProfileAsync(string? displayName, string? avatarId, string? avatarUrl,
        string? countryCode, string? frameId, IEnumerable<string>? badgeIds, CancellationToken cancellationToken = default);
    void EvictFromCache(string userId);
    void ClearCache();
}

public interface IPlayerProfileDebugService
{
    Task<Result<PlayerProfileError>> DebugUpdateBadgeAsync(string userId, int bestPosition, string campaignId, int tier, int counter,
        CancellationToken cancellationToken = default);
}

public interface IPresenceService
{
    bool IsReady { get; }

    /// <summary>Fire and forget.</summary>
    void Ping(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata = null);

    /// <summary>
    /// Takes the same status and metadata as Ping, but the task lets the caller wait for the
    /// outcome and see the error.
    /// </summary>
    Task<Result<PresencePingResult?, PresenceError>> PingNowAsync(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata = null,
        CancellationToken cancellationToken = default);
}

public interface IUserService
{
    /// <summary>
    /// Can be null, while the calls below that take a userId need a real one; check it before
    /// passing it on.
    /// </summary>
    string? UserId { get; }
    Task<UserClientAttributes> GetClientAttributesAsync(string userId, CancellationToken cancellationToken = default);
    Task<UserLastActiveTime> GetLastActiveTimeAsync(string userId, CancellationToken cancellationToken = default);
    Task<UserClientAttributes> GetCurrentUserAttributesAsync(CancellationToken cancellationToken = default);
}

public interface IInventoryService
{
    bool IsReady { get; }
    Task<Result<IReadOnlyList<ItemType>, InventoryError>> GetItemTypes(CancellationToken cancellationToken = default);
    Task<Result<SyncResponse?, InventoryError>> SyncInventoryAsync(CancellationToken cancellationToken = default);
    /// <summary>
    /// Takes a list, so several deliveries can be acknowledged in one call; the result carries only
    /// the outcome, not which ids were accepted.
    /// </summary>
    Task<Result<InventoryError>> AcknowledgePendingDeliveryAsync(IReadOnlyList<string> ackIds, CancellationToken cancellationToken = default);
}

public interface IInventoryDebugService
{
    Task<Result<InventoryError>> AddItemsDebug(Owned ownedItems, IReadOnlyList<PendingDeliveryBundle> pendingDeliveryBundles, CancellationToken cancellationToken = default);
    Task<Result<InventoryError>> AddItemTypeDebug(IReadOnlyList<ItemType> itemTypes, CancellationToken cancellationToken = default);
    Task<Result<InventoryError>> DeleteItemTypeDebug(IReadOnlyList<string> itemTypeIds, CancellationToken cancellationToken = default);
    Task<Result<InventoryError>> UnlockPendingDeliveriesDebug(string targetUserId, CancellationToken cancellationToken = default);
}
