/*
 * Checks card progress at two levels: the CardProgress values computed for hero and spell cards,
 * and the UI elements that display them. The theories need only numbers, while the other tests
 * build small scene objects by hand and wire up just the parts the element uses.
 */
using Bastionfray.Engine;

namespace Bastionfray.Game.Tests.Ui.Hud;

public sealed class CardProgressTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own game, which
    /// Dispose ends.
    /// </summary>
    readonly GameFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// The second bar counts owned and wild cards together: 12 of 20 gives 0.6 and (12 + 5) / 20
    /// gives 0.85. Bars stop at 1, as with 23 of 20. At the maximum level the card bar is full, yet
    /// the wild bar is still computed: 4 / 20 is 0.2.
    /// </summary>
    [Theory]
    [InlineData(12, 5, 20, false, "12/20", 0.6f, 0.85f)]
    [InlineData(20, 3, 20, false, "20/20", 1f, 1f)]
    [InlineData(4, 0, 20, true, "Max", 1f, 0.2f)]
    public void A_hero_card_shows_its_cards_and_what_wild_cards_would_add(int cards, int wild, int needed, bool atMax, string text, float bar, float wildBar)
    {
        CardProgress p = CardProgress.ForHero(cards, wild, needed, atMax, "Max");
        Assert.Equal((text, bar, wildBar), (p.Text, p.Cards, p.WithWildCards));
    }

    /// <summary>
    /// The text is not capped although the bars are: 14 of 10 reads "14/10" with full bars. Without
    /// a next cost the text shows 0 as the cost and both bars are full. Unlike a hero card, a spell
    /// card at its maximum fills the wild bar too.
    /// </summary>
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

        // With 20 of 20 cards owned, the five wild cards would add nothing, so the fill object is
        // switched off.
        card.Show(CardProgress.ForHero(20, 5, 20, false, "Max"));
        Assert.False(card.WildcardProgressSlider.FillRect.SceneObject.ActiveSelf);
    }
}
