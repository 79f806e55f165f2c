/*
 * Keeps a fire burning on a castle cell over several turns and takes it down again. OnEnable
 * registers it in the turn effect registry, and CheckSlotEffect subscribes to the cell's collapse,
 * places the flames and marks the cell. OnTurnEnded hands out BurnRoutine, which spends a turn,
 * deals the damage and then checks whether the fire is over. That check, CheckDestroySpawnEffect,
 * is also where a collapse ends up, and isDestroying makes its teardown run once.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// A fire on one cell of the enemy castle. At the end of each of its owner's turns it damages every
/// block of the cell and the hero standing there, keeps the cell marked burning, and fades away when its
/// turns are spent; a collapse of the cell removes it at once.
/// </summary>
public sealed class FireSpawnEffect : CastleImpactSpawn, ITurnEndEffect
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;

    public const string SHADER_ALPHA = "_Alpha";

    public SceneObject? FireObject;
    public SceneObject? FireObjectGate;
    public int fireDurationTurns = 1;
    public int priority = 1;
    public bool disableDuringOtherPlayersTurn = true;
    public float postTickWaitSeconds = 2.5f;
    public MeshRenderer? meshRenderer;
    public float fadeInDuration = 3f;
    public float fadeOutDuration = 1f;
    [NoClone] public Action? onFiredamage;
    public ParticleSystem? tickEffect;
    public int turnsLeft;
    public bool isDestroying;
    /// <summary>
    /// The group whose event is being listened to, kept so that the handler is removed from that
    /// same object later.
    /// </summary>
    [NoClone] CollapseGroup? _subscribedGroup;
    /// <summary>
    /// Null when there is no renderer; Fade then ends at once and Alpha reports 1.
    /// </summary>
    [NoClone] Material? _fadeMaterial;

    int ITurnEndEffect.Priority => priority;
    int ITurnEndEffect.OwnerTeamIndex => TeamIndex;
    bool ITurnEndEffect.DisableDuringOtherPlayersTurn => disableDuringOtherPlayersTurn;
    IEnumerator? ITurnEndEffect.OnTurnEnded() => BurnRoutine();
    bool ITurnEndEffect.IsAlive => IsBurning;

    public bool IsBurning => IsAlive && !isDestroying && turnsLeft > 0;

    /// <summary>The fire's alpha as faded; 1 without a material.</summary>
    public float Alpha => _fadeMaterial?.GetFloat(SHADER_ALPHA) ?? 1f;

    [Needs(Optional = true), NoClone] TurnManager? _turns = null;
    [Needs(Optional = true), NoClone] CastleSpawnManager? _spawner = null;

    CastleContainerObject? EnemyCastle => _spawner?.GetCastleContainerObject(EnemyTeamIndex);

    protected override void OnEnable()
    {
        meshRenderer ??= SceneObject.GetComponentInChildren<MeshRenderer>(true);
        if (meshRenderer is not null) _fadeMaterial = meshRenderer.Material;
        _turnEffects.Value.Register(this);
        StartRoutine(Fade(0f, 1f, fadeInDuration));
    }

    protected override void OnDisable() => _turnEffects.Value.Unregister(this);

    /// <summary>
    /// Removes the handler so that the group does not call a destroyed fire.
    /// </summary>
    protected override void OnDestroy() => WatchCell(false);

    /// <summary>
    /// Takes the longer of the turns left and the new duration, which counts as at least 1: 3 left
    /// and a refresh of 1 stay 3, 0 left and a refresh of 0 become 1.
    /// </summary>
    public void RefreshDuration(int durationTurns) => turnsLeft = Math.Max(turnsLeft, Math.Max(durationTurns, 1));

    public override bool CheckSlotEffect(List<CastleImpactSpawn> spawns)
    {
        // Must come before the check below, which treats a fire without a subscribed group as
        // having no cell to burn on.
        WatchCell(true);
        CastleContainerObject? castle = EnemyCastle;
        // The gate's own flames are used only on the gate cell; elsewhere they merely stand in
        // when FireObject is missing.
        SceneObject? chosen = castle is not null && castle.GetGatePos() == slotPosition && FireObjectGate is not null ? FireObjectGate : FireObject ?? FireObjectGate;
        bool burning = IsBurning;
        FireObject?.SetActive(burning && ReferenceEquals(chosen, FireObject));
        if (FireObjectGate is not null && !ReferenceEquals(FireObjectGate, FireObject)) FireObjectGate.SetActive(burning && ReferenceEquals(chosen, FireObjectGate));
        if (chosen is not null && castle is not null) chosen.Transform.Position = castle.GetSlotPos(slotPosition, Layer, false);
        if (burning) _turns?.SetSlotState(EnemyTeamIndex, slotPosition, Layer, SlotEffect.Burning, true);
        CheckDestroySpawnEffect(false);
        // Asked again because the check may just have started the teardown, which makes this
        // false.
        return IsBurning;
    }

    public override void NoCastleHit()
    {
        // Freezes a running fade where it is; the object then goes after three seconds.
        StopAllRoutines();
        Destroy(SceneObject, 3f);
    }

    void WatchCell(bool watch)
    {
        // Unsubscribes first in every case, so repeated slot checks do not stack up handlers and
        // one collapse is reported once.
        if (_subscribedGroup is not null) _subscribedGroup.OnGroupCollapsed -= OnCellCollapsed;
        _subscribedGroup = null;
        if (!watch || EnemyCastle?.GetGroup(slotPosition, Layer) is not { } group) return;
        _subscribedGroup = group;
        group.OnGroupCollapsed += OnCellCollapsed;
    }

    void OnCellCollapsed(CollapseGroup group) => CheckDestroySpawnEffect(true);

    IEnumerator BurnRoutine()
    {
        if (!IsBurning) yield break;
        // The turn is spent before the damage, so on the last turn IsBurning is already false
        // while the wait below runs.
        turnsLeft--;
        ApplyBurnDamage();
        PlayTickEffect();
        // The check follows the wait, so a fire that has used its last turn begins to fade only
        // after this pause, unless a collapse ends it sooner.
        if (postTickWaitSeconds > 0f) yield return new WaitForSeconds(postTickWaitSeconds);
        CheckDestroySpawnEffect(false);
        yield return null;
    }

    /// <summary>One tick: the fire's share of the shooter's block and hero damage to everything on the cell.</summary>
    public void ApplyBurnDamage()
    {
        onFiredamage?.Invoke();
        // CustomValue is a percentage: 25 gives a share of 0.25, so block damage of 200 becomes 50
        // before the global multipliers.
        float share = heroStats.CustomValue / 100f;
        float blockDamage = heroStats.ApplyGlobalMults(share * heroStats.StruktureDamage);
        float heroDamage = heroStats.ApplyGlobalMults(share * heroStats.HeroDamage);
        if (EnemyCastle?.GetGroup(slotPosition, Layer) is not { } group) return;
        // A block listed under more than one piece or element is damaged once per tick.
        var damaged = new HashSet<ChunkHealth>();
        foreach (CastleElement element in group.SceneObject.GetComponentsInChildren<CastleElement>(true))
            foreach (Transform piece in element.destructionObjects)
                if (piece is not null && piece.SceneObject.GetComponent<ChunkHealth>() is { } chunk && damaged.Add(chunk))
                    chunk.ApplyDamage(blockDamage, piece.Position, TeamIndex, HeroIndex);
        // Only a living hero container is hurt, and only when the computed damage is above zero.
        if (_spawner?.GetHeroContainer(slotPosition, Layer, EnemyTeamIndex) is IDamageable { IsAlive: true } hero && heroDamage > 0f && hero is HeroContainer unit)
            hero.TakeDamage(new DamageInfo(heroDamage, TeamIndex, HeroIndex, unit.Transform.Position, Vector3.UnitY, SceneObject));
    }

    void PlayTickEffect()
    {
        if (tickEffect is null) return;
        if (EnemyCastle is { } castle) tickEffect.Transform.Position = castle.GetSlotPos(slotPosition, Layer, false) + Vector3.UnitY * 2.5f;
        // Clearing the old particles first makes each tick start the effect from its beginning.
        tickEffect.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        tickEffect.Play(true);
        _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.FireMage_Shot);
    }

    /// <summary>
    /// Ends the fire when the cell collapsed, no turns are left, or its group is missing or has
    /// fallen; otherwise it does nothing. A collapse removes the object at once, the other cases
    /// fade it out.
    /// </summary>
    void CheckDestroySpawnEffect(bool cellCollapsed)
    {
        if (!IsAlive || isDestroying) return;
        bool groupStands = _subscribedGroup is not null && EnemyCastle is { } castle && !castle.IsGroupCollapsed(_subscribedGroup);
        if (!cellCollapsed && turnsLeft > 0 && groupStands) return;
        // Set before the rest of the teardown, so that a further call returns at the top and
        // IsBurning is false from here on.
        isDestroying = true;
        WatchCell(false);
        _turnEffects.Value.Unregister(this);
        _turns?.DeregisterCellProjectileEffect(this);
        _turns?.SetSlotState(EnemyTeamIndex, slotPosition, Layer, SlotEffect.Burning, false);
        FireObject?.SetActive(false);
        FireObjectGate?.SetActive(false);
        if (cellCollapsed)
        {
            SceneObject.SetActive(false);
            Destroy(SceneObject);
            return;
        }
        StartRoutine(FadeOutAndGo());
    }

    IEnumerator FadeOutAndGo()
    {
        yield return Fade(1f, 0f, fadeOutDuration);
        Destroy(SceneObject, 1f);
        // Comes last because it stops this routine as well; the delayed removal has been requested
        // by then.
        StopAllRoutines();
    }

    /// <summary>
    /// Moves the alpha in a straight line over the duration: from 0 to 1 in 3 s it stands at 0.5
    /// after 1.5 s.
    /// </summary>
    IEnumerator Fade(float from, float to, float duration)
    {
        if (_fadeMaterial is null) yield break;
        float timer = 0f;
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            _fadeMaterial.SetFloat(SHADER_ALPHA, from + (to - from) * Math.Clamp(timer / duration, 0f, 1f));
            yield return null;
        }
        // Lands exactly on the target. With a duration of zero the loop is skipped, so nothing is
        // divided by zero and only this value is set.
        _fadeMaterial.SetFloat(SHADER_ALPHA, to);
    }
}
