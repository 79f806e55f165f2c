using System.Collections;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.SeasonPass;

// The featured hero of the premium track: granted into the save (on disk before the intent notes it
// was queued), then shown once on the reward screen, and taken off the pending list only after the
// player saw it with the same save loaded.
public sealed partial class BattlePassManager
{
    public const string HeroWaitsForSave = "Featured hero unlock is waiting for the matching game save.";
    public const string InvalidFeaturedHero = "Premium pass has an invalid featured hero.";

    bool presentingHeroUnlock;
    bool purchasedHeroPopupRequested;
    object? purchasedHeroPopupSave;
    string? purchasedHeroPopupOwner;
    HeroType? purchasedHeroPopupHero;
    Routine? premiumHeroPresentationRetry;

    public string? PremiumHeroSaveOwnerId => CloudSaveOwner();

    public bool CanSavePremiumHero =>
        HasLoadedAccount && LeaseHeld() && !string.IsNullOrEmpty(CloudSaveReadyUser())
        && string.Equals(CloudSaveReadyUser(), LocalSaveUserId, StringComparison.Ordinal) && HasMatchingPremiumReceiptSave(LocalSaveUserId);

    bool HasHeroSet(HeroType hero) => Enum.IsDefined(hero) && m_ItemFactory.Value?.GetHeroSet(hero) is not null;

    public void SavePremiumHeroUnlock(int heroType, BattlePassProgressStore.Purchase? purchase, bool syncCloud, string? paidReceiptOwner)
    {
        if (paidReceiptOwner is not null ? !HasMatchingPremiumReceiptSave(paidReceiptOwner) : !CanSavePremiumHero)
            throw new InvalidOperationException(HeroWaitsForSave);
        var hero = (HeroType)heroType;
        if (!Enum.IsDefined(hero)) throw new InvalidOperationException(InvalidFeaturedHero);
        GameDataManager root = m_GameDataManager.Required;
        bool newly = m_ProgressManager.Required.UnlockSeasonPassHero(hero);
        bool queued = false;
        if (purchase is { Paid: true, HeroUnlockQueued: false })
        {
            ProgressSave save = root.ProgressSave!;
            save.PendingSeasonPassHeroUnlocks ??= [];
            if (!save.PendingSeasonPassHeroUnlocks.Contains(hero)) save.PendingSeasonPassHeroUnlocks.Add(hero);
            save.ChangeData();
            queued = true;
        }
        root.SaveData(true);
        if (queued) GetProgressStore()?.MarkHeroUnlockQueued(purchase!.ContainerId, purchase.InstanceId);
        else if (!newly) return;
        OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        if (syncCloud) m_CloudSaveManager.Value?.SaveAndSyncNow();
    }

    async Task QueuePaidPremiumHeroBeforeSyncAsync(BattlePassProgressStore store, BattlePassProgressStore.Purchase purchase, object? checkoutSave,
        CancellationToken cancellationToken)
    {
        bool Matching() => string.Equals(GetProgressStore()?.UserId, store.UserId, StringComparison.Ordinal) && ReferenceEquals(CurrentProgressSection, checkoutSave);
        while (Matching() && !HasMatchingPremiumReceiptSave(store.UserId))
        {
            cancellationToken.ThrowIfCancellationRequested();
            await Task.Yield();
        }
        if (!Matching()) throw new InvalidOperationException("Season pass purchase save changed before hero presentation.");
        if (purchase.HeroType is not { } hero) throw new InvalidOperationException("Paid season pass has no featured hero.");
        BattlePassProgressStore.Purchase current = store.FindPurchase(purchase.ContainerId, purchase.InstanceId) ?? purchase;
        if (!current.HeroUnlockQueued || m_ProgressManager.Value?.HasSeasonPassHero((HeroType)hero) != true)
            SavePremiumHeroUnlock(hero, current, false, store.UserId);
        PresentPendingPremiumHeroUnlock(fromPurchase: true);
        NotifyStateChanged();
        if (!Matching()) throw new InvalidOperationException("Season pass purchase save changed while queuing hero presentation.");
    }

    public void PresentPremiumStoreReceipt(string transactionId)
    {
        try
        {
            if (GetProgressStore() is not { } store || store.FindTransaction(transactionId) is not { Paid: true, HeroType: { } hero } intent) return;
            if (!HasMatchingPremiumReceiptSave(store.UserId)) return;
            SavePremiumHeroUnlock(hero, intent, false, store.UserId);
            PresentPendingPremiumHeroUnlock(fromPurchase: true, (HeroType)hero);
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning("Season pass IAP receipt presentation: " + e.Message);
        }
    }

    /// <summary>Grants at most one missed featured hero per call: a paid one not yet queued, or a premium track unlocked elsewhere.</summary>
    public void RecoverPremiumHeroUnlocks()
    {
        if (IsBusy || purchasingPremium || !CanSavePremiumHero) return;
        try
        {
            if (GetProgressStore() is not { } store) return;
            foreach (BattlePassProgressStore.Purchase intent in store.Purchases.ToList())
            {
                if (!intent.Paid || intent.HeroType is not { } hero) continue;
                if (intent.HeroUnlockQueued && m_ProgressManager.Value?.HasSeasonPassHero((HeroType)hero) == true) continue;
                SavePremiumHeroUnlock(hero, intent, true, null);
                return;
            }
            foreach (BattlePassFeatureInfo pass in Features)
            {
                if (!pass.IsReady || !pass.Tracks.TryGetValue(PremiumTrackId, out var track) || track is not { Locked: false }) continue;
                BattlePassProgressStore.Purchase? intent = store.FindPurchase(pass.ContainerId, pass.InstanceId);
                int hero = intent?.HeroType ?? pass.HeroType;
                if (m_ProgressManager.Value?.HasSeasonPassHero((HeroType)hero) == true && intent is not { Paid: true, HeroUnlockQueued: false }) continue;
                SavePremiumHeroUnlock(hero, intent, true, null);
                store.CompletePurchase(pass.ContainerId, pass.InstanceId);
                return;
            }
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning("Season pass hero unlock: " + e.Message);
        }
    }

