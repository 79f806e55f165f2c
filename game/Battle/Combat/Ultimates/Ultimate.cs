/*
 * Runs the shared part of a hero's ultimate and leaves the specific effect to subclasses.
 * UseUltimate reads the hero's ultimate stats, starts timed routines for glow, weapon animation
 * and the turn stop, shows the screen tint, swaps in special ammunition and registers for the
 * EndTurn event. OnEndTurn then reverses the glow, tint and ammunition and unregisters. The stats
 * loaded by UseUltimate are what ApplyShield and HealTeam work from, so a subclass must call the
 * base method before either of them. OnInputRegain fires once the turn stop has run out.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Ultimates;

/// <summary>
/// A hero's ultimate: what every one shares on use (marking it used for the turn, the hero's
/// ultimate stats, glow, weapon animation, tint, a stop of the turn, the ultimate's own ammunition)
/// and the undoing of all of it when the turn ends. Subclasses add the effect.
/// </summary>
public abstract class Ultimate : Behaviour
{
    [Needs] readonly ServiceRef<FullScreenEffect> _fullScreenEffect = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;

    public const string WEAPON_ANIMATOR_ACTIVATE = "Activate";

    [Needs(Optional = true), NoClone] TurnManager? _turn = null;
    [Needs(Optional = true), NoClone] CastleSpawnManager? _spawner = null;

    protected TurnManager? Turn => _turn;
    protected FullScreenEffect? Screen => _fullScreenEffect.Value;
    protected CastleSpawnManager? Spawner => _spawner;

    public bool lockHeroOnUltimate;
    public float stopInputTime = 2f;
    public UltimateType ultimateType = UltimateType.Buff;
    public Material? additiveMaterial;
    public float ultimateWeaponActivationDelay = 1f;
    public float ultimateMaterialActivationDelay = 1.7f;
    public Material? addtionalScreenEffectMaterial;
    [NoClone] public bool usedThisTurn;
    /// <summary>
    /// Null means the ultimate fires the hero's ordinary ammunition, and UseUltimate then leaves
    /// the cannon alone.
    /// </summary>
    public ProjectileDefinition? ultimateAmmo;
    [NoClone] public ProjectileDefinition? cachedNormalAmmo;
    [NoClone] public CannonShooter? cannon;
    [NoClone] public UltimateStats? ultimateStats;
    /// <summary>
    /// Kept in a field so that registering and unregistering pass the same delegate instance.
    /// </summary>
    [NoClone] Action<int>? _endTurnListener;
    [NoClone] bool _listening;

    public event Action? OnInputRegain;

    public bool HeroLockedOnUltimate => lockHeroOnUltimate;
    public UltimateType UltimateType => ultimateType;
    public bool UsedThisTurn { get => usedThisTurn; set { } }

    protected HeroContainer? Hero => GetComponent<HeroContainer>() ?? GetComponentInParent<HeroContainer>();
    /// <summary>
    /// The search includes inactive children, because the cannon rig is switched off while its hero
    /// is idle.
    /// </summary>
    protected CannonShooter? HeroCannon => Hero?.CannonRig ?? SceneObject.GetComponentInChildren<CannonShooter>(true);
    protected int CannonHeroIndex => HeroCannon?.heroIndex ?? Hero?.HeroIndex ?? 0;

    /// <summary>
    /// Turns a percentage of the normal value into a bonus that readers add to 1: 150 gives 0.5,
    /// 100 gives 0 and 80 gives -0.2.
    /// </summary>
    public static float ConvertPercentToValue(float percent) => percent / 100f - 1f;

    public virtual void UseUltimate(int teamIndex)
    {
        usedThisTurn = true;
        // Stays null when no hero is found on this object or its parents; the shield then counts
        // as 0 and the team heal does nothing.
        ultimateStats = Hero?.CurrentStats.Ultimate;
        StartRoutine(SetUltimateMaterialEnabled(true));
        StartRoutine(TriggerWeaponActivationAnimation());
        StartRoutine(StopTurn(stopInputTime));
        if (Screen is { } screen)
        {
            screen.SetColor(ultimateType);
            screen.Show(true);
            if (addtionalScreenEffectMaterial is not null) screen.ShowAdditionalEffect(addtionalScreenEffectMaterial, false);
        }
        _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.Ultimate_Activation_Generic);
        if (ultimateAmmo is not null && HeroCannon is { } shooter)
        {
            cannon = shooter;
            // The ordinary ammunition has to be remembered before the next line overwrites it,
            // since OnEndTurn puts it back from here.
            cachedNormalAmmo = shooter.currentAmmo;
            shooter.currentAmmo = ultimateAmmo;
        }
        // The flag keeps a repeated use from registering the listener a second time before the
        // turn has ended.
        if (!_listening)
        {
            _endTurnListener ??= OnEndTurn;
            OWKEventManager.StartIDListening(EventName.EndTurn, _endTurnListener);
            _listening = true;
        }
    }

    /// <summary>
    /// Runs on the EndTurn event whatever value it carries. Overrides should call the base method,
    /// or the tint, ammunition and listener stay in place.
    /// </summary>
    public virtual void OnEndTurn(int value)
    {
        usedThisTurn = false;
        StartRoutine(SetUltimateMaterialEnabled(false));
        Screen?.Hide(true);
        Screen?.HideAdditionalEffect(true);
        // Both fields are null if no ammunition was ever swapped, so the cannon is then left as it
        // is.
        if (cachedNormalAmmo is not null && cannon is not null) cannon.currentAmmo = cachedNormalAmmo;
        StopListening();
    }

    void StopListening()
    {
        if (!_listening || _endTurnListener is null) return;
        OWKEventManager.StopIDListening(EventName.EndTurn, _endTurnListener);
        _listening = false;
    }

    /// <summary>
    /// Drops the event registration if the object goes away in mid-turn; an override has to call
    /// this, as SkeletonUltimate does.
    /// </summary>
    protected override void OnDestroy() => StopListening();

    IEnumerator SetUltimateMaterialEnabled(bool enable)
    {
        if (HeroCannon is not { } shooter || additiveMaterial is null) yield break;
        // Only switching on waits, so that the glow follows the activation; switching off at the
        // end of the turn is immediate.
        if (enable && ultimateMaterialActivationDelay > 0f) yield return new WaitForSeconds(ultimateMaterialActivationDelay);
        WeaponGlow.SetOn(shooter.UltimateWeaponMeshRenderer, additiveMaterial, enable);
    }

    IEnumerator TriggerWeaponActivationAnimation()
    {
        if (HeroCannon is not { } shooter) yield break;
        if (ultimateWeaponActivationDelay > 0f) yield return new WaitForSeconds(ultimateWeaponActivationDelay);
        shooter.animator?.SetTrigger(WEAPON_ANIMATOR_ACTIVATE);
        yield return null;
    }

    /// <summary>
    /// Holds the turn by adding up frame times until they reach the given seconds: with 2 seconds
    /// and frames of 0.5, it resumes after four frames. A time of zero or less skips the wait.
    /// OnInputRegain is raised last, after the turn is released, and also when there is no turn
    /// manager.
    /// </summary>
    IEnumerator StopTurn(float time)
    {
        Turn?.SetTurnStopped(true);
        float timer = 0f;
        while (timer < time)
        {
            yield return null;
            timer += Time.DeltaTime;
        }
        Turn?.SetTurnStopped(false);
        OnInputRegain?.Invoke();
    }

    /// <summary>Adds a timed buff for this hero to its side (a repeat only refreshes the turns).</summary>
    protected void AddBuff(int teamIndex, BuffStat stat, int turns) =>
        Turn?.BuffManager?.AddBuff(teamIndex, new Buff(stat, turns, CannonHeroIndex, SpellId.None, false));

    /// <summary>
    /// The cast drops the fraction, so a shield amount of 12.9 is passed on as 12.
    /// </summary>
    protected void ApplyShield(int teamIndex) =>
        CastleShields.Add(Spawner?.GetCastleContainerObject(teamIndex), (int)(ultimateStats?.ShieldAmountPercent ?? 0f));

    /// <summary>
    /// Each hero is healed by a share of its own maximum health: with maxHp 200 and
    /// HealMaxLifePercent 25 it gets 50. Entries that are null or destroyed are skipped.
    /// </summary>
    protected void HealTeam(int teamIndex)
    {
        if (Spawner is null || ultimateStats is null) return;
        foreach (HeroContainer? hero in Spawner.GetHeroList(teamIndex))
            if (EngineObject.Exists(hero)) hero.Heal(hero.maxHp * ultimateStats.HealMaxLifePercent / 100f);
    }
}
