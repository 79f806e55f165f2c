using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.Gifts;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Module;
using Bastionfray.Backend.LiveOps.Gifts.Service;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Gifts;

/// <summary>
/// The game's gift inbox: asks the gifts service for the player's gifts, shows each in the menu's
/// message popup, claims it, grants it into the save together with its id (so it is never granted
/// twice) and shows the granted rewards.
/// </summary>
public sealed partial class GiftsManager : Singleton<GiftsManager>, IPendingGifts
{
    [Needs] readonly ServiceRef<CloudSaveManager> _cloudSaveManager = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<GiftsManager> _giftsManager = default;
    [Needs] readonly ServiceRef<AccountPlayLock> _accountPlayLock = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<SdkService<INakamaApiService>> _api = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    public const string NotReadyMessage = "The gifts service is not ready.";
    public const string AccountChangedBeforeClaim = "The gift source or account changed before claiming.";
    public const string NotCompletedMessage = "The gift claim or local reward grant was not completed.";

    readonly Dictionary<string, GiftClaimResult> _failedGrants = new(StringComparer.Ordinal);

    /// <summary>The backend user the inbox works for: the cloud save's user unless a test sets it.</summary>
    internal Func<string?> UserIdSource { get; set; }

    /// <summary>Whether the cloud save is loaded with nothing of another device waiting; a test may set it.</summary>
    internal Func<bool> CloudSaveInSync { get; set; }

    public GiftsManager()
    {
        UserIdSource = CloudSaveUserId;
        CloudSaveInSync = CloudSaveSettled;
        LeaseHeld = () => _accountPlayLock.Value is { HasLease: true };
    }

    public string? LastError { get; private set; }

    public string? CurrentUserId => UserIdSource();

    public bool IsReady =>
        _gameDataManager.Value is { CanSaveState: true, IsReplacingSave: false } && CloudSaveInSync()
        && !string.IsNullOrEmpty(CurrentUserId) && LoggedInUserId() == CurrentUserId
        && GiftsModule.TryGetApi(out IGiftsService? gifts) && gifts!.IsReady;

    protected override DuplicatePolicy Duplicates => DuplicatePolicy.DisableNewcomer;

    protected override void OnDuplicate(GiftsManager existing) => Log.Error("Only one GiftsManager may be active.");

    protected override void OnAwake() => World.Services.Set<IPendingGifts>(this);

    protected override void OnDestroy()
    {
        bool wasInstance = IsLive;
        base.OnDestroy();
        if (wasInstance) World.Services.Remove<IPendingGifts>(this);
    }

    /// <summary>This inbox is the one its world holds.</summary>
    internal bool IsLive => ReferenceEquals(_giftsManager.Value, this);

    string? CloudSaveUserId() => _cloudSaveManager.Value?.NakamaUserId;

    bool CloudSaveSettled() => _cloudSaveManager.Value is { IsReady: true, HasPendingSync: false, UploadBlockedBySync: false };

    string? LoggedInUserId() =>
        _api.Value?.Value is { IsUserAuthenticated: true } api && !string.IsNullOrEmpty(api.UserId) ? api.UserId : null;

    public async Task<IReadOnlyList<PendingGift>?> GetPendingGiftsAsync(CancellationToken token)
    {
        LastError = null;
        token.ThrowIfCancellationRequested();
        if (!IsReady || !GiftsModule.TryGetApi(out IGiftsService? gifts))
        {
            LastError = NotReadyMessage;
            return null;
        }
        var handler = new GiftGrantHandler(this, CurrentUserId!, _gameDataManager.Required.ProgressSave!);
        var recovered = await gifts!.RecoverUnackedGrantsAsync(handler, token);
        if (recovered.IsFailure) Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Previously claimed gifts could not be fully recovered: {0}", recovered.Error));
        List<PendingGift> list = [.. handler.NewlyGranted.Select(ToPending)];
        var pending = await gifts.GetPendingGiftsAsync(token);
        if (pending.IsFailure)
        {
            LastError = pending.Error.ToString();
            return list.Count > 0 ? list : null;
        }
        list.AddRange(pending.Value.OfType<Gift>().Select(ToPending));
        return list;
    }

    static PendingGift ToPending(Gift gift) => new(gift.Id, gift.Message, gift.Items);

    /// <summary>True when the gift is granted in <paramref name="save"/>, now or earlier. A grant made now keeps its currencies
    /// from the counters until the reward screen shows <paramref name="shownAs"/>, when one is given, kept in the save with it.</summary>
    public async Task<bool> ClaimGiftAsync(string giftId, IReadOnlyDictionary<string, int> items, ProgressSave save, string userId, CancellationToken token,
        RewardSet? shownAs = null)
    {
        LastError = null;
        token.ThrowIfCancellationRequested();
        if (CurrentUserId != userId || !IsReady || !GiftsModule.TryGetApi(out IGiftsService? gifts))
            throw new InvalidOperationException(AccountChangedBeforeClaim);
        var handler = new GiftGrantHandler(this, userId, save, shownAs);
        string key = userId + "/" + giftId;
        if (IsProcessed(giftId)) return true;
        var answer = _failedGrants.TryGetValue(key, out GiftClaimResult? earlier)
            ? await gifts!.RetryGrantFailuresAsync(earlier, handler, token)
            : await gifts!.ClaimAndGrantAsync([giftId], handler, token);
        if (answer.Value is { GrantFailures.Count: > 0 } failed) _failedGrants[key] = failed;
        if (!ReferenceEquals(_gameDataManager.Value?.ProgressSave, save) || CurrentUserId != userId) return false;
        if (IsProcessed(giftId))
        {
            _failedGrants.Remove(key);
            return true;
        }
        LastError = answer.IsFailure ? answer.Error.ToString() : NotCompletedMessage;
        return false;
    }

    bool IsProcessed(string giftId) => _gameDataManager.Value?.InventoryData?.ProcessedGiftIds?.Contains(giftId) == true;

    /// <summary>The grant the gifts service calls back: on the main thread, into the save the claim was meant for.</summary>
    internal sealed class GiftGrantHandler(GiftsManager manager, string userId, ProgressSave save, RewardSet? shownAs = null) : IGiftItemGrantHandler
    {
        public const string AccountChanged = "The gift account changed before granting its rewards.";

        public List<Gift> NewlyGranted { get; } = [];

        public Task GrantItemsAsync(Gift gift, CancellationToken cancellationToken)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void Grant()
            {
                try
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    if (!manager.IsAlive || !manager.IsLive || manager.CurrentUserId != userId || !manager.IsReady)
                        throw new InvalidOperationException(AccountChanged);
                    if (manager.GrantGiftRewards(gift.Id, gift.Items ?? [], save, shownAs)) NewlyGranted.Add(gift);
#if DEBUG
                    if (ScriptedGiftClaim.HoldsAcknowledgement)
                    {
                        Log.Info("Scripted gift claim: holding the acknowledgement of gift " + gift.Id + ".");
                        return;
                    }
#endif
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            }
            if (MainThread.IsMainThread) Grant();
            else MainThread.Enqueue(Grant);
            return done.Task;
        }
    }
}