    public void PresentPendingPremiumHeroUnlock(bool fromPurchase = false, HeroType? preferredHero = null)
    {
        if (!SeasonPassMode) return;
        GameDataManager? root = m_GameDataManager.Value;
        object? save = root?.ProgressSave;
        if (!ReferenceEquals(save, purchasedHeroPopupSave) || PremiumHeroSaveOwnerId != purchasedHeroPopupOwner)
        {
            purchasedHeroPopupRequested = false;
            purchasedHeroPopupHero = null;
        }
        if (fromPurchase && save is not null)
        {
            purchasedHeroPopupRequested = true;
            purchasedHeroPopupSave = save;
            purchasedHeroPopupOwner = PremiumHeroSaveOwnerId;
            if (preferredHero is not null) purchasedHeroPopupHero = preferredHero;
            premiumHeroPresentationRetry ??= StartRoutine(RetryPurchasedPremiumHeroPresentation());
        }
        bool requested = purchasedHeroPopupRequested;
        if ((!IsFeatureEnabled && !requested) || presentingHeroUnlock) return;
        if (requested ? !HasMatchingPremiumReceiptSave(purchasedHeroPopupOwner) : purchasingPremium || !CanSavePremiumHero) return;
        if (root?.ProgressSave?.PendingSeasonPassHeroUnlocks is not { Count: > 0 } pending)
        {
            purchasedHeroPopupRequested = false;
            return;
        }
        UIDirector? director = m_UIDirector.Value;
        if (requested && director?.GetCurrentActivePanel()?.GetType().Name == "SeasonPassPremiumPopupUI")
            OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        if (director is null || director.IsInForgeOrSeasonPassPopup
            || (!requested && !(director.IsMainMenuFocused || director.GetCurrentActivePanel()?.GetType().Name == "SeasonPassUI"))
            || director.IsInLootboxUI || director.IsOnTransmissionCooldown || m_SequenceManager.Value is not { } sequences
            || (!requested && sequences.IsInSequence) || root.SetPauseFunctionDisable)
            return;
        HeroType? chosen = requested && purchasedHeroPopupHero is { } wanted && pending.Contains(wanted)
            ? wanted
            : pending.Cast<HeroType?>().FirstOrDefault(h => HasHeroSet(h!.Value));
        if (chosen is { } hero && pending.Contains(hero) && HasHeroSet(hero)) StartRoutine(PresentPremiumHeroUnlock(hero));
    }

    IEnumerator PresentPremiumHeroUnlock(HeroType hero)
    {
        presentingHeroUnlock = true;
        GameDataManager? root = m_GameDataManager.Value;
        ProgressSave? section = root?.ProgressSave;
        string? owner = PremiumHeroSaveOwnerId;
        SequenceManager? sequences = m_SequenceManager.Value;
        bool tookLock = false;
        try
        {
            if (sequences is not null)
            {
                if (!sequences.IsInSequence) sequences.IsInSequence = tookLock = true;
                sequences.ResetSkip();
            }
            var receipt = new RewardSet
            {
                RewardType = RewardContextType.UnlockHero, TriggerContext = TriggerContext.Other, RewardsAlreadyGranted = true,
                heroes = [new HeroReward { HeroType = hero, HeroLevel = m_ProgressManager.Value?.GetHeroSave(hero).Level ?? 1 }],
            };
            if (m_UIDirector.Value is not { } director || !director.TryOpenRewardReceipt(receipt)) yield break;
            purchasedHeroPopupRequested = false;
            purchasedHeroPopupHero = null;
            yield return null;
            if (m_UIDirector.Value is not { IsInLootboxUI: true }) yield break;
            bool Unchanged() => ReferenceEquals(m_GameDataManager.Value, root) && ReferenceEquals(root?.ProgressSave, section) && PremiumHeroSaveOwnerId == owner;
            while (m_UIDirector.Value is { } shown && (shown.IsInLootboxUI || shown.IsOnTransmissionCooldown))
            {
                if (!Unchanged()) yield break;
                yield return null;
            }
            if (!Unchanged() || !HasMatchingPremiumReceiptSave(owner) || section?.PendingSeasonPassHeroUnlocks is not { } list) yield break;
            list.Remove(hero);
            section.ChangeData();
            root!.SaveData(true);
            m_CloudSaveManager.Value?.SaveAndSyncNow();
        }
        finally
        {
            presentingHeroUnlock = false;
            if (tookLock && m_SequenceManager.Value is { } still) still.IsInSequence = false;
        }
    }

    IEnumerator RetryPurchasedPremiumHeroPresentation()
    {
        try
        {
            yield return null;
            while (purchasedHeroPopupRequested)
            {
                PresentPendingPremiumHeroUnlock();
                yield return null;
            }
        }
        finally { premiumHeroPresentationRetry = null; }
    }
}
