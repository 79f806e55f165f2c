/*
 * Fills a reward card from one of three reward kinds. Each Init overload switches to its group,
 * then passes a localised title, a catalogue picture and a formatted amount to the shared helpers.
 * The labels, groups and image may be unset, and the helpers then skip them.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>One card of the reward screen: hero cards or a hero unlock, spell cards or a spell unlock, or an item. It grants nothing.</summary>
public sealed class RewardElement : Behaviour
{
    [Needs] readonly ServiceRef<BattleCatalogue> _battleCatalogue = default;

    public SceneObject? heroGroup, itemGroup, spellGroup;
    public Label? HeroAmountText, AmountText, SpellAmountText, TitleText;
    public UiImage? StandardImage;

    public bool isHeroUnlock;

    /// <summary>What the card says under its picture; shown for tests and logs.</summary>
    public string ShownAmount { get; private set; } = "";

    [Needs] readonly ServiceRef<ItemFactory> _items = default;
    ItemFactory? Items => _items.Value;

    public void Init(HeroReward heroInfo, RewardSet rewardSet)
    {
        Show(hero: true, item: false, spell: false);
        // Must be set before the amount is written, since an unlock shows no number.
        isHeroUnlock = rewardSet.RewardType == RewardContextType.UnlockHero;
        SetTitle(LocaHelper.GetHeroName(heroInfo.HeroType));
        SetPicture(Items?.GetHeroSet(heroInfo.HeroType)?.HeroSprite);
        Write(HeroAmountText, isHeroUnlock ? "" : "+" + heroInfo.Amount.ToString(CultureInfo.InvariantCulture));
    }

    public void Init(StandardReward reward)
    {
        // Cleared here and for spells, so a card used earlier for a hero unlock does not keep the
        // flag.
        isHeroUnlock = false;
        Show(hero: false, item: true, spell: false);
        SetTitle(reward.LootboxReward ? LocaHelper.GetChestFullName(reward.LootboxType, false) : LocaHelper.GetItemName(reward.Type));
        SetPicture(Items is { } catalogue
            ? reward.LootboxReward ? catalogue.GetLootboxIcons(reward.LootboxType) : catalogue.GetItemIcons(reward.Type)
            : null);
        // Chests count as "x" with at least 1, so an amount of 0 reads "x1"; items read "+" and
        // the amount as given, so 0 reads "+0".
        Write(AmountText, reward.LootboxReward
            ? "x" + Math.Max(1, reward.Amount).ToString(CultureInfo.InvariantCulture)
            : "+" + reward.Amount.ToString(CultureInfo.InvariantCulture));
    }

    public void Init(SpellReward spellReward, bool isUnlock)
    {
        isHeroUnlock = false;
        Show(hero: false, item: false, spell: true);
        SetTitle(LocaHelper.GetSpellName(spellReward.SpellId));
        SetPicture(_battleCatalogue.Value?.GetSpellDefinition(spellReward.SpellId)?.Icon);
        // A spell amount of 0 leaves the text empty, as an unlock does.
        Write(SpellAmountText, isUnlock || spellReward.Amount == 0 ? "" : "+" + spellReward.Amount.ToString(CultureInfo.InvariantCulture));
    }

    void Show(bool hero, bool item, bool spell)
    {
        heroGroup?.SetActive(hero);
        itemGroup?.SetActive(item);
        spellGroup?.SetActive(spell);
    }

    void SetTitle(string title)
    {
        if (TitleText is not null) TitleText.Text = title;
    }

    /// <summary>The card's picture in its own colours; without one the plain accent disc stays.</summary>
    void SetPicture(Sprite? picture)
    {
        if (StandardImage is null || picture is null) return;
        StandardImage.Sprite = picture;
        // White replaces the accent tint the card template gives this image, which would otherwise
        // colour the sprite.
        StandardImage.Color = Color.White;
        StandardImage.PreserveAspect = true;
    }

    void Write(Label? label, string text)
    {
        // Recorded even when the label is missing, so ShownAmount does not depend on the layout.
        ShownAmount = text;
        if (label is not null) label.Text = text;
    }
}
