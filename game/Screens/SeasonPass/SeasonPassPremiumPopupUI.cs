/*
 * Shows the premium offer and leads it through purchase and closing. InitUI fills the reward
 * views, and when both pass ids are given it switches to live mode, where the popup runs the
 * checkout itself. Events, focus and the timer only raise a refresh flag; Update consumes it and
 * RefreshLiveOffer then works out price, availability and pending state, or closes the popup once
 * the pass is paid or unlocked. OnDisable undoes the subscriptions and the input block and tells
 * the opener, so InitUI has to follow each time the panel is enabled.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards.League;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>
/// The offer of the current pass's premium track: what it holds, the time left, the price and one purchase button.
/// Live (container and instance given) it buys the pass itself and follows the controller; otherwise it calls the opener back.
/// </summary>
public sealed class SeasonPassPremiumPopupUI : UIPanel
{
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;
    [Needs] readonly ServiceRef<ISeasonPassScreens> _seasonPass = default;
    [Needs] readonly ServiceRef<IAPManager> _iapManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;

    public sealed class Initialization
    {
        public IReadOnlyList<SeasonPassRowPresentation> Rows = [];
        /// <summary>
        /// A null or blank price is shown as a dash and makes the offer unavailable, whatever
        /// CanPurchase says. A live offer replaces it with the store's price.
        /// </summary>
        public string? Price;
        public bool IsPreview;
        public bool CanPurchase;
        /// <summary>
        /// End of the offer in ticks. Below 1 there is no countdown and the timer shows the
        /// Duration text.
        /// </summary>
        public long EndTick;
        public string Duration = "";
        public int HeroType = -1;
        public string? ContainerId, InstanceId;
    }

    [CopyOnClone]
    public sealed class RewardView
    {
        public LeaderboardRewardElement? Item;
        public HeroLoadoutUIElement? HeroCard;
        public Label? Label;
        public Sprite? Icon;
        /// <summary>When no icon is set, the kind's icon is taken from the item catalogue.</summary>
        public InventoryItemType? ItemType;
        public string LabelTerm = "";
        /// <summary>
        /// With a HeroCard, the view shows the pass's hero and the number of its cards; other views
        /// show a total found by icon.
        /// </summary>
        public bool FeaturedHero;
    }

    public RectTransform? card;
    public UiImage? backdrop;
    public CanvasGroup? cardGroup;
    public Button? closeButton, purchaseButton;
    public Label? priceText, purchaseLabel, purchaseNote;
    public ResetTimerElement? seasonTimer;
    public PopupEntranceAnimator? entrance;
    public List<RewardView> rewards = [];

    [NoClone] Action? _confirm, _dismissed;
    [NoClone] Tween? _exit;
    /// <summary>
    /// _pending is what the button shows and is worked out anew by each live refresh;
    /// _checkoutRunning covers this popup's own purchase call and feeds into it.
    /// </summary>
    [NoClone] bool _preview, _available, _pending, _closing, _inputBlocked, _livePurchase, _checkoutRunning;
    [NoClone] int _featuredHeroType = -1;
    /// <summary>
    /// The pass and the save's user as they were when the live offer was set up. Later refreshes
    /// compare against them, so a change of account or pass withdraws the offer.
    /// </summary>
    [NoClone] string? _purchaseContainerId, _purchaseInstanceId, _purchaseUserId;
    /// <summary>
    /// The controller seen at the last refresh, not the port; a different reference means that the
    /// subscription has to be renewed.
    /// </summary>
    [NoClone] object? _observedManager;
    /// <summary>
    /// Holds 1 while a refresh is wanted. Several requests before the next Update lead to one
    /// refresh.
    /// </summary>
    [NoClone] int _liveOfferRefreshRequested;
    [NoClone] Action? _requestRefresh, _refreshLocalization;
    [NoClone] bool _listening;

    public bool IsPending => _pending;
    public bool IsAvailable => _available;
    public bool IsClosing => _closing;
    public bool IsLive => _livePurchase;

    protected override void Awake()
    {
        base.Awake();
        closeButton?.OnClick.AddListener(() => Close());
        purchaseButton?.OnClick.AddListener(Confirm);
    }

    public void InitUI(Initialization data, Action? confirmed, Action? closed)
    {
        InitializePresentation(data.Rows, data.Price, data.IsPreview, data.CanPurchase, data.EndTick, data.Duration, confirmed, closed, false, data.HeroType);
        // Runs after the general setup because it replaces the confirm callback and the price set
        // there. Both ids are needed; with one missing the popup stays with its opener's callback.
        if (!string.IsNullOrEmpty(data.ContainerId) && !string.IsNullOrEmpty(data.InstanceId)) ConfigureLivePurchase(data.ContainerId, data.InstanceId);
    }

    void InitializePresentation(IReadOnlyList<SeasonPassRowPresentation> rows, string? price, bool isPreview, bool canPurchase, long endTick, string? duration,
        Action? confirmed, Action? closed, bool playOpenSound, int heroType)
    {
        _preview = isPreview;
        _featuredHeroType = heroType;
        _confirm = confirmed;
        _dismissed = closed;
        // Sums as long, since an int Sum throws on overflow. Rows without a premium reward or
        // without items count as 0.
        long heroCards = rows.Sum(r => r.Premium?.Items?.Where(i => i.Key == "hero_cards" && i.Amount >= 1).Sum(i => (long)i.Amount) ?? 0);
        // The number has to be a defined hero type and the item catalogue has to know its set; -1
        // fails the first test.
        bool heroValid = heroType >= 0 && Enum.IsDefined((HeroType)heroType) && _itemFactory.Value?.GetHeroSet((HeroType)heroType) is not null;
        foreach (RewardView view in rewards)
        {
            // This view is finished here and skips the icon totals below. A preview shows the card
            // even without a valid hero, but then leaves its portrait as it is.
            if (view.FeaturedHero && view.HeroCard is { } hero)
            {
                if (hero.RewardAmount is { } amount) amount.Text = "x" + heroCards.ToString("N0", CultureInfo.CurrentCulture);
                hero.SceneObject.SetActive(_preview || heroValid);
                if (heroValid)
                {
                    hero.SetHeroPresentation((HeroType)heroType, false);
                    foreach (SceneObject? part in new[] { hero.LevelInfo, hero.HideInfo, hero.LockedSymbol, hero.UpgradeTag }) part?.SetActive(false);
                }
                view.Label?.SceneObject.SetActive(_preview || heroValid);
                continue;
            }
            if (view.Icon is null && view.ItemType is { } type) view.Icon = _itemFactory.Value?.GetItemIcons(type);
            if (view.Item is not { } item) continue;
            long total = 0;
            foreach (SeasonPassRowPresentation row in rows)
            {
                if (row.Premium is not { } reward) continue;
                // Item entries are preferred. The amount text serves only rewards without items,
                // and only when it is one whole number: "500" adds 500, while text that does not
                // parse adds nothing.
                if (reward.Items is { Count: > 0 } items)
                {
                    // Icons are matched by reference, so a reward counts only if its sprite is the
                    // very object the view holds.
                    foreach (SeasonPassRewardItemPresentation entry in items)
                        if (entry.Icon is not null && ReferenceEquals(entry.Icon, view.Icon)) total += entry.Amount;
                }
                else if (reward.Icon is not null && ReferenceEquals(reward.Icon, view.Icon)
                    && long.TryParse(reward.Amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed)) total += parsed;
            }
            // The && binds first: a featured view is shown in a preview whatever its total, and
            // any view is shown when its total is above 0.
            item.SceneObject.SetActive(_preview && view.FeaturedHero || total > 0);
            if (item.RewardIcon is { } icon)
            {
                icon.Sprite = view.Icon;
                icon.PreserveAspect = true;
            }
            if (item.RewardAmount is { } text) text.Text = view.FeaturedHero ? "" : total.ToString("N0", CultureInfo.CurrentCulture);
        }
        if (seasonTimer is not null)
        {
            if (endTick >= 1) seasonTimer.InitTimer(endTick, RequestLiveOfferRefresh);
            else if (seasonTimer.Timer is { } timer) timer.Text = duration ?? "";
        }
        // Goes last because it also refreshes the labels and the button, which depend on the
        // preview flag and hero type set above.
        SetPrice(price ?? "", canPurchase);
        if (playOpenSound && _audioManager.Value is { } audio) audio.PlayOneShotUnthrottled(OpenPanelSound);
    }

    void ConfigureLivePurchase(string containerId, string instanceId)
    {
        _livePurchase = true;
        _purchaseContainerId = containerId;
        _purchaseInstanceId = instanceId;
        _purchaseUserId = _seasonPass.Value?.LocalSaveUserId;
        _confirm = PurchaseLivePass;
        RefreshLiveOffer();
    }

    void RefreshLiveOffer()
    {
        // The port can exist without a controller. In that case manager is null and the offer
        // counts as missing.
        ISeasonPassScreens? port = _seasonPass.Value;
        ISeasonPassScreens? manager = port?.Controller is null ? null : port;
        // Unsubscribes before subscribing again, so that a change of controller does not leave two
        // subscriptions on the port.
        if (!ReferenceEquals(port?.Controller, _observedManager))
        {
            _requestRefresh ??= RequestLiveOfferRefresh;
            // The port relays the state changes of whichever controller is current: one subscription while one is there.
            if (_observedManager is not null && port is not null) port.StateChanged -= _requestRefresh;
            _observedManager = port?.Controller;
            if (manager is not null) manager.StateChanged += _requestRefresh;
        }
        string containerId = _purchaseContainerId ?? "", instanceId = _purchaseInstanceId ?? "";
        SeasonPassShownPass? feature = manager?.CurrentPass;
        // The offer matches only if the presented user, the container and the instance are all
        // those it was set up with.
        bool matching = manager is not null && feature is not null && string.Equals(manager.PresentationUserId, _purchaseUserId, StringComparison.Ordinal)
            && feature.ContainerId == containerId && feature.InstanceId == instanceId;
        // Comes before the match is used and looks at the save's user rather than the presented
        // one, so a paid purchase closes the popup even if the track is still locked or another
        // pass is shown by now.
        if (manager is not null && string.Equals(manager.LocalSaveUserId, _purchaseUserId, StringComparison.Ordinal) && manager.HasPaidPremiumPurchase(containerId, instanceId))
        {
            Close(manager.PresentPremiumHeroUnlock);
            return;
        }
        bool missing;
        if (matching)
        {
            feature!.Tracks.TryGetValue(SeasonPassKeys.PremiumTrack, out SeasonPassShownTrack? track);
            // The track is already unlocked, so there is nothing left to sell: the popup closes
            // and the hero unlock follows.
            if (track is { Locked: false })
            {
                Close(manager!.PresentPremiumHeroUnlock);
                return;
            }
            missing = track is null;
            // A purchase can be pending without a checkout in this popup, so the controller is
            // asked as well.
            _pending = _checkoutRunning || manager!.HasPendingPremiumPurchase(containerId, instanceId);
        }
        else
        {
            missing = true;
            _pending = _checkoutRunning;
        }
        // A dash stands in when there is no store. In the purchase check below, manager is
        // non-null whenever missing is false, because that needs a match.
        string priceShown = _iapManager.Value is { } store ? store.GetPriceText(ProductIds.IAP_SEASON_PASS, 1f) : "\u2014";
        // Nothing is offered while the pass of the account's save is still loading, or when the account owns it.
        SetPrice(priceShown, !missing && !_pending && manager!.CanPurchasePremium);
    }

    /// <summary>
    /// Both parts are needed: a price of "4.99" with canPurchase false leaves the button off, and
    /// so does a blank price with canPurchase true.
    /// </summary>
    public void SetPrice(string localizedPrice, bool canPurchase)
    {
        bool blank = string.IsNullOrWhiteSpace(localizedPrice);
        _available = canPurchase && !blank;
        if (priceText is not null) priceText.Text = blank ? "\u2014" : localizedPrice;
        RefreshLocalization();
    }

    /// <summary>Leaves the processing state; live, the offer is computed again.</summary>
    public void ResetPurchase()
    {
        _pending = false;
        if (_livePurchase && !_closing) RefreshLiveOffer();
        else RefreshLocalization();
    }

    void RefreshLocalization()
    {
        foreach (RewardView view in rewards)
        {
            if (view.Label is null) continue;
            // The hero's name needs a featured view, no preview and a defined hero type; otherwise
            // the view's own term is used.
            view.Label.Text = view.FeaturedHero && !_preview && _featuredHeroType >= 0 && Enum.IsDefined((HeroType)_featuredHeroType)
                ? LocaHelper.GetHeroName((HeroType)_featuredHeroType).ToUpperInvariant()
                : LocaHelper.GetTerm(view.LabelTerm, "").ToUpperInvariant();
        }
        // Processing goes before availability, because a live refresh marks the offer unavailable
        // while a purchase is pending.
        if (purchaseLabel is not null)
            purchaseLabel.Text = (_pending ? LocaHelper.GetSingleWord("Processing")
                : _available ? LocaHelper.GetPhrase("UnlockPremium") : LocaHelper.GetPhrase("StoreUnavailable")).ToUpperInvariant();
        string noteTerm = "Phrases/" + (_preview ? "SeasonPassPreviewPurchaseNote" : "OneTimePurchaseValidForThisSeason");
        if (purchaseNote is not null)
        {
            // The label's binding gets the same term as the text written below, so that the two do
            // not disagree.
            if (purchaseNote.GetComponent<LocalizedLabel>() is { } binding && binding.Term != noteTerm) binding.Term = noteTerm;
            purchaseNote.Text = LocaHelper.GetTerm(noteTerm, "");
        }
        if (purchaseButton is not null) purchaseButton.Interactable = _available && !_pending && !_closing;
    }

    public void Confirm()
    {
        if (_closing || _pending || !_available) return;
        // Set before the callback runs, so a second press during the purchase returns at the guard
        // above.
        _pending = true;
        RefreshLocalization();
        // A preview closes first and then runs the callback. Otherwise the popup stays open in its
        // processing state until the purchase closes or resets it.
        if (_preview) Close(_confirm);
        else _confirm?.Invoke();
    }

    /// <summary>
    /// Nothing can await an async void method, so exceptions are caught and logged here instead of
    /// escaping to the caller.
    /// </summary>
    async void PurchaseLivePass()
    {
        if (_checkoutRunning || _seasonPass.Value is not { Controller: not null } manager) return;
        _checkoutRunning = true;
        try
        {
            bool ok = await manager.PurchasePremiumAsync(_purchaseContainerId ?? "", _purchaseInstanceId ?? "");
            if (ok)
            {
                // The popup may have been destroyed during the wait; the hero unlock is then
                // presented without closing anything.
                if (!IsAlive) manager.PresentPremiumHeroUnlock();
                else Close(manager.PresentPremiumHeroUnlock);
            }
        }
        catch (Exception e)
        {
            Log.Warning("Season pass checkout: " + e.Message);
        }
        finally
        {
            // Cleared before the refresh, which reads it to decide whether the button still shows
            // processing. After a failed checkout the offer can thus become available again.
            _checkoutRunning = false;
            if (IsAlive && !_closing) RefreshLiveOffer();
        }
    }

    public void Close() => Close(null);

    /// <summary>
    /// Without an action the popup fades out, then triggers ScreenCancel, and repeated calls are
    /// ignored. With an action it closes at once, even in the middle of a fade, and runs the action
    /// afterwards.
    /// </summary>
    public void Close(Action? afterClose)
    {
        // A panel that is already inactive has nothing to close, but the follow-up still has to
        // run.
        if (!IsActiveAndEnabled)
        {
            afterClose?.Invoke();
            return;
        }
        if (afterClose is null)
        {
            if (_closing) return;
            _closing = true;
            entrance?.CompleteEntrance();
            if (cardGroup is not null) cardGroup.Interactable = false;
            RefreshLocalization();
            // The starting backdrop alpha and card scale are kept as factors. With a backdrop
            // alpha of 0.8, the halfway value 0.5 gives an alpha of 0.4 and 95 percent of the
            // scale.
            float from = 1f, backdropAlpha = backdrop?.Color.A ?? 0f, scale = card?.Transform.LocalScale.X ?? 1f;
            _exit = Tweens.To(() => from, v =>
            {
                from = v;
                if (cardGroup is not null) cardGroup.Alpha = v;
                if (backdrop is not null) backdrop.Color = backdrop.Color with { A = backdropAlpha * v };
                if (card is not null) card.Transform.LocalScale = System.Numerics.Vector3.One * scale * (0.9f + 0.1f * v);
            }, 0f, 0.14f).SetEase(Ease.InBack, 0.7f).SetUpdate(true).OnComplete(() =>
            {
                _exit = null;
                OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            });
            return;
        }
        _closing = true;
        // Stops a fade that is under way, so that its completion does not cancel a screen a second
        // time.
        _exit?.Kill(false);
        _exit = null;
        OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        afterClose();
    }

    public override void ScreenCancel() => Close();

    public override void ScreenSubmit() => Confirm();

    public override void OnPanelFocus()
    {
        base.OnPanelFocus();
        RequestLiveOfferRefresh();
    }

    /// <summary>
    /// Only sets the flag, so the event sources that call it do not run the refresh, which may
    /// close the popup, inside their own notification.
    /// </summary>
    public void RequestLiveOfferRefresh() => Interlocked.Exchange(ref _liveOfferRefreshRequested, 1);

    protected override void OnEnable()
    {
        base.OnEnable();
        // The same panel can be enabled again after closing, so the states that lock the button
        // are cleared.
        _closing = false;
        _pending = false;
        _requestRefresh ??= RequestLiveOfferRefresh;
        _refreshLocalization ??= RefreshLocalization;
        LocaHelper.Store.CurrentLanguageChanged += _refreshLocalization;
        if (_seasonPass.Value is { } pass) pass.CloudSaveAvailabilityChanged += _requestRefresh;
        OWKEventManager.StartListening(EventName.UpdateRessources, _requestRefresh);
        // Lets OnDisable remove the handlers only if they were added.
        _listening = true;
        RequestLiveOfferRefresh();
        if (_popupInputBlock.Value is { } input)
        {
            input.PushUIInputBlockPopup();
            // Pairs the pop in OnDisable with this push; without a block service neither happens.
            _inputBlocked = true;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!_livePurchase || _closing) return;
        // A replaced controller is noticed here by comparison, since the subscription is not
        // renewed until the next refresh.
        if (!ReferenceEquals(_observedManager, _seasonPass.Value?.Controller)) RequestLiveOfferRefresh();
        // Reads and clears the flag in one step before refreshing, so a request raised during the
        // refresh is kept for the next frame.
        if (Interlocked.Exchange(ref _liveOfferRefreshRequested, 0) == 1) RefreshLiveOffer();
    }

    protected override void OnDisable()
    {
        if (_listening)
        {
            LocaHelper.Store.CurrentLanguageChanged -= _refreshLocalization;
            if (_seasonPass.Value is { } pass) pass.CloudSaveAvailabilityChanged -= _requestRefresh;
            OWKEventManager.StopListening(EventName.UpdateRessources, _requestRefresh!);
            _listening = false;
        }
        if (_observedManager is not null && _requestRefresh is not null && _seasonPass.Value is { } observed) observed.StateChanged -= _requestRefresh;
        _observedManager = null;
        _exit?.Kill(false);
        _exit = null;
        if (_inputBlocked)
        {
            _popupInputBlock.Value?.PopUIInputBlockPopup();
            _inputBlocked = false;
        }
        _livePurchase = false;
        // Cleared before the call, so the opener is told at most once even if its callback leads
        // back here.
        Action? closed = _dismissed;
        _dismissed = null;
        closed?.Invoke();
        base.OnDisable();
    }
}
