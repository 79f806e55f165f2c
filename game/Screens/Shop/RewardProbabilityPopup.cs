/*
 * Shows the contents and hero rarity odds of a gem chest before it is bought. Initialize takes the
 * chest, its price and the purchase callback, reads what the chest would draw, fills the figures
 * and rebuilds one row per rarity. The counts it stores are reused by RefreshLocalization, which
 * rewrites the translated texts when the language changes while the popup is enabled. The buy
 * button calls the stored callback, and Close drops that callback before asking the director to
 * close the popup. Enabling and disabling also take and release a block on input.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop;

/// <summary>What a chest bought with gems contains in the current arena: gold, cards, how many card
/// kinds it draws, and the chance of each hero rarity among the heroes it draws from (those unlocked so
/// far, which the popup says). The buy button runs the shop's purchase.</summary>
public sealed class RewardProbabilityPopup : UIPanel
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<PlayerInventory> _playerInventory = default;
    [Needs] readonly ServiceRef<IPopupInputBlock> _popupInputBlock = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;

    public Label? chestName, arenaText, goldAmount, cardAmount, uniqueHeroes, oddsBasis, priceText;
    public UiImage? chestImage;
    public Button? purchaseButton, closeButton;
    public ProbabilityListElement? probabilityTemplate;

    /// <summary>
    /// Set by Initialize and cleared by Close. The button's listener reads it at click time, so the
    /// listener is added once and still runs the callback of the chest now shown.
    /// </summary>
    [NoClone] Action? _purchase;
    [NoClone] readonly List<ProbabilityListElement> _probabilityRows = [];
    /// <summary>
    /// True while this popup holds an input block, so that OnDisable releases exactly what OnEnable
    /// took.
    /// </summary>
    bool _inputBlocked;
    /// <summary>
    /// This and the counts below are kept because RefreshLocalization needs them again after a
    /// language change, when no new chest draw is read.
    /// </summary>
    public LootboxType chestType;
    public int heroDraws, distinctCardTypes, unlockedHeroes;

    public IReadOnlyList<ProbabilityListElement> ProbabilityRows => _probabilityRows;

    protected override void Awake()
    {
        purchaseButton?.OnClick.AddListener(() => _purchase?.Invoke());
        closeButton?.OnClick.AddListener(Close);
    }

    protected override void OnEnable()
    {
        LocaHelper.Store.CurrentLanguageChanged += RefreshLocalization;
        // The flag is set only if a block was really pushed; with no service there is nothing to
        // pop later.
        if (!_inputBlocked && _popupInputBlock.Value is { } input)
        {
            input.PushUIInputBlockPopup();
            _inputBlocked = true;
        }
    }

    protected override void OnDisable()
    {
        // Pairs with the subscription in OnEnable; without it the language store would keep
        // calling a closed popup.
        LocaHelper.Store.CurrentLanguageChanged -= RefreshLocalization;
        if (_inputBlocked) _popupInputBlock.Value?.PopUIInputBlockPopup();
        _inputBlocked = false;
    }

    /// <summary>The chance of each rarity, rarest first: its share of the unlocked heroes, 0 when nothing is drawn.</summary>
    public static IEnumerable<(HeroRarity Rarity, double Chance)> RarityChances(IReadOnlyList<HeroRarity> unlocked, int heroDraws)
    {
        // Steps down through the enum's values, so the order of the rows follows the order in
        // which HeroRarity is declared.
        for (var rarity = HeroRarity.Legendary; rarity >= HeroRarity.Common; rarity--)
        {
            HeroRarity r = rarity;
            // The result is a percentage, not a fraction: 2 legendary heroes among 8 unlocked give
            // 2 * 100.0 / 8 = 25. The empty list is tested first to avoid dividing by zero, and
            // 100.0 keeps the division from being cut to whole numbers.
            double chance = unlocked.Count == 0 || heroDraws < 1 ? 0 : unlocked.Count(h => h == r) * 100.0 / unlocked.Count;
            yield return (rarity, chance);
        }
    }

    /// <summary>
    /// Can be called again for another chest: it overwrites the texts and replaces the rows.
    /// Without a draw description, gold, hero draws and unlocked heroes count as 0 and every rarity
    /// shows 0%.
    /// </summary>
    public void Initialize(LootboxType type, Sprite? artwork, int cost, Action? onPurchase)
    {
        _purchase = onPurchase;
        chestType = type;
        // The roll reads the same description: the odds are those of what the chest draws.
        ChestDraw? draw = _playerInventory.Value?.DescribeChestDraw(type);
        if (chestImage is not null) (chestImage.Sprite, chestImage.Color) = (artwork, ShopLook.ChestTint(artwork));
        if (goldAmount is not null) goldAmount.Text = (draw?.Info.Gold ?? 0).ToString("N0", LocaHelper.NumberCulture);
        if (cardAmount is not null) cardAmount.Text = "x" + _balancingDataHandler.Required.GetCardAmountForChest((int)type).ToString("N0", LocaHelper.NumberCulture);
        if (priceText is not null) priceText.Text = cost.ToString("N0", LocaHelper.NumberCulture);

        IReadOnlyList<HeroType> heroes = draw?.Heroes ?? [];
        heroDraws = draw?.HeroDraws ?? 0;
        // Spells add one kind however many the draw lists: 3 hero draws with 5 spells give 4, and
        // 3 hero draws without spells give 3.
        distinctCardTypes = heroDraws + (draw is { Spells.Count: > 0 } ? 1 : 0);
        unlockedHeroes = heroes.Count;
        // Must follow the assignments above, since the texts are made from those fields. New rows
        // are not there yet, but they localize themselves in their own Initialize.
        RefreshLocalization();

        // A hero whose set cannot be found is entered as Builder. It still counts in the total, so
        // it lowers the shares of the other rarities.
        var rarities = heroes.Select(h => _itemFactory.Value?.GetHeroSet(h)?.heroRarity ?? HeroRarity.Builder).ToList();
        // Old rows go before the template check, so that even without a template no odds of an
        // earlier chest remain.
        foreach (ProbabilityListElement row in _probabilityRows) Destroy(row.SceneObject);
        _probabilityRows.Clear();
        if (probabilityTemplate is null) return;
        // The template stays hidden as a pattern; its copies are switched on once they are filled.
        probabilityTemplate.SceneObject.SetActive(false);
        foreach (var (rarity, chance) in RarityChances(rarities, heroDraws))
        {
            SceneObject copy = SceneObject.Instantiate(probabilityTemplate.SceneObject, probabilityTemplate.Transform.Parent);
            ProbabilityListElement row = copy.GetComponent<ProbabilityListElement>()!;
            // Falls back to white when the factory or a colour entry for this rarity is missing.
            Color color = _itemFactory.Value?.rarityColors.FirstOrDefault(c => c.heroRarity == rarity)?.color ?? Color.White;
            row.Initialize(rarity, color, chance);
            copy.SetActive(true);
            _probabilityRows.Add(row);
        }
    }

    /// <summary>
    /// Called by Initialize and by the language event. It rewrites the phrases and passes the call
    /// on to the rows.
    /// </summary>
    public void RefreshLocalization()
    {
        // The player level is the number shown as the arena, and 0 when no save is loaded.
        int arena = _gameDataManager.Value?.ProgressSave?.PlayerInfo?.PlayerLevel ?? 0;
        if (chestName is not null) chestName.Text = LocaHelper.GetChestFullName(chestType, false).ToUpperInvariant();
        if (arenaText is not null) arenaText.Text = LocaHelper.GetSingleWord("Arena").ToUpperInvariant() + " " + arena.ToString(CultureInfo.InvariantCulture);
        if (uniqueHeroes is not null) uniqueHeroes.Text = LocaHelper.GetPhrase("ChestDifferentCards", distinctCardTypes.ToString(CultureInfo.InvariantCulture));
        if (oddsBasis is not null) oddsBasis.Text = LocaHelper.GetPhrase("ChestOddsUnlockedHeroes", unlockedHeroes.ToString(CultureInfo.InvariantCulture));
        foreach (ProbabilityListElement row in _probabilityRows) row.RefreshLocalization();
    }

    public void Close()
    {
        // Dropped first, so a further click on the buy button does nothing until Initialize
        // supplies a new callback.
        _purchase = null;
        _uiDirector.Value?.CloseRewardProbabilityPopup(this);
    }
}

/// <summary>One rarity row of the chest odds.</summary>
public sealed class ProbabilityListElement : Behaviour
{
    public Label? rarityName, probabilityText;
    public UiImage? rarityBackground;
    public HeroRarity rarity;

    public void Initialize(HeroRarity heroRarity, Color color, double probability)
    {
        // Stored before the refresh, which takes the name from this field.
        rarity = heroRarity;
        RefreshLocalization();
        if (rarityName is not null) rarityName.Color = color;
        if (rarityBackground is not null) rarityBackground.Color = color;
        // The value is already a percentage, so it is not multiplied again: 33.333 is shown with
        // two decimals and 25 with none.
        if (probabilityText is not null) probabilityText.Text = FormatChance(probability, LocaHelper.NumberCulture);
    }

    /// <summary>At most two decimals, no trailing zeros, then "%", in the culture of every other figure of the game.</summary>
    public static string FormatChance(double probability, IFormatProvider culture) => probability.ToString("0.##", culture) + "%";

    public void RefreshLocalization()
    {
        // The enum member's name serves as the localization key, so renaming a rarity also changes
        // the word looked up.
        if (rarityName is not null) rarityName.Text = LocaHelper.GetSingleWord(rarity.ToString());
    }
}
