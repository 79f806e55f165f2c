/*
 * Sweeps a damaging trigger from a tentacle to the centre of the enemy castle when its owner's
 * turn ends. Initialize ties the effect to a hero, whose death despawns it. TurnEnded then runs
 * the camera pan, TriggerAttack and the way back in order; TriggerAttack resets the trigger, calls
 * BeginSweep and moves it in TentacleMoveRoutine. Contacts arrive through the trigger in
 * ApplyDamage, which shrinks the shared radius and strength; a radius worn too small switches the
 * trigger off, and that ends the movement loop.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>
/// The cultist's tentacle on the enemy castle. At each of its owner's turn ends, while its hero lives,
/// it sweeps from its spot towards the castle's centre: a capsule trigger travels with the physics
/// steps and damages every enemy block and unit it touches, once each, with a reach and strength that
/// wear down behind blocking blocks. Its own camera frames the sweep. It goes when its hero dies.
/// </summary>
public sealed partial class TentacleTurnEffect : PlacedTurnEffect
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IMatchCameras> _matchCameras = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;

    public const int MaxCastleHitDebrisEffects = 7;

    /// <summary>
    /// Starts out not alive; Initialize changes that once a living hero is connected.
    /// </summary>
    public TentacleTurnEffect() : base(1, alive: false) { }

    public Animator? tentacleAnimator;
    public TentacleDamageTrigger? tentacle;
    public float tentacleMoveSpeed = 2f;
    public float turnEffectDuration = 4f;
    public float tentacleDamageDelay = 0.5f;
    /// <summary>
    /// At or below this radius TriggerAttack doesn't move the tentacle, and a running sweep
    /// switches its trigger off.
    /// </summary>
    public float minTentacleRadius = 0.5f;
    /// <summary>
    /// This exponent and the next shape the wear in ApplyDamage: the higher they are, the less a
    /// partly blocking block takes away.
    /// </summary>
    public float occlusionRadiusExponent = 10f;
    public float occlusionDamageExponent = 10f;
    public float currentTentacleRadius = 4f;
    public float currentDamageMultiplier = 1f;
    public bool attacking;

    [NoClone] HeroContainer? _conntectedHero;
    [NoClone] bool _listening;
    [NoClone] bool _impactSoundPlayed;
    [NoClone] HeroStats _attackStats;
    [NoClone] Vector3 _travelDirection;
    /// <summary>
    /// These sets and the debris count cover one sweep; BeginSweep empties them, so the next sweep
    /// can hit the same targets again.
    /// </summary>
    [NoClone] readonly HashSet<ChunkHealth> _damagedChunks = new();
    [NoClone] readonly HashSet<IDamageable> _damagedHeroes = new();
    [NoClone] readonly HashSet<DamageProxy> _occlusionAdjustedProxies = new();
    [NoClone] readonly HashSet<(CastleSlotPosition, int)> _debrisHitSlots = new();
    [NoClone] int _castleHitDebrisEffects;

    public HeroContainer? ConnectedHero => _conntectedHero;
    public int CastleHitDebrisEffects => _castleHitDebrisEffects;

    protected override void Awake()
    {
        base.Awake();
        tentacle ??= SceneObject.GetComponentsInChildren<TentacleDamageTrigger>(true).FirstOrDefault();
        if (tentacle is null) return;
        tentacle.tentacleEffect = this;
        tentacle.SetColliderEnabled(false);
    }

    public void Initialize(int ownerTeamIndex, int ownerHeroIndex, HeroContainer? hero)
    {
        // Has to run before the hero is replaced, or the handler would stay on the former hero.
        StopListening();
        this.ownerTeamIndex = ownerTeamIndex;
        this.ownerHeroIndex = ownerHeroIndex;
        _conntectedHero = hero;
        tentacle ??= SceneObject.GetComponentsInChildren<TentacleDamageTrigger>(true).FirstOrDefault();
        if (hero is not { IsAlive: true, Definition: not null } || tentacle is null)
        {
            // Left uninitialized, so TryInitializeFromHero can try again later with a hero found
            // among the parents.
            initialized = false;
            alive = false;
            return;
        }
        initialized = true;
        alive = hero.IsHeroAlive;
        // While the effect is disabled it neither listens nor registers here; OnEnable does both
        // later.
        if (IsActiveAndEnabled) Listen();
        tentacle.tentacleEffect = this;
        tentacle.SetColliderEnabled(false);
        if (IsActiveAndEnabled) _turnEffects.Value.Register(this);
    }

    void TryInitializeFromHero()
    {
        if (initialized) return;
        if (SceneObject.GetComponentInParent<HeroContainer>(true) is not { Definition: not null } hero) return;
        // The index is -1 when there is no spawner or the hero isn't in its list; TriggerAttack
        // then looks it up again before the sweep moves.
        Initialize(hero.TeamIndex, Spawner?.GetHeroList(hero.TeamIndex).IndexOf(hero) ?? -1, hero);
    }

    void Listen()
    {
        if (_listening || _conntectedHero is not { IsAlive: true } hero) return;
        hero.OnDied += OnHeroDied;
        _listening = true;
    }

    void StopListening()
    {
        if (_listening && _conntectedHero is { IsAlive: true } hero) hero.OnDied -= OnHeroDied;
        _listening = false;
    }

    void OnHeroDied(HeroContainer hero) => Despawn();

    protected override void OnEnable()
    {
        if (_conntectedHero is not null)
        {
            Listen();
            // The handler is detached while the effect is disabled, so a death in that time raised
            // no Despawn and is caught here.
            if (!_conntectedHero.IsAlive || !_conntectedHero.IsHeroAlive)
            {
                Despawn();
                return;
            }
        }
        TryInitializeFromHero();
        _turnEffects.Value.Register(this);
    }

    /// <summary>
    /// Undoes what a running sweep may have left behind: the camera, the attacking flag and the
    /// trigger's position. A later OnEnable can then start afresh.
    /// </summary>
    protected override void OnDisable()
    {
        ReleaseEndOfTurnCamera();
        _turnEffects.Value.Unregister(this);
        attacking = false;
        if (tentacle is { IsAlive: true }) tentacle.ResetToStart();
        StopListening();
    }

    protected override void OnApplicationQuit()
    {
        // Set first, so that the release skips the request for the observer view.
        _quitting = true;
        ReleaseEndOfTurnCamera();
    }

    public void Despawn()
    {
        // Cleared first, because the loops in TurnEnded and TentacleMoveRoutine test it to stop,
        // and ApplyDamage refuses contacts without it.
        alive = false;
        if (tentacle is { IsAlive: true }) tentacle.SetColliderEnabled(false);
        SceneObject.SetActive(false);
        _turnEffects.Value.Unregister(this);
        Destroy(SceneObject);
    }

    bool Usable => initialized && alive && IsAlive && IsActiveAndEnabled;

    protected override IEnumerator TurnEnded()
    {
        TryInitializeFromHero();
        if (!Usable || attacking || _cameraPresentationActive) yield break;
        // The finally block releases the camera on each way out; after the explicit releases
        // below, its call has nothing left to do.
        try
        {
            bool cameraStarted = BeginEndOfTurnCamera();
            if (cameraStarted) yield return WaitForCameraPan();
            // The pan lasts several frames, in which the hero may have died or the effect been
            // disabled.
            if (!Usable)
            {
                ReleaseEndOfTurnCamera();
                yield break;
            }
            // A camera lost during the pan cancels the sweep as well, while one that never started
            // doesn't.
            if (cameraStarted && (!IsPresentationCurrent() || _presentationCameras?.OwnsTemporaryGameplayCamera(effectCamera) != true))
            {
                ReleaseEndOfTurnCamera();
                yield break;
            }
            // Measured from after the pan. With a duration of 4, an attack that takes 3 seconds is
            // followed by 1 second of waiting, and one that takes 5 by none.
            float earliestEnd = Time.GameTime + MathF.Max(0f, turnEffectDuration);
            yield return TriggerAttack();
            while (alive && IsAlive && IsActiveAndEnabled && Time.GameTime < earliestEnd) yield return null;
            if (RequestOverviewReturn()) yield return WaitForCameraPan();
        }
        finally
        {
            ReleaseEndOfTurnCamera();
        }
    }

    public IEnumerator TriggerAttack()
    {
        TryInitializeFromHero();
        if (!Usable || attacking || tentacle is null || _conntectedHero is null) yield break;
        attacking = true;
        _impactSoundPlayed = false;
        try
        {
            tentacleAnimator?.SetTrigger("Attack");
            _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.Cultist_TentacleSweep);
            tentacle.ResetToStart();
            _attackStats = _conntectedHero.EffectiveStats;
            // Team 0 attacks with a factor of 1; other teams get the balancing data's multiplier,
            // or 1 while that data isn't loaded.
            _attackStats.EnemeyDamageMultiplier = ownerTeamIndex == 0 ? 1f
                : _balancingDataHandler.Value is { IsLoaded: true } balancing ? balancing.GetCurrentDamageMultiplier() : 1f;
            BeginSweep(_attackStats);
            if (tentacleDamageDelay > 0f) yield return new WaitForSeconds(tentacleDamageDelay);
            // Checked again because the hero may have died during the delay.
            if (alive && IsActiveAndEnabled && currentTentacleRadius > minTentacleRadius)
            {
                if (ownerHeroIndex < 0) ownerHeroIndex = Spawner?.GetHeroList(ownerTeamIndex).IndexOf(_conntectedHero) ?? -1;
                yield return TentacleMoveRoutine();
            }
        }
        finally
        {
            // Puts the trigger back, switched off, before attacking is cleared and another attack
            // can begin.
            if (tentacle is { IsAlive: true }) tentacle.ResetToStart();
            attacking = false;
        }
    }

    /// <summary>Starts a sweep with <paramref name="stats"/>: full reach and strength, nothing hit yet.</summary>
    public void BeginSweep(HeroStats stats)
    {
        _attackStats = stats;
        // ApplyDamage ignores contacts unless this is set, so a sweep begun directly through this
        // method counts them too.
        attacking = true;
        currentTentacleRadius = MathF.Max(0f, stats.explosionRadius);
        currentDamageMultiplier = 1f;
        tentacle?.SetColliderRadius(currentTentacleRadius);
        _damagedChunks.Clear();
        _damagedHeroes.Clear();
        _occlusionAdjustedProxies.Clear();
        _debrisHitSlots.Clear();
        _castleHitDebrisEffects = 0;
    }

    IEnumerator TentacleMoveRoutine()
    {
        if (tentacle is null || tentacleMoveSpeed <= 0f) yield break;
        int target = ownerTeamIndex == 0 ? 1 : 0;
        if (Spawner?.GetCastleObject(target) is not { IsAlive: true } castle) yield break;
        // Takes off the offset between the object and its capsule, so that the capsule's centre
        // ends on the castle's position. With the centre 1 above the object, the object's end
        // point lies 1 below the castle.
        Vector3 end = castle.Transform.Position - (tentacle.WorldCenter - tentacle.Transform.Position);
        Vector3 span = end - tentacle.Transform.Position;
        // A start practically at the end has no direction to normalize, so it is kept as zero.
        _travelDirection = span.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(span);
        tentacle.SetColliderEnabled(true);
        Vector3 at = tentacle.Transform.Position;
        while (alive && IsActiveAndEnabled && tentacle.ColliderEnabled)
        {
            yield return WaitForFixedUpdate.Instance;
            // Tested after the wait, so the body gets one more physics step after its last move
            // before TriggerAttack resets it. The limit is a squared distance, 0.01 units.
            if (Vector3.DistanceSquared(at, end) <= 0.0001f) break;
            Vector3 toEnd = end - at;
            float step = tentacleMoveSpeed * Time.FixedDeltaTime;
            // The last step is cut to land on the end instead of passing it. At speed 2 and a
            // fixed step of 0.02 seconds, each step covers 0.04 units.
            at = toEnd.Length() <= step ? end : at + Vector3.Normalize(toEnd) * step;
            tentacle.MoveTo(at);
        }
    }

    /// <summary>One contact of the sweep.</summary>
    public void ApplyDamage(Collider? other)
    {
        // From here to the team checks, contacts that must not count are dropped: those outside a
        // sweep, the own hero's parts, perks, colliders without a damage proxy, and anything of
        // the owner's team.
        if (!attacking || !alive || !IsAlive || tentacle is null || !tentacle.ColliderEnabled || other is not { IsAlive: true }) return;
        if (_conntectedHero is { IsAlive: true } own && other.Transform.IsChildOf(own.Transform)) return;
        if (other.GetComponentInParent<PerkObject>(true) is not null) return;
        if (ExplosionOcclusionUtility.GetDamageProxy(other) is not { } proxy) return;
        if (proxy.chunk?.group is { } g && g.TeamIndex == ownerTeamIndex) return;
        if (proxy.redirectGroup is { } rg && rg.TeamIndex == ownerTeamIndex) return;
        if (proxy.damageable is { } d && d.TeamIndex == ownerTeamIndex) return;

        // A proxy can offer a block, a unit or both, and each is checked against its own set. A
        // unit with several colliders is therefore hit once per sweep.
        ChunkHealth? block = proxy.chunk is { IsAlive: true, IsBrokenOff: false, CurrentHp: > 0f } c && !_damagedChunks.Contains(c) ? c : null;
        IDamageable? unit = proxy.damageable is { IsAlive: true } u && !_damagedHeroes.Contains(u) ? u : null;
        if (block is null && unit is null) return;
        if (block is not null) _damagedChunks.Add(block);
        if (unit is not null) _damagedHeroes.Add(unit);

        Vector3 centre = tentacle.WorldCenter;
        Vector3 p = other.ClosestPoint(centre);
        Vector3 toCentre = centre - p;
        // When the centre lies in or on the collider, the closest point gives no usable direction,
        // so the normal points back against the travel.
        Vector3 normal = toCentre.LengthSquared() <= 0.0001f ? -_travelDirection : Vector3.Normalize(toCentre);
        // Read before the wear below, so a blocking block takes the strength that reached it and
        // only later contacts are weakened.
        float s = currentDamageMultiplier;

        if (proxy.BlocksExplosion && _occlusionAdjustedProxies.Add(proxy))
        {
            // The share held back, from 0 to 1; a negative multiplier counts as fully blocking.
            // With a multiplier of 0.1 and exponent 10, b is 0.9 and 0.9^10 is about 0.35, so a
            // radius of 4 shrinks to about 2.6. At 0 the radius drops to 0, and at 1 or more
            // nothing is lost.
            float b = proxy.ExplosionMultiplier < 0f ? 1f : 1f - MathF.Min(1f, proxy.ExplosionMultiplier);
            currentTentacleRadius *= 1f - MathF.Pow(b, MathF.Max(0.01f, occlusionRadiusExponent));
            currentDamageMultiplier *= 1f - MathF.Pow(b, MathF.Max(0.01f, occlusionDamageExponent));
            tentacle.SetColliderRadius(currentTentacleRadius);
        }

        float k = Math.Clamp(s, 0f, 1f);
        bool hit = false;
        if (block is not null)
        {
            // Blends from the minimum to the full damage: with 10 and 30, a strength of 0.5 gives
            // 20. Even a fully worn sweep deals the minimum.
            float amount = _attackStats.GetMinRadialStructureDamage() + k * (_attackStats.GetStructureDamage() - _attackStats.GetMinRadialStructureDamage());
            float before = block.CurrentHp;
            block.ApplyDamage(amount, p, ownerTeamIndex, ownerHeroIndex);
            // Debris needs a real loss of hit points, while the impact sound only needs an amount
            // above 0.
            if (block.CurrentHp < before) TryShowCastleHitDebris(block.group, p);
            hit |= amount > 0f;
        }
        if (unit is not null)
        {
            float amount = _attackStats.GetMinRadiaHeroDamage() + k * (_attackStats.GetHeroDamage() - _attackStats.GetMinRadiaHeroDamage());
            unit.TakeDamage(new DamageInfo(amount, ownerTeamIndex, ownerHeroIndex, p, normal, SceneObject));
            hit |= amount > 0f;
        }
        if (hit && !_impactSoundPlayed)
        {
            _impactSoundPlayed = true;
            _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.Cultist_Impact);
        }
        // Comes after the damage, so the block that wears the sweep out is still hit itself.
        if (currentTentacleRadius <= MathF.Max(0f, minTentacleRadius)) tentacle.SetColliderEnabled(false);
    }

    void TryShowCastleHitDebris(CollapseGroup? group, Vector3 point)
    {
        if (group is null || _matchEffects.Value is not { } effects || _castleHitDebrisEffects >= MaxCastleHitDebrisEffects) return;
        // One slot and layer shows debris once per sweep, and the pair stays used even if no
        // effect could be spawned.
        if (!_debrisHitSlots.Add((group.CastleSlotPos, group.Layer))) return;
        if (effects.TrySpawnFromPool(ProjectileImpact.FX_IMPACT_CASTLE_SMALL + group.Level, point, true)) _castleHitDebrisEffects++;
        // Layer 2 adds smoke above the group, which counts towards the same limit: a sixth debris
        // effect leaves room for it, a seventh doesn't.
        if (group.Layer == 2 && _castleHitDebrisEffects < MaxCastleHitDebrisEffects
            && effects.TrySpawnFromPool(EffectLooks.CastleSmokeTop, group.Transform.Position + new Vector3(0f, 2.5f, 0f), false))
            _castleHitDebrisEffects++;
    }
}
