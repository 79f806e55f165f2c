/*
 * Presents the running hero boost and starts its purchase. TryGetReward joins the saved offer from
 * ProgressManager with the card count from the balancing data, and both RefreshContent and
 * ClickOnPurchase depend on it. A refresh writes price, hero pictures, tints, amounts and timer,
 * and records the offer's end tick. The click compares that tick with the current offer, so the
 * player buys only the boost that is on screen.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>The hero boost's popup: a bundle of cards for the hero just unlocked, and gold, in the hero's colours.</summary>
public sealed class BoostHeroPackSpecialOffer : SpecialOfferPopupElement
{
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public Button? purchaseButton;
    public RectTransform? arenaBundleCard;
    public Label? arenaPackCost, cardAmountText, goldAmountText;
    public ResetTimerElement? arenaPackTime;
    public UiImage? keyImage, standardHeroPortrait, rarityGradient;
    public UiImage[] heroPortraits = [];
    public UiImage[] rarityImages = [];
    public float rarityGradientHueShift = 40f;

    /// <summary>
    /// The EndTick of the boost last drawn, used as its identity; 0 until the first successful
    /// refresh.
    /// </summary>
    long _displayedRevision;

    public long DisplayedRevision => _displayedRevision;

    public override RectTransform? BundleCard => arenaBundleCard;
    public override Label? PriceText => arenaPackCost;
    public override ResetTimerElement? OfferTimer => arenaPackTime;

    public override bool HasRequiredReferences => base.HasRequiredReferences && keyImage is not null && standardHeroPortrait is not null
        && cardAmountText is not null && goldAmountText is not null && heroPortraits.Length > 0 && heroPortraits.All(p => p is not null);

    protected override void Awake() => purchaseButton?.OnClick.AddListener(ClickOnPurchase);

    /// <summary>
    /// A card count of 0 or missing pack data counts as no reward. In that case offer may already
    /// be set, so callers must go by the return value and not by offer being non-null.
    /// </summary>
    bool TryGetReward(out HeroBoostOfferSave? offer, out int cards)
    {
        offer = null;
        cards = 0;
        if (_progressManager.Value is not { } progress || !_balancingDataHandler.Required.IsLoaded || !progress.TryGetHeroBoostOffer(out offer)) return false;
        cards = _balancingDataHandler.Required.GetBoostPackData()?.HeroCards ?? 0;
        return cards > 0;
    }

    public override void RefreshContent()
    {
        // With no shop or no reward the popup keeps its earlier content and its earlier revision.
        if (Purchases is not { } shop || !TryGetReward(out HeroBoostOfferSave? offer, out int cards)) return;
        shop.SetPrice(ProductId, arenaPackCost, 1);
        ApplyHeroPresentation(offer!.Hero, cards);
        if (goldAmountText is not null) goldAmountText.Text = (_balancingDataHandler.Required.GetBoostPackData()?.Gold ?? 0).ToString("N0", LocaHelper.NumberCulture);
        // Recorded after the hero and amounts are written, so the revision stands for what the
        // player can see.
        _displayedRevision = offer.EndTick;
        InitializeOfferTimers(offer.EndTick);
    }

    void ApplyHeroPresentation(HeroType hero, int cards)
    {
        if (_itemFactory.Value is { } items)
        {
            // A hero without a set clears the pictures instead of leaving the previous hero's on
            // screen.
            HeroSet? set = items.GetHeroSet(hero);
            if (keyImage is not null) keyImage.Sprite = set?.HeroSprite;
            if (standardHeroPortrait is not null) standardHeroPortrait.Sprite = set?.HeroSprite;
            foreach (UiImage portrait in heroPortraits) portrait.Sprite = set?.SmallPortrait;
            Color color = items.GetColorByHeroType(hero);
            foreach (UiImage? image in rarityImages)
            {
                if (image is null) continue;
                // The gradient gets a turned hue so that it differs from the plain hero colour on
                // the other images. It is tinted only if it is also listed in rarityImages.
                Color tint = ReferenceEquals(image, rarityGradient) ? ShiftHue(color, rarityGradientHueShift) : color;
                // Each image keeps its own alpha, so a glow built at 0.35 stays that faint
                // whatever the hero's colour.
                image.Color = tint with { A = image.Color.A };
            }
        }
        if (cardAmountText is not null) cardAmountText.Text = "x" + cards.ToString("N0", LocaHelper.NumberCulture);
    }

    /// <summary>The colour with its hue turned by <paramref name="degrees"/>, saturation and value kept.</summary>
    public static Color ShiftHue(Color color, float degrees)
    {
        Vector3 hsv = Mathx.RgbToHsv(new Vector3(color.R, color.G, color.B));
        // Hue is a fraction of a full turn, so 40 degrees adds about 0.111: a hue of 0.95 becomes
        // 1.061 and wraps to 0.061.
        float hue = (hsv.X + degrees / 360f) % 1f;
        // The remainder keeps the sign of its left operand, so a negative shift can end below 0:
        // 0.05 turned by -40 degrees gives -0.061, which becomes 0.939.
        if (hue < 0f) hue += 1f;
        Vector3 rgb = Mathx.HsvToRgb(hue, hsv.Y, hsv.Z);
        return new Color(rgb.X, rgb.Y, rgb.Z, color.A);
    }

    public void ClickOnPurchase()
    {
        if (!TryGetReward(out HeroBoostOfferSave? offer, out _)) return;
        // A newer boost replaced the one on screen: show it first, buy nothing.
        if (_displayedRevision != offer!.EndTick)
        {
            RefreshContent();
            return;
        }
        Buy(CustomPurchaseDone);
    }

    void CustomPurchaseDone(bool success) => PurchaseDoneWithFlight(success, gems: false);
}
