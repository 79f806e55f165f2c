using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The battle units' systems as the turn runs them: the buff book (with its colours and the shot
/// count it follows), the ultimate and mana a side gains as it aims, the soul links of the match, and the
/// effects that act at the end of a side's turn.</summary>
internal sealed class TurnUnits(
    Behaviour host,
    TurnHeroes roster,
    TurnCellStates cells,
    ServiceRef<IMatchTutorial> tutorial,
    ServiceRef<CastleSpawnManager> spawner,
    ServiceRef<ModeManager> mode,
    WorldState<TurnEffectRegistry> turnEffects)
{
    SoulLinks? _soulLinks;

    public BuffManager? Buffs { get; private set; }

    SoulLinks Links
    {
        get
        {
            if (_soulLinks is not null) return _soulLinks;
            _soulLinks = new SoulLinks(team => (IReadOnlyList<HeroContainer?>?)roster.List(team) ?? []);
            _soulLinks.OnCellMarked += OnSoulLinkCellMarked;
            return _soulLinks;
        }
    }

    /// <summary>Finds or adds the buff book beside the turn machine, with its colours.</summary>
    public BuffManager Attach()
    {
        Buffs ??= host.GetComponent<BuffManager>() ?? host.SceneObject.AddComponent<BuffManager>();
        BuffColors.FillDefaults(Buffs);
        return Buffs;
    }

    public bool IsShipActive(int team) => Buffs is { IsAlive: true } buffs && team is 0 or 1 && buffs.GetCombinedBuffStats(team).IsShipActive;

    public void TickBuffs(int team)
    {
        if (Buffs is { IsAlive: true } buffs && team is 0 or 1) buffs.TickBuffs(team);
    }

    public void ResetBuffs()
    {
        if (Buffs is { IsAlive: true } buffs) buffs.Reset();
    }

    public void GainAimingResources(int team)
    {
        if (mode.Value?.USE_ULTIMATE == true && tutorial.Value?.CheckCompleteTutorial(TutorialID.INTRO_ULTI) == true)
            spawner.Value?.GetCastleContainerObject(team)?.GetComponent<UltimateResource>()?.GainResource(UltimateResource.RESSOURCE_GAIN_PER_TURN);
        if (tutorial.Value?.IsSpellUnlocked() == true)
            spawner.Value?.GetCastleContainerObject(team)?.GetComponent<SpellResource>()?.GainMana(SpellResource.RESSOURCE_GAIN_PER_TURN);
    }

    public void SoulLinkHeroSlot(HeroContainer owner, HeroContainer target) => Links.SoulLinkHeroSlot(owner, target);

    public void PropagateSoulLinkDamage(HeroContainer damaged, DamageInfo info) => _soulLinks?.PropagateSoulLinkDamage(damaged, info);

    public void ClearSoulLinks() => _soulLinks?.Clear();

    public bool HasTurnEndEffects(int team) => turnEffects.Value.HasInstance && turnEffects.Value.HasEffectsForTeam(team);

    public IEnumerator RunTurnEndEffects(int team)
    {
        if (turnEffects.Value.HasInstance) yield return turnEffects.Value.NotifyTurnEndedRoutine(team);
    }

    /// <summary>The match is over: the effects still on the field are cleaned up.</summary>
    public void EndTurnEffects()
    {
        if (turnEffects.Value.HasInstance) turnEffects.Value.CleanupOnGameEnded(true, false);
    }

    void OnSoulLinkCellMarked(int team, CastleSlotPosition position, int layer, bool linked) =>
        cells.Set(team, position, layer, SlotEffect.SoulLinked, linked);
}
