using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Tracking;

/// <summary>
/// The record of the running match: both decks with what each hero did, both spell loadouts with
/// the round of each first cast, rewarded ads watched and both sides' castle power. Team 0 is the
/// player, 1 the opponent; any other team is ignored unless said otherwise.
/// </summary>
public class LevelTracking
{
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The analytics facts of the match; kept beside this record, never in its JSON.</summary>
    [JsonIgnore] public MatchAnalyticsData? Match { get; internal set; }
    [JsonPropertyName("TRV"), JsonInclude] public int total_rv_watch { get; internal set; }
    /// <summary>Seconds of game time the match has run.</summary>
    [JsonPropertyName("ST"), JsonInclude] public float startTime { get; internal set; }
    [JsonPropertyName("TR"), JsonInclude] internal Dictionary<string, int> triggeredRV { get; set; } = [];
    [JsonPropertyName("player_deck"), JsonInclude] internal List<PlayerDeckElement> player_deck { get; set; } = [];
    [JsonPropertyName("enemy_deck"), JsonInclude] internal List<PlayerDeckElement> enemy_deck { get; set; } = [];
    [JsonPropertyName("player_spells"), JsonInclude] internal List<PlayerSpellElement>? player_spells { get; set; }
    [JsonPropertyName("enemy_spells"), JsonInclude] internal List<PlayerSpellElement>? enemy_spells { get; set; }
    [JsonPropertyName("castle_power_player"), JsonInclude] public int castle_power_player { get; internal set; }
    [JsonPropertyName("castle_power_enemy"), JsonInclude] public int castle_power_enemy { get; internal set; }

    List<PlayerDeckElement>? Deck(int team) => team switch { 0 => player_deck, 1 => enemy_deck, _ => null };

    List<PlayerSpellElement>? Spells(int team) => team switch { 0 => player_spells, 1 => enemy_spells, _ => null };

    /// <param name="match">The running match, for both sides' castle power; none leaves it as it is.</param>
    internal void RegisterHero(HeroType heroType, int level, int team, HeroRarity heroRarity, IMatchForProgression? match)
    {
        if (Deck(team) is not { } deck) return;
        deck.Add(new PlayerDeckElement
        {
            heroType = heroType.ToString(),
            level = level,
            card_rarity = heroRarity.ToString().ToLowerInvariant(),
        });
        if (match is null) return;
        if (team == 0) castle_power_player = match.GetCastlePower(0);
        else castle_power_enemy = match.GetCastlePower(1);
    }

    internal void UseHero(HeroType heroType, int team)
    {
        if (Deck(team) is not { } deck) return;
        string name = heroType.ToString();
        foreach (PlayerDeckElement element in deck)
            if (element.heroType == name) element.usage++;
    }

    public PlayerDeckElement? GetTrackedHero(int team, int heroIndex) =>
        Deck(team) is { } deck && heroIndex >= 0 && heroIndex < deck.Count ? deck[heroIndex] : null;

    /// <summary>Damage a hero dealt to the other side; own-side damage and damage after the match ended are not counted.</summary>
    internal void TrackDamage(int sourceTeam, int heroIndex, int targetTeam, float amount, bool hitsCastle)
    {
        if (sourceTeam == targetTeam || Match is null || Match.EndReason is not null) return;
        if (GetTrackedHero(sourceTeam, heroIndex) is not { } element) return;
        if (hitsCastle) element.CastleDamageDealt += amount;
        else element.UnitDamageDealt += amount;
    }

    /// <param name="progress">The player's spells; without them, or while they are locked, no loadout is recorded.</param>
    /// <param name="match">The running match, for the opponent's spell level (1 without one).</param>
    internal void RegisterSpells(List<SpellId>? spells, int team, ISpellProgress? progress, BalancingDataHandler balancing, IMatchForProgression? match)
    {
        if (team is not (0 or 1)) return;
        SetSpells(team, null);
        if (progress is null || !progress.IsSpellFeatureUnlocked()) return;
        var list = new List<PlayerSpellElement>();
        SetSpells(team, list);
        if (spells is null) return;
        foreach (SpellId spell in spells)
        {
            if (spell == SpellId.None || !balancing.IsSpellAvailable((int)spell)) continue;
            string name = spell.ToString();
            if (list.Any(e => e.spell_id == name)) continue;
            int level = team == 0 ? progress.GetSpellSave(spell).Level : match?.EnemySpellLevel ?? 1;
            list.Add(new PlayerSpellElement { spell_id = name, level = level, cast_round = -1 });
        }
    }

    void SetSpells(int team, List<PlayerSpellElement>? list)
    {
        if (team == 0) player_spells = list;
        else enemy_spells = list;
    }

    /// <summary>Keeps the round of the first cast only.</summary>
    internal void UseSpell(SpellId id, int round, int team)
    {
        string name = id.ToString();
        if (Spells(team)?.FirstOrDefault(e => e.spell_id == name) is { cast_round: -1 } element) element.cast_round = round;
    }

    internal void AddRVCount(string rvPlacement)
    {
        total_rv_watch++;
        triggeredRV[rvPlacement] = triggeredRV.GetValueOrDefault(rvPlacement) + 1;
    }

    /// <summary>The deck as the match start (without results) or end (with results) event sends it.</summary>
    public string GetPlayerDeck(int team, bool includeResults)
    {
        if (includeResults && (team == 0 || (team == 1 && enemy_deck.Count > 0)))
        {
            var rows = Deck(team)!.Select(e => new Dictionary<string, object>
            {
                ["name"] = e.heroType,
                ["level"] = e.level,
                ["rarity"] = e.card_rarity,
                ["killed"] = e.Killed,
                ["turns_used"] = e.TurnsUsed,
                ["unit_damage_dealt"] = (int)MathF.Round(e.UnitDamageDealt, MidpointRounding.ToEven),
                ["castle_damage_dealt"] = (int)MathF.Round(e.CastleDamageDealt, MidpointRounding.ToEven),
            });
            return JsonSerializer.Serialize(rows, s_json);
        }
        if (team == 0) return JsonSerializer.Serialize(player_deck, s_json);
        return enemy_deck.Count == 0 ? "" : JsonSerializer.Serialize(enemy_deck, s_json);
    }

    public string? GetSpells(int team)
    {
        if (Spells(team) is not { } list) return null;
        var rows = list.Select(e => new Dictionary<string, object>
        {
            ["spell_id"] = e.spell_id,
            ["level"] = e.level,
            ["turn_used"] = e.cast_round,
        });
        return JsonSerializer.Serialize(rows, s_json);
    }

    public string GetRVPlacement() => JsonSerializer.Serialize(triggeredRV, s_json);

    /// <summary>Castle power plus 10 per hero level of the deck; any team but 0 counts as the opponent.</summary>
    public int GetPlayerPower(int team)
    {
        bool player = team == 0;
        List<PlayerDeckElement> deck = player ? player_deck : enemy_deck;
        return (player ? castle_power_player : castle_power_enemy) + 10 * deck.Sum(e => e.level);
    }
}
