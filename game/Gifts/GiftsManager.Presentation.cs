using System.Collections;
using System.Runtime.CompilerServices;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Gifts;

// One gift in the menu: its message popup with a claim button, then the reward screen on what was granted.
public sealed partial class GiftsManager
{
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public const double ClaimTimeoutSeconds = 30;

    public IEnumerator PresentGift(PendingGift gift) => PresentGift(gift.Id, gift.Message, gift.Items);

    async Task Claim(string giftId, IReadOnlyDictionary<string, int> items, ProgressSave save, string userId, CancellationToken token, StrongBox<bool> into,
        RewardSet shownAs) =>
        into.Value = await ClaimGiftAsync(giftId, items, save, userId, token, shownAs);

    public IEnumerator PresentGift(string giftId, string message, IReadOnlyDictionary<string, int> items)
    {
        RewardSet rewards;
        try
        {
            rewards = CreateGiftRewards(items);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            yield break;
        }
        if (_uiDirector.Value is not UIDirector { messagePopupUI: not null, RewardUI: not null } director) yield break;
        bool claimRequested = false;
        OWKEventManager.TriggerEventGeneric(EventName.OpenMessageUI, [new EventArgSpec<Action>(() => claimRequested = true) { valueString = message }]);
        if (director.GetCurrentActivePanel()?.GetComponent<MessagePopupUI>() is not { } popup) yield break;
        popup.ShowContents(rewards);
#if DEBUG
        if (ScriptedGiftClaim.PressesClaim)
        {
            Log.Info("Scripted gift claim: pressing Claim.");
            claimRequested = true;
        }
#endif
        ProgressSave? save = _gameDataManager.Value?.ProgressSave;
        string? userId = CurrentUserId;
        if (save is null || userId is null)
        {
            director.CloseMessagePopup(popup);
            yield break;
        }
        CancellationTokenSource? claim = null;
        try
        {
            bool granted = false;
            while (popup.IsAlive && popup.IsActiveAndEnabled && ReferenceEquals(_gameDataManager.Value?.ProgressSave, save) && CurrentUserId == userId)
            {
                if (!claimRequested)
                {
                    yield return null;
                    continue;
                }
                claimRequested = false;
                claim?.Dispose();
                claim = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
                claim.CancelAfter(TimeSpan.FromSeconds(ClaimTimeoutSeconds));
                var answer = new StrongBox<bool>();
                Task claiming = Claim(giftId, items, save, userId, claim.Token, answer, rewards);
                while (!claiming.IsCompleted) yield return null;
                if (claiming.IsFaulted) Log.Exception(claiming.Exception!.GetBaseException());
                if (claiming.IsCompletedSuccessfully && answer.Value)
                {
                    granted = true;
                    break;
                }
                if (!string.IsNullOrEmpty(LastError)) Log.Warning("Gift claim failed: " + LastError);
                popup.AllowClaimRetry();
            }
            director.CloseMessagePopup(popup);
            if (!granted) yield break;
            while (director.IsAlive && director.IsOnTransmissionCooldown) yield return null;
            if (!director.IsAlive || !ReferenceEquals(_gameDataManager.Value?.ProgressSave, save) || CurrentUserId != userId) yield break;
            rewards.Receipt = new GrantReceipt();
            if (!director.TryOpenRewardReceipt(rewards))
            {
                Log.Warning("The gift was granted and saved, but its reward receipt could not open.");
                yield break;
            }
            while (director.IsAlive && (director.HasOpenRewardWindow || director.IsOnTransmissionCooldown)) yield return null;
        }
        finally
        {
            if (director.IsAlive) director.CloseMessagePopup(popup);
            claim?.Dispose();
            // A gift whose reward screen did not open shows in its counters now.
            _noticeGains.Value.Release(NoticeToken.For(rewards));
        }
    }
}
