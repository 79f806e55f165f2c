/*
 * Exercises the record that a running match fills and the analytics events read as JSON text. The
 * tests register heroes or spells, feed in damage, casts and ad views, then parse or compare the
 * written output. Most build the record directly, while the spell registration test swaps in a
 * small stub for the player's spell progress.
 */
using System.Text.Json.Nodes;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>The running match's record as the analytics events read it.</summary>
public sealed class MatchTrackingTests
{
    /// <summary>
    /// Gives side 0 one Cannoneer per level passed in, so a deck index in the tests is the position
    /// in that list. The match has no end reason yet, which keeps damage counting.
    /// </summary>
    static LevelTracking Match(params int[] playerLevels)
    {
        var tracking = new LevelTracking { Match = new MatchAnalyticsData { Id = "m" } };
        foreach (int level in playerLevels) tracking.RegisterHero(HeroType.Cannoneer, level, 0, HeroRarity.Rare, World.Current.Services.Get<IMatchForProgression>());
        return tracking;
    }

    [Fact]
    public void Damage_CountsOnlyAgainstTheOtherSide_WhileTheMatchRuns_RoundedHalvesToEven()
    {
        LevelTracking tracking = Match(1, 1);
        tracking.TrackDamage(0, 0, 1, 12.5f, false);
        tracking.TrackDamage(0, 1, 1, 13.5f, true);
        // Damage from side 0 to itself must add nothing; had it counted, the first hero would show
        // 112 instead of 12.
        tracking.TrackDamage(0, 0, 0, 100f, false);
        // Setting an end reason closes the record, so the hit after it is dropped although it goes
        // to the other side.
        tracking.Match!.EndReason = MatchEndReason.castle_destroyed;
        tracking.TrackDamage(0, 0, 1, 100f, false);

        var deck = JsonNode.Parse(tracking.GetPlayerDeck(0, true))!.AsArray();
        // 12.5 rounds down to 12 and 13.5 up to 14, as halves go to the even number.
        Assert.Equal((12, 0), ((int)deck[0]!["unit_damage_dealt"]!, (int)deck[0]!["castle_damage_dealt"]!));
        Assert.Equal(14, (int)deck[1]!["castle_damage_dealt"]!);
        Assert.Equal("rare", (string)deck[0]!["rarity"]!);
    }

    [Fact]
    public void DeckElementThatNeverScored_IsWrittenWithItsFourKeysOnly()
    {
        LevelTracking tracking = Match(2);
        tracking.UseHero(HeroType.Cannoneer, 0);

        var element = JsonNode.Parse(tracking.GetPlayerDeck(0, false))!.AsArray()[0]!.AsObject();
        Assert.Equal(["name", "usage", "level", "rarity"], element.Select(p => p.Key));
        Assert.Equal(1, (int)element["usage"]!);
        // A side without registered heroes gives an empty string here, while a new record gives an
        // empty JSON array for side 0.
        Assert.Equal("", tracking.GetPlayerDeck(1, true));
        Assert.Equal("[]", new LevelTracking().GetPlayerDeck(0, true));
    }

    [Fact]
    public void Power_IsCastlePowerPlusTenPerHeroLevel()
    {
        LevelTracking tracking = Match(2, 3, 5);
        tracking.castle_power_player = 300;
        // The levels add up to 10, so 300 + 10 * 10 = 400.
        Assert.Equal(400, tracking.GetPlayerPower(0));
    }

    [Fact]
    public void SecondCastOfASpell_KeepsTheFirstRound_AndAdsCountByPlacement()
    {
        var tracking = new LevelTracking { player_spells = [new PlayerSpellElement { spell_id = "Heal", level = 2 }] };
        tracking.UseSpell(SpellId.Heal, 3, 0);
        tracking.UseSpell(SpellId.Heal, 5, 0);
        tracking.AddRVCount("revive");
        tracking.AddRVCount("revive");

        // The cast in round 5 leaves turn_used at 3.
        Assert.Equal("""[{"spell_id":"Heal","level":2,"turn_used":3}]""", tracking.GetSpells(0));
        Assert.Null(tracking.GetSpells(1));
        Assert.Equal("""{"revive":2}""", tracking.GetRVPlacement());
        Assert.Equal(2, tracking.total_rv_watch);
    }

    sealed class PlayerSpells(bool unlocked) : ISpellProgress
    {
        public bool IsSpellFeatureUnlocked() => unlocked;
        public SpellSave GetSpellSave(SpellId spellId) => new() { SpellId = spellId, Level = spellId == SpellId.Heal ? 3 : 1 };
        public List<SpellId> GetAllUnlockedSpellTypes(int playerLevel, bool checkSave) => [];
        public ListView<SpellId> GetEquippedSpells() => default;
    }

    [Theory]
    [InlineData(true, true, "Heal:3 Freeze:1")]
    [InlineData(true, false, null)]
    [InlineData(false, false, null)]
    public void PlayerSpells_AreListedOnceWithTheirLevels_OnlyWhenThePlayersSpellsAreUnlocked(bool registered, bool unlocked, string? expected)
    {
        using var game = new GameFixture();
        if (registered) game.Services.Set<ISpellProgress>(new PlayerSpells(unlocked));
        var tracking = new LevelTracking();

        // The repeated Heal and the None entry must both vanish from the list.
        tracking.RegisterSpells([SpellId.Heal, SpellId.Heal, SpellId.None, SpellId.Freeze], 0, game.Services.Get<ISpellProgress>(), BalancingDataHandler.Instance,
            game.Services.Get<IMatchForProgression>());

        // Without unlocked spells the list stays null rather than empty.
        Assert.Equal(expected, tracking.player_spells is { } spells ? string.Join(" ", spells.Select(e => $"{e.spell_id}:{e.level}")) : null);
    }
}
