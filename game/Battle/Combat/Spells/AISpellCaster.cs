using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>
/// The opponent's casting: the spell system of the side's castle, cast only with spells the player has
/// unlocked at the player's level (in a scene without progression, every spell the balancing offers),
/// once the spell feature and its tutorial step are reached.
/// </summary>
public sealed class AISpellCaster(World world) : IAISpells
{
    readonly List<int> m_Slots = new();
    readonly ISpellProgress? m_Progress = world.Services.Get<ISpellProgress>();
    readonly CastleSpawnManager? m_Spawner = world.Services.Get<CastleSpawnManager>();

    SpellSystem? SpellsOf(int team) =>
        m_Spawner?.GetCastleContainerObject(team)?.GetComponent<SpellSystem>() is { Loadout: not null } spells ? spells : null;

    /// <summary>The spells the computer may cast; none while the feature or its tutorial step is not reached.</summary>
    List<SpellId>? AllowedSpells()
    {
        if (world.Services.Get<IMatchTutorial>() is { } tutorial && !tutorial.IsSpellUnlocked()) return null;
        if (m_Progress is { } progress)
        {
            if (!progress.IsSpellFeatureUnlocked()) return null;
            return progress.GetAllUnlockedSpellTypes(MatchProgress.Of(world)?.PlayerLevel ?? 1, true);
        }
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        if (!world.Services.GetOrAdd<RemoteConfigValues>().IsSpellFeatureActiv() || !balancing.IsLoaded) return null;
        return [.. Enum.GetValues<SpellId>().Where(id => balancing.IsSpellAvailable((int)id))];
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
        m_Slots.Clear();
        for (int slot = 0; slot < spells.Loadout!.SpellCount; slot++)
            if (spells.Loadout.TryGetSpellId(slot, out SpellId id) && allowed.Contains(id) && spells.ShouldAICast(slot, teamIndex)) m_Slots.Add(slot);
        return m_Slots.Count > 0 && spells.TryCast(m_Slots[randomRange(0, m_Slots.Count)]);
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
        BalancingDataHandler balancing = BalancingDataHandler.Instance;
        if (!balancing.IsLoaded) return 0f;
        int level = teamIndex != 0 || m_Progress is not { } progress
            ? m_Spawner?.enemySpellLevel ?? 1
            : progress.GetSpellSave(SpellId.Heal).Level;
        return balancing.GetSpellStatValueAtLevel((int)SpellId.Heal, level);
    }
}
