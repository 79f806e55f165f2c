/*
 * Fills one spell card from the balancing, catalogue, wallet and progress services. RevealSpell
 * decides whether the spell counts as owned and keeps that decision with the spell's id, so that
 * RefreshLocalization can rewrite the texts in a new language without a full reveal. HideSpell
 * puts the id back to -1, which marks a card with no spell and makes a refresh do nothing.
 * Services and widgets may be absent, and the card then fills what it can.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>The spell card of the spell collection: the spell's description, or the hint that it is
/// still locked, and for an owned spell its level and card progress with wild cards on a second bar.</summary>
public sealed class SpellLoadoutUIElement : Behaviour
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<BattleCatalogue> _battleCatalogue = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public SceneObject? HideInfo;
    public Label? InfoText;
    public UiImage? SpellImage, Background, SecondaryBackground;
    public SceneObject? LockedSymbol;
    public Button? ClickButton;
    public Label? LevelText, ProgressText;
    public Slider? ProgressSlider, WildcardProgressSlider;

    bool _displayedUnlocked;

    public SpellId SpellId { get; set; } = (SpellId)(-1);

    int MaxLevel => _balancingDataHandler.Value?.GetSpellUpgradeMaxLevel() ?? 0;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    public void RevealSpell(SpellId spell, int spellLvl, bool isUnlocked, bool showProgress)
    {
        SpellId = spell;
        int max = MaxLevel;
        // Without balancing data max is 0, yet the upper bound stays 1, so an owned spell still
        // shows level 1. With a maximum of 10, a level of 12 shows as 10.
        int level = Math.Clamp(spellLvl, 0, Math.Max(max, 1));
        // Level 0 counts as not owned even when the caller says unlocked, so the card shows the
        // lock and the hint.
        bool owned = isUnlocked && level != 0;
        // Must be set before RenderInfo, which picks the description or the hint by it.
        _displayedUnlocked = owned;
        HideInfo?.SetActive(owned && showProgress);
        LockedSymbol?.SetActive(!owned);
        ShowLook(spell);
        RenderInfo();
        LevelText?.SceneObject.SetActive(owned);
        if (!owned)
        {
            // The same card can be revealed for another spell, so the previous level and progress
            // are cleared here.
            if (LevelText is not null) LevelText.Text = "";
            if (ProgressText is not null) ProgressText.Text = "";
            if (ProgressSlider is not null) ProgressSlider.Value = 0f;
            if (WildcardProgressSlider is not null) WildcardProgressSlider.Value = 0f;
            return;
        }
        if (LevelText is not null) LevelText.Text = CardProgress.LevelText(level);
        int cards = Progress?.GetSpellCardAmountLevel(spell) ?? 0;
        int wild = _wallet.Value?.Held(InventoryItemType.WildCards) ?? 0;
        bool atMax = level >= max;
        // The cost is that of the next level, so a spell at level 3 asks for the card count of
        // level 4. At the maximum nothing is looked up and needed stays null.
        int? needed = !atMax ? _balancingDataHandler.Value?.GetSpellUpgradeCostFromData(level + 1).CardValue : null;
        CardProgress progress = CardProgress.ForSpell(cards, wild, needed, atMax, LocaHelper.GetSingleWord("Max"));
        if (ProgressText is not null) ProgressText.Text = progress.Text;
        if (ProgressSlider is not null) ProgressSlider.Value = progress.Cards;
        if (WildcardProgressSlider is not null) WildcardProgressSlider.Value = progress.WithWildCards;
    }

    /// <summary>The spell's icon on backgrounds in its rarity colour; without a definition no icon and the template's colours.</summary>
    void ShowLook(SpellId spell)
    {
        ItemFactory? items = _itemFactory.Value;
        SpellDefinition? definition = _battleCatalogue.Value?.GetSpellDefinition(spell);
        if (SpellImage is not null) SpellImage.Sprite = definition?.Icon;
        // Returning here leaves the backgrounds in the colour they already have; the icon is by
        // then set, or cleared when there is no definition.
        if (definition is null || items is null) return;
        Engine.Maths.Color rarity = items.GetColorBySpellRarity(definition.Rartiy);
        if (Background is not null) Background.Color = rarity;
        if (SecondaryBackground is not null) SecondaryBackground.Color = rarity;
    }

    void RenderInfo()
    {
        if (InfoText is not null) InfoText.Text = _displayedUnlocked ? LocaHelper.GetSpellDescription(SpellId) : LocaHelper.GetPhrase("NotUnlockedYetProgressFurther");
    }

    public void RefreshLocalization()
    {
        if ((int)SpellId == -1) return;
        RenderInfo();
        if (!_displayedUnlocked) return;
        int max = Math.Max(MaxLevel, 1);
        int level = Math.Clamp(Progress?.FindSpellSave(SpellId)?.Level ?? 0, 0, max);
        if (LevelText is not null) LevelText.Text = CardProgress.LevelText(level);
        // Below the maximum the progress text stays as RevealSpell wrote it; only the translated
        // word is replaced.
        if (ProgressText is not null && level >= max) ProgressText.Text = LocaHelper.GetSingleWord("Max");
    }

    public void HideSpell()
    {
        SpellId = (SpellId)(-1);
        _displayedUnlocked = false;
        LockedSymbol?.SetActive(true);
        if (SpellImage is not null) SpellImage.Sprite = null;
        if (InfoText is not null) InfoText.Text = "";
    }

    /// <summary>Makes <paramref name="action"/> the card's only tap handler.</summary>
    public void SetClickAction(Action? action)
    {
        // The search goes from the assigned button to one on this object, then to the children,
        // inactive ones included. Only when none is found does the spell image become the button,
        // and it must then take raycasts to receive taps.
        Button? button = ClickButton ?? GetComponent<Button>() ?? GetComponentInChildren<Button>(true);
        if (button is null && SpellImage is not null)
        {
            SpellImage.RaycastTarget = true;
            button = SpellImage.SceneObject.AddComponent<Button>();
            ClickButton = button;
        }
        if (button is null) return;
        // Old handlers go even when action is null, so passing null leaves the card without a tap
        // handler.
        button.OnClick.RemoveAllListeners();
        if (action is not null) button.OnClick.AddListener(action);
    }
}
