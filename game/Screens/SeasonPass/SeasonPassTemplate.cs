/*
 * Builds the season pass panel, the premium popup and the play page widget entirely in code.
 * Attach is the entry point: it gives the director the panel, adds the premium offer with its
 * popup, and places the widget on the play page if there is one. Each builder creates the objects
 * and stores references to them in the public fields of the components that drive them. Build also
 * makes one hidden row from two RewardCard calls, which SeasonPassScrollUI copies for its list.
 * Most positions are fractions of the parent, with y growing upward.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.League;
using static Bastionfray.Game.Screens.Shop.ShopLook;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>Builds the season pass panel, its reward row and the play page's season pass widget.</summary>
public static class SeasonPassTemplate
{
    public const string Name = "SeasonPassUI";
    /// <summary>
    /// Becomes the row's SizeDelta.Y, from which SeasonPassScrollUI can derive item heights and
    /// recycling distances.
    /// </summary>
    const float RowHeight = 300;
    /// <summary>
    /// Resting tint of the premium card. Because it is not white, RewardCard also gives that card
    /// its own FutureColor.
    /// </summary>
    static readonly Color s_premiumCard = Color.FromBytes(255, 226, 160);

    /// <summary>
    /// Relies on Build putting a SeasonPassUI on the root object; without it the result would be
    /// null despite the declared type.
    /// </summary>
    public static SeasonPassUI Get() => Templates.Get(Name, Build).GetComponent<SeasonPassUI>()!;

    /// <summary>Gives the director the panel and puts the widget on the menu's play page.</summary>
    public static void Attach(UIDirector director)
    {
        director.SeasonPassPanel = Get();
        // The offer sits on the director's own object and needs both the director and the popup,
        // so both are assigned right after it is added.
        SeasonPassPremiumOffer offer = director.SceneObject.AddComponent<SeasonPassPremiumOffer>();
        offer.director = director;
        offer.popupPrefab = GetPremiumPopup();
        // Without a main menu panel or a play page, the widget is skipped and the rest of the
        // setup still stands.
        if (director.MainMenuePanel?.GetComponentInChildren<MenuePlayUI>(true) is { } playPage) BuildWidget(playPage.Transform);
    }

    public static SeasonPassPremiumPopupUI GetPremiumPopup() => Templates.Get(PopupName, BuildPremiumPopup).GetComponent<SeasonPassPremiumPopupUI>()!;

    public const string PopupName = "SeasonPassPremiumPopupUI";

    /// <summary>
    /// Stretches a dimming backdrop over the whole root and puts the content on a card covering 88%
    /// of its width and 60% of its height. The positions that follow are fractions of that card, so
    /// resizing it moves the content along.
    /// </summary>
    static SceneObject BuildPremiumPopup()
    {
        RectTransform root = RectTransform.Create(PopupName);
        root.Stretch();
        SeasonPassPremiumPopupUI popup = root.SceneObject.AddComponent<SeasonPassPremiumPopupUI>();
        popup._isStacking = true;
        popup.backdrop = UiBuild.Image(root.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.7f));
        popup.backdrop.RectTransform.Stretch();
        RectTransform card = UiBuild.Rect(root.Transform, "Card", new Vector2(0.06f, 0.2f), new Vector2(0.94f, 0.8f));
        Backing(card, Page);
        popup.card = card;
        // This group is also handed to the entrance animator at the end, so both fields must keep
        // pointing at the same object.
        popup.cardGroup = card.SceneObject.AddComponent<CanvasGroup>();
        Transform c = card.Transform;

        Term(UiBuild.Text(c, "Title", "PREMIUM", 64, Accent, new Vector2(0.1f, 0.88f), new Vector2(0.9f, 0.98f)), "Shop/PremiumTrack").Bold = true;
        popup.closeButton = CloseButton(c, 100, 52, 60);
        popup.seasonTimer = Countdown(UiBuild.Text(c, "SeasonTimer", "", 34, Soft, new Vector2(0.1f, 0.82f), new Vector2(0.9f, 0.88f)), "EndsInX");

        // The featured hero's card on the left, the totals of each reward kind in a column on the right.
        var hero = new SeasonPassPremiumPopupUI.RewardView { FeaturedHero = true };
        // Ends at x 0.45, which leaves a gap before the totals column at 0.5.
        RectTransform heroCard = UiBuild.Rect(c, "HeroCard", new Vector2(0.05f, 0.36f), new Vector2(0.45f, 0.78f));
        hero.HeroCard = heroCard.SceneObject.AddComponent<HeroLoadoutUIElement>();
        hero.HeroCard.BackGround = MenuWidgetsTemplate.Overlay(heroCard.Transform, "Background", Card, UiBuild.Rounded);
        hero.HeroCard.HeroImage = UiBuild.SpannedDecoration(heroCard.Transform, "Portrait", Color.White, new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.96f));
        hero.HeroCard.HeroImage.PreserveAspect = true;
        hero.HeroCard.RewardAmount = UiBuild.Text(heroCard.Transform, "Amount", "", 40, Color.White, new Vector2(0, 0.02f), new Vector2(1, 0.2f));
        hero.HeroCard.RewardAmount.Bold = true;
        hero.Label = UiBuild.Text(c, "HeroName", "", 34, Accent, new Vector2(0.05f, 0.3f), new Vector2(0.45f, 0.36f));
        hero.Label.Bold = true;
        // The hero entry goes in first and the four item kinds follow, so popup.rewards ends up
        // with five entries in this order.
        popup.rewards.Add(hero);
        (InventoryItemType type, string term)[] kinds =
        [
            (InventoryItemType.Gems, "SingleWords/Gems"), (InventoryItemType.Coins, "Shop/Coins"),
            (InventoryItemType.BuildMaterials, "SingleWords/Bricks"), (InventoryItemType.WildCards, "SingleWords/WildCards"),
        ];
        // A column, so a kind the pass does not give leaves no gap.
        RectTransform column = UiBuild.Rect(c, "Rewards", new Vector2(0.5f, 0.78f - 3 * 0.115f - 0.1f), new Vector2(0.95f, 0.78f));
        // The column's lower edge is 0.78 - 3 × 0.115 - 0.1 = 0.335, room for four lines stepping
        // by 0.115 with the last one 0.1 high. Aligning to the upper left keeps a shorter list at
        // the top.
        Column(column, 17).ChildAlignment = Alignment.UpperLeft;
        // Adding an entry to kinds adds a line here, but the column's height above is worked out
        // for four.
        for (int i = 0; i < kinds.Length; i++)
        {
            RectTransform line = RectTransform.Create("Reward_" + kinds[i].type, column.Transform);
            // The line gets no size of its own, so this preferred height tells the column how tall
            // to make it.
            line.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 115;
            LeaderboardRewardElement item = line.SceneObject.AddComponent<LeaderboardRewardElement>();
            item.RewardIcon = UiBuild.SpannedDecoration(line.Transform, "Icon", Color.White, new Vector2(0, 0.05f), new Vector2(0.3f, 0.95f));
            item.RewardAmount = UiBuild.Text(line.Transform, "Amount", "", 40, Color.White, new Vector2(0.32f, 0.45f), new Vector2(1, 1), Alignment.MiddleLeft);
            item.RewardAmount.Bold = true;
            Label label = UiBuild.Text(line.Transform, "Label", "", 26, Soft, new Vector2(0.32f, 0), new Vector2(1, 0.45f), Alignment.MiddleLeft);
            // The view ties the visible line to its item type and label term; the icon, amount and
            // label are left blank at this point.
            popup.rewards.Add(new SeasonPassPremiumPopupUI.RewardView { Item = item, Label = label, ItemType = kinds[i].type, LabelTerm = kinds[i].term });
        }

        popup.priceText = UiBuild.Text(c, "Price", "", 52, Color.White, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.28f));
        popup.priceText.Bold = true;
        popup.purchaseButton = BuyButton.Mark(UiBuild.Button(c, "BTN_Purchase", "", Accent, new Vector2(560, 130), 40));
        UiBuild.Place(popup.purchaseButton.RectTransform, new Vector2(0.5f, 0.12f), new Vector2(560, 130));
        // UiBuild.Button creates its own label, which is fetched here instead of adding a second
        // one. The dark colour keeps it readable on the accent background.
        popup.purchaseLabel = popup.purchaseButton.GetComponentInChildren<Label>(true)!;
        popup.purchaseLabel.Color = Dark;
        popup.purchaseLabel.Bold = true;
        popup.purchaseNote = Term(UiBuild.Text(c, "Note", "", 28, Soft, new Vector2(0.05f, 0.005f), new Vector2(0.95f, 0.05f)), "Phrases/OneTimePurchaseValidForThisSeason");
        // The animator works on the same card, group and backdrop that the popup holds, so
        // replacing one of them means updating both places.
        popup.entrance = root.SceneObject.AddComponent<PopupEntranceAnimator>();
        popup.entrance.panel = card;
        popup.entrance.panelGroup = popup.cardGroup;
        popup.entrance.backdrop = popup.backdrop;
        return root.SceneObject;
    }

    /// <summary>
    /// Makes a label localized and returns it so that calls can be chained. The label's current
    /// text becomes the fallback, so the text must be set first. A component is added on each call,
    /// so use it once per label.
    /// </summary>
    static Label Term(Label label, string term)
    {
        LocalizedLabel localized = label.SceneObject.AddComponent<LocalizedLabel>();
        localized.Term = term;
        localized.Fallback = label.Text;
        return label;
    }

    /// <summary>
    /// Components go on the root while the visible content goes into the drawer. The fields of
    /// SeasonPassUI, SeasonPassScrollUI and SeasonPassFeedback are filled along the way, and
    /// several of them share the same objects.
    /// </summary>
    static SceneObject Build()
    {
        (RectTransform root, _, RectTransform drawer) = DrawerPanel(Name, new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.97f));
        // Created early and passed to SeasonPassFeedback as panelGroup near the end.
        CanvasGroup group = root.SceneObject.AddComponent<CanvasGroup>();
        SeasonPassUI panel = root.SceneObject.AddComponent<SeasonPassUI>();
        panel._isStacking = true;
        panel._isFullscreen = true;
        Transform d = drawer.Transform;

        // The drawer is split into bands by height: title from 0.935, timer from 0.9, header from
        // 0.775, track headings from 0.735, list from 0.135 to 0.73, and buttons at the bottom.
        // Growing one band means shrinking its neighbour.
        Term(UiBuild.Text(d, "Title", "SEASON PASS", 70, Accent, new Vector2(0.12f, 0.935f), new Vector2(0.88f, 0.99f)), "Shop/SeasonPass").Bold = true;
        panel.CloseButton = CloseButton(d);
        panel.SeasonTimer = Countdown(UiBuild.Text(d, "SeasonTimer", "", 36, Soft, new Vector2(0.1f, 0.9f), new Vector2(0.9f, 0.935f)), "EndsInX");

        // Header: the featured hero beside the progress toward the next milestone.
        UiImage heroBack = UiBuild.Image(d, "FeaturedHero", Card, UiBuild.Rounded);
        UiBuild.Span(heroBack.RectTransform, new Vector2(0.03f, 0.775f), new Vector2(0.33f, 0.895f));
        panel.featuredHeroImage = UiBuild.SpannedDecoration(heroBack.Transform, "Portrait", Color.White, new Vector2(0.1f, 0.25f), new Vector2(0.9f, 0.98f));
        panel.featuredHeroName = UiBuild.Text(heroBack.Transform, "Name", "", 32, Accent, new Vector2(0, 0), new Vector2(1, 0.25f));
        panel.featuredHeroName.Bold = true;

        panel.LevelText = UiBuild.Text(d, "LevelText", "", 46, Color.White, new Vector2(0.36f, 0.85f), new Vector2(0.97f, 0.895f), Alignment.MiddleLeft);
        panel.LevelText.Bold = true;
        // This rectangle holds both the bar and the progress text, and the text fills it, so the
        // numbers lie over the bar.
        RectTransform bar = UiBuild.Rect(d, "LevelProgress", new Vector2(0.36f, 0.79f), new Vector2(0.97f, 0.835f));
        panel.LevelProgressBar = UiBuild.ProgressBar(bar.Transform, "Bar", Accent, Color.FromBytes(20, 24, 36));
        panel.ProgressText = UiBuild.Text(bar.Transform, "ProgressText", "", 34, Color.White, Vector2.Zero, Vector2.One);
        panel.ProgressText.Bold = true;

        // The headings span 0.03 to 0.41 and 0.59 to 0.97, matching the reward cards that Row
        // places at 0.03 and 0.59. Moving a card means moving its heading as well.
        Term(UiBuild.Text(d, "Free", "FREE", 40, Soft, new Vector2(0.03f, 0.735f), new Vector2(0.41f, 0.77f)), "Shop/FreeTrack");
        Term(UiBuild.Text(d, "Premium", "PREMIUM", 40, Accent, new Vector2(0.59f, 0.735f), new Vector2(0.97f, 0.77f)), "Shop/PremiumTrack");

        (RectTransform body, ScrollRect scroll, RecyclingList list) = RecyclingBody(d, new Vector2(0, 0.135f), new Vector2(1, 0.73f));
        list.PaddingEnd = 20;
        // The list, padding, spacing and prefab must be set before the first SetRows, because
        // Initialize copies them into the list once. A later change to spacing would not reach the
        // list's gap.
        SeasonPassScrollUI pooled = body.SceneObject.AddComponent<SeasonPassScrollUI>();
        pooled.List = list;
        // The gap at the top comes from a spacer item, since Initialize sets the list's own
        // PaddingStart to 0. The gap at the end is the PaddingEnd set above.
        pooled.topPadding = 16;
        pooled.spacing = 12;
        // The row is built under the drawer and switched off on the next line; it is there to be
        // copied, not shown.
        pooled.RowPrefab = Row(d);
        pooled.RowPrefab.SceneObject.SetActive(false);
        panel.Scroll = scroll;
        panel.Content = body;
        panel.rewardScroll = pooled;
        panel.RowPrefab = pooled.RowPrefab;
        // Placed inside the list body, so it appears where the rows would be.
        Label empty = Term(UiBuild.Text(body.Transform, "EmptyState", "No season pass is running", 44, Soft, new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.6f)), "Phrases/NoSeasonPassRunning");
        panel.emptyState = empty.SceneObject;

        // Footer: claim-all with its count, and the premium offer.
        panel.ClaimAllButton = UiBuild.Button(d, "BTN_ClaimAll", "", Green, new Vector2(440, 130), 44);
        // Anchored to the drawer's bottom edge and lifted by 90. At x 0.27 it mirrors the premium
        // button at 0.73.
        UiBuild.Place(panel.ClaimAllButton.RectTransform, new Vector2(0.27f, 0f), new Vector2(440, 130), new Vector2(0, 90));
        panel.claimAllText = panel.ClaimAllButton.GetComponentInChildren<Label>(true)!;
        // Set before Term is called, because Term takes the current text as its fallback.
        panel.claimAllText.Text = "CLAIM ALL";
        panel.claimAllText.Bold = true;
        Term(panel.claimAllText, "Shop/ClaimAll");
        // Sits at the button's upper left corner, moved 6 right and 6 down. The count is its
        // child, so switching claimAllIndicator off hides the circle and the number together.
        UiImage badge = UiBuild.Decoration(panel.ClaimAllButton.Transform, "ReadyCount", Color.FromBytes(220, 60, 60), UiBuild.Circle, new Vector2(0, 1), new Vector2(64, 64), new Vector2(6, -6));
        panel.readyCountText = UiBuild.Text(badge.Transform, "Count", "", 34, Color.White, Vector2.Zero, Vector2.One);
        panel.readyCountText.Bold = true;
        panel.claimAllIndicator = badge.SceneObject;

        panel.UnlockPremiumButton = UiBuild.Button(d, "BTN_UnlockPremium", "", Accent, new Vector2(440, 130), 38);
        UiBuild.Place(panel.UnlockPremiumButton.RectTransform, new Vector2(0.73f, 0f), new Vector2(440, 130), new Vector2(0, 90));
        panel.UnlockPremiumText = panel.UnlockPremiumButton.GetComponentInChildren<Label>(true)!;
        panel.UnlockPremiumText.Color = Dark;
        panel.UnlockPremiumText.Bold = true;
        // Starts without a sprite; the locked and owned sprites assigned below are the ones meant
        // for it.
        panel.premiumStateIcon = UiBuild.Decoration(panel.UnlockPremiumButton.Transform, "PremiumState", Color.White, null, new Vector2(0, 1), new Vector2(56, 56), new Vector2(8, -8));
        // Only owned premium shows a mark; the button's own text says what a locked one offers.
        panel.premiumLockedSprite = null;
        panel.premiumOwnedSprite = UiBuild.Star;

        // Receives references to objects created above, so it has to be wired after them.
        // collectionViewport is the same body that panel.Content holds.
        SeasonPassFeedback feedback = root.SceneObject.AddComponent<SeasonPassFeedback>();
        feedback.panelGroup = group;
        feedback.claimAllTarget = panel.ClaimAllButton.RectTransform;
        feedback.premiumTarget = panel.UnlockPremiumButton.Transform;
        feedback.levelTarget = panel.LevelText.Transform;
        feedback.collectionViewport = body;
        panel.feedback = feedback;
        return root.SceneObject;
    }

    /// <summary>
    /// Lays out one milestone: the free card at 0.03 to 0.40, the premium card at 0.59 to 0.96, and
    /// the milestone disc and progress bar in the space between. The returned component holds the
    /// references that Bind and Present use.
    /// </summary>
    static SeasonPassRewardRowUI Row(Transform parent)
    {
        RectTransform row = RectTransform.Create("SeasonPassRow", parent);
        // The width can stay 0 because SeasonPassScrollUI anchors each copy across the full width
        // of the list.
        row.SizeDelta = new Vector2(0, RowHeight);
        SeasonPassRewardRowUI view = row.SceneObject.AddComponent<SeasonPassRewardRowUI>();
        // The SceneObject is stored, not the image, because Present switches the whole object on
        // and off. The halo below is kept the same way.
        view.reachedLevelBackground = UiBuild.SpannedDecoration(row.Transform, "ReachedBackground", new Color(1f, 0.72f, 0.19f, 0.12f), new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.98f), UiBuild.Rounded).SceneObject;

        view.free = RewardCard(row.Transform, "Free", 0.03f, Color.White);
        view.premium = RewardCard(row.Transform, "Premium", 0.59f, s_premiumCard);

        // Shares its centre with the milestone disc below. At 150 against 116 it shows as a ring
        // 17 wide around it.
        view.reachedLevelHalo = UiBuild.Decoration(row.Transform, "Halo", Accent with { A = 0.45f }, UiBuild.Circle, new Vector2(0.5f, 0.58f), new Vector2(150, 150)).SceneObject;
        UiImage level = UiBuild.Decoration(row.Transform, "Milestone", Color.FromBytes(60, 70, 96), UiBuild.Circle, new Vector2(0.5f, 0.58f), new Vector2(116, 116));
        view.levelText = UiBuild.Text(level.Transform, "Level", "", 52, Color.White, Vector2.Zero, Vector2.One);
        view.levelText.Bold = true;
        // Marks the start of the track and is shown by Bind for row 0 alone. Its offset of -70
        // puts it over the left end of the bar, which is 130 wide and so reaches 65 to each side.
        view.sliderStart = UiBuild.Decoration(row.Transform, "SliderStart", Accent, UiBuild.Circle, new Vector2(0.5f, 0.24f), new Vector2(28, 28), new Vector2(-70, 0)).SceneObject;
        RectTransform slider = RectTransform.Create("Progress", row.Transform);
        UiBuild.Place(slider, new Vector2(0.5f, 0.24f), new Vector2(130, 20));
        view.progressSlider = UiBuild.ProgressBar(slider.Transform, "Bar", Accent, Color.FromBytes(20, 24, 36));
        return view;
    }

    /// <summary>
    /// Builds one reward card whose left edge is at the given fraction of the row, and returns the
    /// view that PresentReward fills. Texts, icon and colours are placeholders until then.
    /// </summary>
    static SeasonPassRewardRowUI.RewardView RewardCard(Transform row, string name, float left, Color resting)
    {
        var view = new SeasonPassRewardRowUI.RewardView { AvailableColor = resting };
        // A tinted card gets a matching tone for rewards not yet reached; a white one keeps the
        // default from RewardView. The claimed and ready colours are the defaults for both.
        if (resting != Color.White) view.FutureColor = Color.FromBytes(214, 196, 160);
        // Reaches 0.01 past the card at the sides and 0.03 above and below, so it shows as a
        // border. It stays clear until PresentReward colours it for a ready reward.
        view.Frame = UiBuild.SpannedDecoration(row, name + "Frame", Color.Clear, new Vector2(left - 0.01f, 0.03f), new Vector2(left + 0.38f, 0.97f), UiBuild.Rounded);
        Button button = UiBuild.Button(row, name + "Reward", "", Color.White, new Vector2(100, 100), 30);
        // Amount and StateLabel carry the text, so the button's own label is hidden. The size of
        // 100 by 100 given above does not last either, as Span stretches the button.
        button.GetComponentInChildren<Label>(true)!.SceneObject.SetActive(false);
        UiBuild.Span(button.RectTransform, new Vector2(left, 0.06f), new Vector2(left + 0.37f, 0.94f));
        view.Button = button;
        // The button's own image doubles as the background that PresentReward tints by state.
        view.Background = button.GetComponent<UiImage>();
        Transform t = button.Transform;
        view.Icon = UiBuild.SpannedDecoration(t, "Icon", Color.White, new Vector2(0.05f, 0.5f), new Vector2(0.45f, 0.95f));
        view.Amount = UiBuild.Text(t, "Amount", "", 40, Dark, new Vector2(0.45f, 0.3f), new Vector2(0.97f, 0.97f));
        view.Amount.Bold = true;
        view.StateLabel = UiBuild.Text(t, "State", "", 32, Dark, new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.3f));
        view.StateLabel.Bold = true;
        // Inset by 4 from the card's upper right corner, clear of the icon on the left. The mark
        // is its child, so LockedIcon hides both.
        UiImage locked = UiBuild.Decoration(t, "Locked", Color.FromBytes(73, 57, 24), UiBuild.Rounded, new Vector2(1, 1), new Vector2(54, 54), new Vector2(-4, -4), new Vector2(1, 1));
        Label lockMark = UiBuild.Text(locked.Transform, "Mark", "!", 36, Accent, Vector2.Zero, Vector2.One);
        lockMark.Bold = true;
        view.LockedIcon = locked.SceneObject;
        // Centred at (0.25, 0.72), about the middle of the icon, which spans 0.05 to 0.45 and 0.5
        // to 0.95. The mark therefore covers the icon, and AnimateReward scales it up from zero
        // there.
        UiImage claimed = UiBuild.Decoration(t, "Claimed", Green, UiBuild.Circle, new Vector2(0.25f, 0.72f), new Vector2(84, 84));
        UiBuild.Text(claimed.Transform, "Check", "\u2713", 56, Color.White, Vector2.Zero, Vector2.One).Bold = true;
        view.ClaimedIcon = claimed.SceneObject;
        return view;
    }

    /// <summary>The play page's widget: title, the next level with the tokens toward it on a bar, featured hero card with the
    /// premium track's cards, countdown and ready badge; the tokens of a won match fly into its bar.</summary>
    public static SeasonPassWidget BuildWidget(Transform page)
    {
        Button button = UiBuild.Button(page, "SeasonPassWidget", "", Color.FromBytes(48, 86, 140), new Vector2(420, 170), 40);
        // The widget has its own title, level and timer texts, so the button's built-in label is
        // switched off.
        button.GetComponentInChildren<Label>(true)!.SceneObject.SetActive(false);
        UiBuild.Place(button.RectTransform, new Vector2(0.75f, 0.3f), new Vector2(420, 170));
        Transform t = button.Transform;
        Term(UiBuild.Text(t, "Title", "SEASON PASS", 34, Accent, new Vector2(0.05f, 0.7f), new Vector2(0.66f, 0.96f), Alignment.MiddleLeft), "Shop/SeasonPass").Bold = true;
        // No reference to this label is kept; the name from SeasonPassWidgetBinding is its link to
        // other code, so use that constant and not a literal. The bar and its count are named the
        // same way.
        UiBuild.Text(t, SeasonPassWidgetBinding.NextLevelName, "", 24, Soft, new Vector2(0.05f, 0.5f), new Vector2(0.66f, 0.7f), Alignment.MiddleLeft);
        UiBuild.CountedBar(t, SeasonPassWidgetBinding.TokenBarName, new Vector2(0.05f, 0.28f), new Vector2(0.66f, 0.49f), Accent, 24, SeasonPassWidgetBinding.TokenCountName);
        Countdown(UiBuild.Text(t, "Timer", "", 24, Soft, new Vector2(0.05f, 0.04f), new Vector2(0.66f, 0.27f), Alignment.MiddleLeft));

        // Centred at 0.83 with a width of 120 out of 420, the card covers about 0.69 to 0.97 and
        // stays clear of the texts that end at 0.66.
        RectTransform card = RectTransform.Create("HeroCard", t);
        UiBuild.Place(card, new Vector2(0.83f, 0.5f), new Vector2(120, 150));
        HeroLoadoutUIElement hero = card.SceneObject.AddComponent<HeroLoadoutUIElement>();
        hero.BackGround = MenuWidgetsTemplate.Overlay(card.Transform, "Background", Color.White, UiBuild.Rounded);
        hero.HeroImage = UiBuild.Picture(card.Transform, "Portrait", null, new Vector2(0.5f, 0.62f), new Vector2(104, 104));
        hero.RewardAmount = UiBuild.Text(card.Transform, "Amount", "", 32, Color.White, new Vector2(0, 0), new Vector2(1, 0.3f));
        hero.RewardAmount.Bold = true;
        // Hidden at first, since it has no portrait or amount yet.
        card.SceneObject.SetActive(false);

        UiImage badge = UiBuild.Decoration(t, "Ready", Color.FromBytes(220, 60, 60), UiBuild.Circle, new Vector2(1, 1), new Vector2(56, 56), new Vector2(-6, -6));
        BaseIndicator indicator = badge.SceneObject.AddComponent<BaseIndicator>();
        indicator.AmountText = UiBuild.Text(badge.Transform, "Count", "", 30, Color.White, Vector2.Zero, Vector2.One);
        badge.SceneObject.SetActive(false);

        // The component goes on the page, not on the button, which is switched off below. It
        // therefore stays active with the page and holds the reference needed to show the button.
        SeasonPassWidget owner = page.SceneObject.AddComponent<SeasonPassWidget>();
        owner.widget = button.SceneObject;
        owner.indicator = indicator;
        button.OnClick.AddListener(owner.Open);
        button.SceneObject.SetActive(false);
        return owner;
    }
}
