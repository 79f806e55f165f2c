using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// What the turn machine does with the battle units' systems: the units' view of it, buffs, ultimate
// meters, end-of-turn effects, soul links, hero poses and the victory cameras.
public sealed partial class TurnManager : ITurnFlow
{
    [Needs] readonly WorldState<TurnEffectRegistry> m_TurnEffects = default;

    [NoClone] public BuffManager? BuffManager;
    [NoClone] SoulLinks? m_SoulLinks;

    SoulLinks Links
    {
        get
        {
            if (m_SoulLinks is not null) return m_SoulLinks;
            m_SoulLinks = new SoulLinks(team => (IReadOnlyList<HeroContainer?>?)HeroList(team) ?? []);
            m_SoulLinks.OnCellMarked += OnSoulLinkCellMarked;
            return m_SoulLinks;
        }
    }

    void AttachUnitServices()
    {
        World.Services.Set<ITurnFlow>(this);
        BuffManager ??= GetComponent<BuffManager>() ?? SceneObject.AddComponent<BuffManager>();
        BuffColors.FillDefaults(BuffManager);
        OnShotsChanged += BuffManager.HandleShotsChanged;
    }

    void DetachUnitServices() => World.Services.Remove<ITurnFlow>(this);

    /// <summary>The combined buffs of <paramref name="team"/> have its pirate ship out.</summary>
    public bool IsShipActive(int team) => BuffManager is { IsAlive: true } buffs && team is 0 or 1 && buffs.GetCombinedBuffStats(team).IsShipActive;

    void TickBuffs(int team)
    {
        if (BuffManager is { IsAlive: true } buffs && team is 0 or 1) buffs.TickBuffs(team);
    }

    void ResetBuffs()
    {
        if (BuffManager is { IsAlive: true } buffs) buffs.Reset();
    }

    void GainAimingResources(int team)
    {
        if (m_Mode.Value?.USE_ULTIMATE == true && Tutorial?.CheckCompleteTutorial(TutorialID.INTRO_ULTI) == true)
            Spawner?.GetCastleContainerObject(team)?.GetComponent<UltimateResource>()?.GainResource(UltimateResource.RESSOURCE_GAIN_PER_TURN);
        if (Tutorial?.IsSpellUnlocked() == true)
            Spawner?.GetCastleContainerObject(team)?.GetComponent<SpellResource>()?.GainMana(SpellResource.RESSOURCE_GAIN_PER_TURN);
    }

    bool TeamHasTurnEndEffects(int team) => m_TurnEffects.Value.HasInstance && m_TurnEffects.Value.HasEffectsForTeam(team);

    IEnumerator RunTurnEndEffects(int team)
    {
        if (m_TurnEffects.Value.HasInstance) yield return m_TurnEffects.Value.NotifyTurnEndedRoutine(team);
    }

    void EndTurnEffects()
    {
        if (m_TurnEffects.Value.HasInstance) m_TurnEffects.Value.CleanupOnGameEnded(true, false);
    }

    // ---- soul links ---------------------------------------------------------------------------

    /// <summary>The owner's soul link takes the target's cell.</summary>
    public void SoulLinkHeroSlot(HeroContainer? owner, HeroContainer? target)
    {
        if (_currentPhase is Phase.NotStarted or Phase.Finished || owner is null || target is null) return;
        Links.SoulLinkHeroSlot(owner, target);
    }

    public void PropagateSoulLinkDamage(HeroContainer damaged, DamageInfo info)
    {
        if (_currentPhase is Phase.NotStarted or Phase.Finished) return;
        m_SoulLinks?.PropagateSoulLinkDamage(damaged, info);
    }

    public void ClearSoulLinkOwners() => m_SoulLinks?.Clear();

    void OnSoulLinkCellMarked(int team, CastleSlotPosition position, int layer, bool linked) =>
        SetSlotState(team, position, layer, SlotEffect.SoulLinked, linked);

    // ---- statistics as the units report them ------------------------------------------------------

    public void TrackHeroDamage(int team, int heroIndex, float damage) => TurnStatistics?.TrackHeroDamage(team, heroIndex, damage);

    public void TrackHeroDeath(bool isValid, int team, int heroIndex) => TurnStatistics?.TrackHeroDeath(isValid, team, heroIndex);

    // ---- poses and victory cameras ------------------------------------------------------------

    /// <summary>The acting team shows only <paramref name="hero"/> (at its cannon when on turn), the other team stands idle.</summary>
    public void SetHeroState(int team, int hero, bool isTurn)
    {
        int other = team == 0 ? 1 : 0;
        if (HeroList(team) is { } own)
            foreach (HeroContainer? unit in own)
                if (unit is { IsAlive: true }) unit.SetHeroInvisible();
        if (HeroList(other) is { } opponents)
            foreach (HeroContainer? unit in opponents)
                if (unit is { IsAlive: true }) unit.SetHeroToIdle();
        if (GetHeroContainer(team, hero) is not { } current) return;
        if (isTurn) current.SetHeroToTurn();
        else current.SetHeroToIdle();
    }

    void SetCurrentHeroIdle() => GetCurrentHeroContainer()?.SetHeroToIdle();

    void ResetVictoryCameras()
    {
        foreach (SceneObject? cam in new[] { playerRotationCam, enemyRotationCam })
        {
            if (cam is not { IsAlive: true }) continue;
            if (cam.GetComponent<SimpleRotate>() is { } rotator) rotator.Enabled = false;
            cam.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    internal void SetVictoryRotators(bool on)
    {
        foreach (SceneObject? cam in new[] { playerRotationCam, enemyRotationCam })
            if (cam is { IsAlive: true } && cam.GetComponent<SimpleRotate>() is { } rotator) rotator.Enabled = on;
    }
}
