/*
 * Handles what the player does on the season pass screen: claiming one reward or all of them,
 * opening and confirming the premium offer, and closing. Claims first check the state shared with
 * the rest of the class, such as the rows, the displayed XP, premium ownership and the closing
 * flag. They then take one of three paths: the preview marks its rows directly, live mode calls
 * the season pass port and refreshes the snapshot before showing payouts, and otherwise an event
 * is raised. While a premium popup is bound, closing goes to the popup first.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.SeasonPass;

namespace Bastionfray.Game.Screens.SeasonPass;

// The player's actions on the screen: a claim, claim-all, the premium offer and leaving. Live claims go to the
// controller and the rebuilt rows animate what changed; the preview only changes its own copies.
public sealed partial class SeasonPassUI
{
    /// <summary>
    /// The snapshot on screen must belong to the user the port presents now; after an account
    /// switch the ids differ and claims stay blocked until a refresh reads the new user's pass.
    /// </summary>
    bool CanClaimDisplayedPass =>
        _managerPresentation?.Feature is { } feature && _observedManager is not null && _seasonPass.Value is { } manager
        && string.Equals(manager.PresentationUserId, _managerPresentation.UserId, StringComparison.Ordinal)
        && manager.CanClaimPass(feature);

    public void RequestReward(int index, bool premium, bool requiresPurchase)
    {
        if (_closing) return;
        if (requiresPurchase)
        {
            RequestPremium();
            return;
        }
        if (index < 0 || index >= _rows.Count || (premium && !_premiumOwned)) return;
        SeasonPassRowPresentation row = _rows[index];
        SeasonPassRewardPresentation? reward = premium ? row.Premium : row.Free;
        // The threshold is the reward's own RequiredTokens when it carries claim state, otherwise
        // the row's ExperienceRequired. With 250 displayed XP a row at 300 is ignored, while one
        // at 250 passes.
        if (reward is not { Claimed: false } || (reward.HasClaimState ? reward.RequiredTokens : row.ExperienceRequired) > _displayedXp) return;
        if (_preview)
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
        if (!CanClaimDisplayedPass || index < 0 || index >= _rows.Count) return;
        SeasonPassRowPresentation row = _rows[index];
        ISeasonPassScreens manager = _seasonPass.Required;
        if ((premium ? row.Premium : row.Free) is not { } reward || !manager.CanClaim(reward.TrackId, row.Milestone)) return;
        SeasonPassClaim payout = manager.Claim(reward.TrackId, row.Milestone);
        if (!payout.Success) Log.Warning("Season pass claim failed: " + payout.Error);
        // The refresh comes before the payout is shown: rebuilding rows calls
        // feedback.ResetPresentation, which would otherwise run after the payout's feedback had
        // begun. A failed claim refreshes too, so the rows follow the controller's state.
        RefreshManagerPresentation(false);
        if (payout.Success) PresentClaimPayout(index, premium, payout);
    }

    void PresentClaimPayout(int index, bool premium, SeasonPassClaim payout)
    {
        if (!payout.Success || payout.Rewards is not { } rewards) return;
        if (payout.RequiresRewardScreen) _seasonPass.Value?.PresentClaimReward(payout);
        else feedback?.CollectGrantedReward(index, premium, rewards);
    }

    public void RequestClaimAll()
    {
        if (_closing || _rows.Count == 0) return;
        if (_preview)
        {
            // Counts claims made, not rows, so feedback gets a sequence without gaps: free and
            // premium on row 0 and free on row 2 give 0, 1 and 2.
            int order = 0;
            for (int i = 0; i < _rows.Count; i++)
            {
                if (_displayedXp < _rows[i].ExperienceRequired) continue;
                if (_rows[i].Free is { Claimed: false } free)
                {
                    free.Claimed = true;
                    feedback?.Claim(i, false, order++, true);
                }
                if (_premiumOwned && _rows[i].Premium is { Claimed: false } paid)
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
        ISeasonPassScreens manager = _seasonPass.Required;
        IReadOnlyList<SeasonPassClaim> payouts = manager.ClaimAll();
        RefreshManagerPresentation(false);
        foreach (SeasonPassClaim payout in payouts)
        {
            if (!payout.Success || payout.Rewards is null || payout.RequiresRewardScreen) continue;
            // A payout names its milestone, not a row, so the index is looked up in the rows as
            // they stand after the refresh.
            int row = _rows.FindIndex(r => r.Milestone == payout.Milestone);
            PresentClaimPayout(row, payout.TrackId == PremiumTrackId, payout);
        }
        // Payouts that need a reward screen wait for this second pass, after the ones collected on
        // the panel itself.
        foreach (SeasonPassClaim payout in payouts)
            if (payout.Success && payout.RequiresRewardScreen) manager.PresentClaimReward(payout);
    }

    const string PremiumTrackId = SeasonPassKeys.PremiumTrack;

    public void RequestPremium()
    {
        if (_closing || _premiumOwned || _rows.Count == 0 || _premiumOffer is not null) return;
        feedback?.RequestClick();
        OWKEventManager.TriggerEventGeneric(EventName.OpenSeasonPassPremiumPopup, [new EventArgSpec<SeasonPassUI>(this)]);
    }

    /// <summary>The director remembers the premium popup it opened over this screen, and forgets it when it closes.</summary>
    public void BindPremiumOffer(SeasonPassPremiumPopupUI? popup) => _premiumOffer = popup;

    public bool HasPremiumOffer => _premiumOffer is not null;

    /// <summary>What the premium popup opened over this screen shows; live ids only for the controller's own pass.</summary>
    public SeasonPassPremiumPopupUI.Initialization GetPremiumOfferInitialization()
    {
        SeasonPassShownPass? feature = Live ? _managerPresentation?.Feature : null;
        return new SeasonPassPremiumPopupUI.Initialization
        {
            Rows = [.. _rows],
            Price = PremiumPrice,
            IsPreview = _preview,
            CanPurchase = _preview || Live || _premiumPurchaseAvailable,
            EndTick = _seasonEndTick,
            Duration = SeasonTimer?.Timer?.Text ?? "",
            HeroType = _featuredHeroType,
            ContainerId = feature?.ContainerId,
            InstanceId = feature?.InstanceId,
        };
    }

    public void ConfirmPremiumPurchase()
    {
        // Only the preview grants ownership here. Otherwise the event just asks for a purchase,
        // and ownership comes separately through SetPremiumOwned or a refreshed snapshot.
        if (_preview) SetPremiumOwned(true);
        else PremiumPurchaseRequested?.Invoke();
    }

    public void SetPremiumOwned(bool owned)
    {
        if (!owned)
        {
            _premiumOwned = false;
            RefreshVisuals();
            return;
        }
        // The earlier value is kept so that the unlock feedback and the new focus run only on the
        // change from locked to owned; a repeated true still redraws and dismisses the popup.
        bool before = _premiumOwned;
        _premiumOwned = true;
        RefreshVisuals();
        if (_premiumOffer is not null) OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        if (before) return;
        feedback?.PremiumUnlocked(_rows, _displayedXp);
        RequestRewardFocus();
    }

    public void SetPremiumOfferPrice(string localizedPrice, bool available)
    {
        _premiumPrice = localizedPrice ?? "";
        _premiumPurchaseAvailable = available;
        if (!_preview && OpenOffer is { } popup) popup.SetPrice(_premiumPrice, available);
    }

    SeasonPassPremiumPopupUI? OpenOffer => _premiumOffer is { IsAlive: true } popup ? popup : null;

    public string PremiumPrice => _preview ? previewPrice : _premiumPrice;
    public bool PremiumPurchaseAvailable => _premiumPurchaseAvailable;

    public void ResetPremiumPurchase() => OpenOffer?.ResetPurchase();

    public void ClosePanel()
    {
        // The popup takes the cancel first and the panel stays open with _closing still false, so
        // leaving fully takes a second call.
        if (_premiumOffer is not null)
        {
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return;
        }
        if (_closing || !IsActiveAndEnabled) return;
        // Set before the closing feedback starts, so claims, premium requests and live updates are
        // refused while it plays. OnDisable and RefreshPresentation clear it.
        _closing = true;
        if (feedback is not null) feedback.Close(CompleteClose);
        else CompleteClose();
    }

    void CompleteClose() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);

    public override void ScreenCancel() => ClosePanel();

    public override void ScreenSubmit() => OpenOffer?.Confirm();
}
