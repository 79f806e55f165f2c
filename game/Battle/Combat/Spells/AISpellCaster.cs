using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>
/// The opponent's casting: the spell system of the side's castle, cast only with spells the player has
/// unlocked at the player's level (in a scene without progression, every spell the balancing offers),
/// once the spell feature and its tutorial step are reached. The progress and the spawner are those the
/// match had when it made the caster; the rest is read at each cast, as it may come later.
/// </summary>
public sealed class AISpellCaster(
    ISpellProgress? progress,
    CastleSpawnManager? spawner,
    Func<IMatchTutorial?> tutorial,
    Func<int> playerLevel,
    Func<BalancingDataHandler> balancing,
    Func<bool> spellFeatureActive) : IAISpells
{
    readonly List<int> _slots = new();

    SpellSystem? SpellsOf(int team) =>
        spawner?.GetCastleContainerObject(team)?.GetComponent<SpellSystem>() is { Loadout: not null } spells ? spells : null;

    /// <summary>The spells the computer may cast; none while the feature or its tutorial step is not reached.</summary>
    List<SpellId>? AllowedSpells()
    {
        if (tutorial() is { } steps && !steps.IsSpellUnlocked()) return null;
        if (progress is not null)
        {
            if (!progress.IsSpellFeatureUnlocked()) return null;
            return progress.GetAllUnlockedSpellTypes(playerLevel(), true);
        }
        BalancingDataHandler tables = balancing();
        if (!spellFeatureActive() || !tables.IsLoaded) return null;
        return [.. Enum.GetValues<SpellId>().Where(id => tables.IsSpellAvailable((int)id))];
    }

    public bool CanAIUseSpells(int teamIndex) => SpellsOf(teamIndex) is not null && AllowedSpells() is not null;

    public bool TryCastAISpellSlot(int teamIndex, int slot)
    {
        if (SpellsOf(teamIndex) is not { } spells || AllowedSpells() is not { } allowed) return false;
        return spells.Loadout!.TryGetSpellId(slot, out SpellId id) && allowed.Contains(id) && spells.ShouldAICast(slot, teamIndex) && spells.TryCast(slot);
    }

    public bool TryCastAISpell(int teamIndex, Func<int, int, int> randomRange)
    {
        if (SpellsOf(teamIndex) is not { } spells || AllowedSpells() is not { } allowed) return false;
        _slots.Clear();
        for (int slot = 0; slot < spells.Loadout!.SpellCount; slot++)
            if (spells.Loadout.TryGetSpellId(slot, out SpellId id) && allowed.Contains(id) && spells.ShouldAICast(slot, teamIndex)) _slots.Add(slot);
        return _slots.Count > 0 && spells.TryCast(_slots[randomRange(0, _slots.Count)]);
    }

    public void GetCastableSlots(int teamIndex, List<(int Slot, SpellId Id)> results)
    {
        results.Clear();
        if (SpellsOf(teamIndex) is not { } spells) return;
        for (int slot = 0; slot < spells.Loadout!.SpellCount; slot++)
            if (spells.Loadout.TryGetSpellId(slot, out SpellId id) && spells.ShouldAICast(slot, teamIndex)) results.Add((slot, id));
    }

    public float HealAmount(int teamIndex)
    {
        BalancingDataHandler tables = balancing();
        if (!tables.IsLoaded) return 0f;
        int level = teamIndex != 0 || progress is not { } saves
            ? spawner?.enemySpellLevel ?? 1
            : saves.GetSpellSave(SpellId.Heal).Level;
        return tables.GetSpellStatValueAtLevel((int)SpellId.Heal, level);
    }
}
