using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Tests.Screens.Hud;

public sealed class CardProgressTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(12, 5, 20, false, "12/20", 0.6f, 0.85f)]
    [InlineData(20, 3, 20, false, "20/20", 1f, 1f)]
    [InlineData(4, 0, 20, true, "Max", 1f, 0.2f)]
    public void A_hero_card_shows_its_cards_and_what_wild_cards_would_add(int cards, int wild, int needed, bool atMax, string text, float bar, float wildBar)
    {
        CardProgress p = CardProgress.ForHero(cards, wild, needed, atMax, "Max");
        Assert.Equal((text, bar, wildBar), (p.Text, p.Cards, p.WithWildCards));
    }

    [Theory]
    [InlineData(3, 2, 10, false, "3/10", 0.3f, 0.5f)]
    [InlineData(14, 9, 10, false, "14/10", 1f, 1f)]
    [InlineData(3, 2, null, false, "3/0", 1f, 1f)]
    [InlineData(3, 2, 10, true, "Max", 1f, 1f)]
    public void A_spell_card_reads_the_next_levels_cost_and_shows_full_bars_without_one(int cards, int wild, int? needed, bool atMax, string text, float bar, float wildBar)
    {
        CardProgress p = CardProgress.ForSpell(cards, wild, needed, atMax, "Max");
        Assert.Equal((text, bar, wildBar), (p.Text, p.Cards, p.WithWildCards));
    }

    [Fact]
    public void A_spell_cards_tap_handler_is_replaced_not_added()
    {
        SpellLoadoutUIElement card = new SceneObject("Spell").AddComponent<SpellLoadoutUIElement>();
        card.SpellImage = RectTransform.Create("Icon", card.Transform).SceneObject.AddComponent<UiImage>();
        var taps = new List<string>();
        card.SetClickAction(() => taps.Add("first"));
        card.SetClickAction(() => taps.Add("second"));
        card.ClickButton!.OnClick.Invoke();
        Assert.Equal(["second"], taps);
    }

    [Fact]
    public void The_card_writes_both_bars_and_shows_the_wild_card_fill_only_where_it_adds()
    {
        var root = new SceneObject("Card");
        HeroLoadoutUIElement card = root.AddComponent<HeroLoadoutUIElement>();
        Slider Bar(string name)
        {
            RectTransform rt = RectTransform.Create(name, root.Transform);
            Slider slider = rt.SceneObject.AddComponent<Slider>();
            slider.FillRect = RectTransform.Create("Fill", rt.Transform);
            return slider;
        }
        card.ProgressSlider = Bar("Cards");
        card.WildcardProgressSlider = Bar("Wild");
        card.ProgressText = RectTransform.Create("Text", root.Transform).SceneObject.AddComponent<Label>();

        card.Show(CardProgress.ForHero(12, 5, 20, false, "Max"));
        Assert.Equal(("12/20", 0.6f, 0.85f), (card.ProgressText.Text, card.ProgressSlider.Value, card.WildcardProgressSlider.Value));
        Assert.True(card.WildcardProgressSlider.FillRect!.SceneObject.ActiveSelf);

        card.Show(CardProgress.ForHero(20, 5, 20, false, "Max"));
        Assert.False(card.WildcardProgressSlider.FillRect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_spell_card_shows_the_spells_icon_on_its_rarity_colour_and_keeps_the_templates_colours_without_a_definition()
    {
        BattleCatalogue catalogue = BattleCatalogue.Create(ItemFactory.Instance);
        catalogue.AuthorSpells();
        ItemFactory items = ItemFactory.Instance!;
        SpellLoadoutUIElement card = new SceneObject("Spell").AddComponent<SpellLoadoutUIElement>();
        UiImage Image(string name) => RectTransform.Create(name, card.Transform).SceneObject.AddComponent<UiImage>();
        card.SpellImage = Image("Icon");
        card.Background = Image("Back");
        card.SecondaryBackground = Image("Back2");

        SpellDefinition lightning = catalogue.GetSpellDefinition(SpellId.Lightning)!;
        card.RevealSpell(SpellId.Lightning, 1, true, true);
        Assert.Same(lightning.Icon, card.SpellImage.Sprite);
        Assert.NotNull(card.SpellImage.Sprite);
        Color rarity = items.GetColorBySpellRarity(lightning.Rartiy);
        Assert.Equal((rarity, rarity), (card.Background.Color, card.SecondaryBackground.Color));

        card.Background.Color = Color.Black;
        card.RevealSpell((SpellId)42, 1, true, true);
        Assert.Null(card.SpellImage.Sprite);
        Assert.Equal(Color.Black, card.Background.Color);
    }

    [Theory]
    [InlineData(2, false, 3, true, 3)]      // the hero editor still locked: only the spells count
    [InlineData(2, true, 3, true, 5)]
    [InlineData(2, true, 3, false, 2)]      // spells not unlocked yet
    [InlineData(0, true, 0, true, null)]
    [InlineData(0, false, 4, false, null)]
    public void The_hero_page_badge_counts_the_upgrades_the_player_may_make_now(int heroes, bool editor, int spells, bool spellsOn, int? shown) =>
        Assert.Equal(shown, HeroEditIndicator.Count(heroes, editor, spells, spellsOn));
}
