using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>One spell: its icon, what its value means, its price in mana, how often a castle may cast
/// it in a match, its rarity and the effect that plays it (shared by both castles).</summary>
public sealed class SpellDefinition
{
    public SpellId id = SpellId.None;
    public Sprite? icon;
    public SpellStatType spellStatType;
    public int manaCost = 1;
    public int maxCasts = 1;
    public SpellEffect? effect;
    public SpellRarity rartiy;
    public bool isBuff;

    public SpellId Id => id;
    public Sprite? Icon => icon;
    public SpellStatType SpellStatType => spellStatType;
    public int ManaCost => manaCost;
    public int MaxCasts => maxCasts;
    public SpellEffect? Effect => effect;
    public SpellRarity Rartiy => rartiy;
    public bool IsBuff => isBuff;
}

/// <summary>Every spell definition, looked up by id.</summary>
public sealed class SpellCatalog
{
    public SpellDefinition?[] spells = [];
    readonly Dictionary<SpellId, SpellDefinition> _lookup = new();

    public IReadOnlyList<SpellDefinition?> Spells => spells;

    public void Initialize()
    {
        _lookup.Clear();
        foreach (SpellDefinition? definition in spells)
        {
            if (definition is null) continue;
            if (!_lookup.TryAdd(definition.id, definition)) Log.Warning($"Duplicate spell ID: {definition.id}");
        }
    }

    public bool TryGet(SpellId id, out SpellDefinition definition) => _lookup.TryGetValue(id, out definition!);
}
