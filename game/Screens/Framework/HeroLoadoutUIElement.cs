using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>What a hero or spell card shows of its card progress towards the next upgrade.</summary>
/// <param name="Text">"12/20", or the word for maximum.</param>
/// <param name="Cards">The collected cards' bar, 0..1.</param>
/// <param name="WithWildCards">The bar of collected plus wild cards, 0..1.</param>
public readonly record struct CardProgress(string Text, float Cards, float WithWildCards)
{
    /// <summary>The wild-card bar shows only what wild cards would add.</summary>
    public bool ShowsWildCardFill => Cards < WithWildCards;

    /// <summary>A hero card's progress: the cost at its current level; full bars at the maximum level.</summary>
    public static CardProgress ForHero(int cards, int wildCards, int needed, bool atMax, string maxWord)
    {
        float c = cards >= needed ? 1f : (float)cards / needed;
        float d = cards + wildCards >= needed ? 1f : (float)(cards + wildCards) / needed;
        string text = atMax ? maxWord : cards.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
        return new CardProgress(text, atMax ? 1f : c, d);
    }

    /// <summary>A spell card's progress towards the next level, whose cost is <paramref name="needed"/>
    /// (none when the level has no cost record: full bars).</summary>
    public static CardProgress ForSpell(int cards, int wildCards, int? needed, bool atMax, string maxWord)
    {
        if (atMax) return new CardProgress(maxWord, 1f, 1f);
        int need = needed ?? 0;
        float c = 1f, d = 1f;
        if (need >= 1)
        {
            c = Math.Clamp((float)cards / need, 0f, 1f);
            d = Math.Clamp((float)(cards + wildCards) / need, 0f, 1f);
        }
        return new CardProgress(cards.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture), c, d);
    }

    /// <summary>The level text: the level abbreviation at 70 % size, then the number.</summary>
    public static string LevelText(int level) => "<size=70%>" + LocaHelper.GetLevelAbbreviation() + "</size>" + level.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The hero card of the screens: portrait on the hero's colour and, for an owned hero, the
/// level and the card progress, with wild cards on a second bar and an upgrade tag.</summary>
public sealed class HeroLoadoutUIElement : Behaviour
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;

    public SceneObject? HideInfo, LevelInfo, UpgradeTag;
    public UiImage? HeroImage, BackGround;
    public Label? LevelText, ProgressText, RewardAmount;
    public Slider? ProgressSlider, WildcardProgressSlider;
    public SceneObject? LockedSymbol;

    int _displayedLevel;
    bool _displayedUnlocked, _hasDisplayedHero;

    public void SetHeroPresentation(HeroType hero, bool useSmallPortrait)
    {
        if (_itemFactory.Value is not { } items) return;
        HeroSet? set = items.GetHeroSet(hero);
        if (HeroImage is not null) HeroImage.Sprite = useSmallPortrait ? set?.SmallPortrait : set?.HeroSprite;
        if (BackGround is not null) BackGround.Color = items.GetColorByHeroType(hero);
    }

    public void RevealRewardHero(HeroType hero, int heroLevel, bool useSmallPortrait)
    {
        _displayedLevel = Math.Max(1, heroLevel);
        _displayedUnlocked = _hasDisplayedHero = true;
        SetHeroPresentation(hero, useSmallPortrait);
        HideInfo?.SetActive(false);
        LockedSymbol?.SetActive(false);
        UpgradeTag?.SetActive(false);
        LevelInfo?.SetActive(true);
        ShowLevel();
    }

    public void RevealHero(HeroType hero, int heroLvl, bool isUnlocked, bool showProgress)
    {
        _displayedUnlocked = isUnlocked;
        _displayedLevel = heroLvl;
        _hasDisplayedHero = true;
        HideInfo?.SetActive(isUnlocked && showProgress);
        LockedSymbol?.SetActive(!isUnlocked);
        LevelInfo?.SetActive(isUnlocked);
        SetHeroPresentation(hero, false);
        UpgradeTag?.SetActive(false);
        if (!isUnlocked) return;
        ShowLevel();

        int cards = _progressManager.Value?.GetHeroCardAmountLevel(hero) ?? 0;
        int wild = _wallet.Value?.Held(InventoryItemType.WildCards) ?? 0;
        BalancingDataHandler? balancing = _balancingDataHandler.Value;
        RessourceInfo cost = balancing?.GetHeroUpgradeCostFromData(heroLvl) ?? new RessourceInfo();
        bool atMax = heroLvl == (balancing?.GetHeroUpgradeMaxLevel() ?? 0);
        CardProgress progress = CardProgress.ForHero(cards, wild, cost.CardValue, atMax, LocaHelper.GetSingleWord("Max"));
        Show(progress);
        UpgradeTag?.SetActive(progress.Cards >= 1f && !atMax && (_wallet.Value?.Coins ?? 0) >= cost.GoldValue);
    }

    /// <summary>Writes the text and both bars; the wild-card fill shows only where it adds to the cards.</summary>
    public void Show(CardProgress progress)
    {
        if (ProgressText is not null) ProgressText.Text = progress.Text;
        if (ProgressSlider is not null) ProgressSlider.Value = progress.Cards;
        if (WildcardProgressSlider is not null)
        {
            WildcardProgressSlider.Value = progress.WithWildCards;
            WildcardProgressSlider.FillRect?.SceneObject.SetActive(progress.ShowsWildCardFill);
        }
    }

    void ShowLevel()
    {
        if (LevelText is null) return;
        LevelText.SceneObject.SetActive(true);
        LevelText.Text = CardProgress.LevelText(_displayedLevel);
    }

    public void RefreshLocalization()
    {
        if (!_hasDisplayedHero || !_displayedUnlocked) return;
        ShowLevel();
        if (ProgressText is not null && _displayedLevel >= (_balancingDataHandler.Value?.GetHeroUpgradeMaxLevel() ?? int.MaxValue))
            ProgressText.Text = LocaHelper.GetSingleWord("Max");
    }

    public void HideHero()
    {
        LockedSymbol?.SetActive(true);
        LevelInfo?.SetActive(false);
        HideInfo?.SetActive(false);
        UpgradeTag?.SetActive(false);
    }
}
