using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.SeasonPass;

namespace Bastionfray.Game.Screens.SeasonPass;

// The player's actions on the screen: a claim, claim-all, the premium offer and leaving. Live claims go to the
// controller and the rebuilt rows animate what changed; the preview only changes its own copies.
public sealed partial class SeasonPassUI
{
    bool CanClaimDisplayedPass =>
        managerPresentation?.Feature is { } feature && observedManager is not null && m_SeasonPass.Value is { } manager
        && string.Equals(manager.PresentationUserId, managerPresentation.UserId, StringComparison.Ordinal)
        && manager.CanClaimPass(feature);

    public void RequestReward(int index, bool premium, bool requiresPurchase)
    {
        if (closing) return;
        if (requiresPurchase)
        {
            RequestPremium();
            return;
        }
        if (index < 0 || index >= rows.Count || (premium && !premiumOwned)) return;
        SeasonPassRowPresentation row = rows[index];
        SeasonPassRewardPresentation? reward = premium ? row.Premium : row.Free;
        if (reward is not { Claimed: false } || (reward.HasClaimState ? reward.RequiredTokens : row.ExperienceRequired) > displayedXp) return;
        if (preview)
        {
            reward.Claimed = true;
            RefreshVisuals();
            feedback?.Claim(index, premium, 0, true);
            return;
        }
        feedback?.RequestClick();
        if (Live) ClaimManagerReward(index, premium);
        else ClaimRequested?.Invoke(index, premium);
    }

    void ClaimManagerReward(int index, bool premium)
    {
        if (!CanClaimDisplayedPass || index < 0 || index >= rows.Count) return;
        SeasonPassRowPresentation row = rows[index];
        ISeasonPassScreens manager = m_SeasonPass.Required;
        if ((premium ? row.Premium : row.Free) is not { } reward || !manager.CanClaim(reward.TrackId, row.Milestone)) return;
        SeasonPassClaim payout = manager.Claim(reward.TrackId, row.Milestone);
        if (!payout.Success) Log.Warning("Season pass claim failed: " + payout.Error);
        RefreshManagerPresentation(false);
        if (payout.Success) PresentClaimPayout(index, premium, payout);
    }

    void PresentClaimPayout(int index, bool premium, SeasonPassClaim payout)
    {
        if (!payout.Success || payout.Rewards is not { } rewards) return;
        if (payout.RequiresRewardScreen) m_SeasonPass.Value?.PresentClaimReward(payout);
        else feedback?.CollectGrantedReward(index, premium, rewards);
    }

    public void RequestClaimAll()
    {
        if (closing || rows.Count == 0) return;
        if (preview)
        {
            int order = 0;
            for (int i = 0; i < rows.Count; i++)
            {
                if (displayedXp < rows[i].ExperienceRequired) continue;
                if (rows[i].Free is { Claimed: false } free)
                {
                    free.Claimed = true;
                    feedback?.Claim(i, false, order++, true);
                }
                if (premiumOwned && rows[i].Premium is { Claimed: false } paid)
                {
                    paid.Claimed = true;
                    feedback?.Claim(i, true, order++, true);
                }
            }
            RefreshVisuals();
            return;
        }
        feedback?.RequestClick();
        if (!Live)
        {
            ClaimAllRequested?.Invoke();
            return;
        }
        if (!CanClaimDisplayedPass) return;
        ISeasonPassScreens manager = m_SeasonPass.Required;
        IReadOnlyList<SeasonPassClaim> payouts = manager.ClaimAll();
        RefreshManagerPresentation(false);
        foreach (SeasonPassClaim payout in payouts)
        {
            if (!payout.Success || payout.Rewards is null || payout.RequiresRewardScreen) continue;
            int row = rows.FindIndex(r => r.Milestone == payout.Milestone);
            PresentClaimPayout(row, payout.TrackId == PremiumTrackId, payout);
        }
        foreach (SeasonPassClaim payout in payouts)
            if (payout.Success && payout.RequiresRewardScreen) manager.PresentClaimReward(payout);
    }

    const string PremiumTrackId = SeasonPassKeys.PremiumTrack;

    public void RequestPremium()
    {
        if (closing || premiumOwned || rows.Count == 0 || premiumOffer is not null) return;
        feedback?.RequestClick();
        OWKEventManager.TriggerEventGeneric(EventName.OpenSeasonPassPremiumPopup, [new EventArgSpec<SeasonPassUI>(this)]);
    }

    /// <summary>The director remembers the premium popup it opened over this screen, and forgets it when it closes.</summary>
    public void BindPremiumOffer(SeasonPassPremiumPopupUI? popup) => premiumOffer = popup;

    public bool HasPremiumOffer => premiumOffer is not null;

    /// <summary>What the premium popup opened over this screen shows; live ids only for the controller's own pass.</summary>
    public SeasonPassPremiumPopupUI.Initialization GetPremiumOfferInitialization()
    {
        SeasonPassShownPass? feature = Live ? managerPresentation?.Feature : null;
        return new SeasonPassPremiumPopupUI.Initialization
        {
            Rows = [.. rows],
            Price = PremiumPrice,
            IsPreview = preview,
            CanPurchase = preview || Live || premiumPurchaseAvailable,
            EndTick = seasonEndTick,
            Duration = SeasonTimer?.Timer?.Text ?? "",
            HeroType = featuredHeroType,
            ContainerId = feature?.ContainerId,
            InstanceId = feature?.InstanceId,
        };
    }

    public void ConfirmPremiumPurchase()
    {
        if (preview) SetPremiumOwned(true);
        else PremiumPurchaseRequested?.Invoke();
    }

    public void SetPremiumOwned(bool owned)
    {
        if (!owned)
        {
            premiumOwned = false;
            RefreshVisuals();
            return;
        }
        bool before = premiumOwned;
        premiumOwned = true;
        RefreshVisuals();
        if (premiumOffer is not null) OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        if (before) return;
        feedback?.PremiumUnlocked(rows, displayedXp);
        RequestRewardFocus();
    }

    public void SetPremiumOfferPrice(string localizedPrice, bool available)
    {
        premiumPrice = localizedPrice ?? "";
        premiumPurchaseAvailable = available;
        if (!preview && OpenOffer is { } popup) popup.SetPrice(premiumPrice, available);
    }

    SeasonPassPremiumPopupUI? OpenOffer => premiumOffer is { IsAlive: true } popup ? popup : null;

    public string PremiumPrice => preview ? previewPrice : premiumPrice;
    public bool PremiumPurchaseAvailable => premiumPurchaseAvailable;

    public void ResetPremiumPurchase() => OpenOffer?.ResetPurchase();

    public void ClosePanel()
    {
        if (premiumOffer is not null)
        {
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return;
        }
        if (closing || !IsActiveAndEnabled) return;
        closing = true;
        if (feedback is not null) feedback.Close(CompleteClose);
        else CompleteClose();
    }

    void CompleteClose() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);

    public override void ScreenCancel() => ClosePanel();

    public override void ScreenSubmit() => OpenOffer?.Confirm();
}
