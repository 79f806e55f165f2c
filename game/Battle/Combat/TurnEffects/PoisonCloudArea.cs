/*
 * Ticks damage over everything in a sphere at turn ends and holds poison sources in the turn
 * manager for the cells of heroes it reaches. Initialize takes the first sources, and each tick
 * adds those of heroes it damages. The held keys are the record of what must be given back, which
 * Kill does at once and OnDestroy does for any other removal. On the last tick HideCloud shrinks
 * the cloud while TurnEnded is still waiting, and Kill follows the wait.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>
/// A lingering cloud that damages the blocks and units inside its radius at each of its owner's turn
/// ends for a number of turns, and keeps the cells of the heroes inside it poisoned. The cells it
/// gave a poison source are remembered and freed when it goes, however it goes.
/// </summary>
public sealed class PoisonCloudArea : PlacedTurnEffect
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;

    public PoisonCloudArea() : base(3, alive: true) { }

    public float tickDamage = 10f;
    public float heroTickDamage = 5f;
    public float radius = 4f;
    public int remainingTurns = 3;
    public int affectMask;
    public QueryTriggerInteraction qti = QueryTriggerInteraction.Collide;
    public float postTickWaitSeconds = 1.5f;
    public float postTickTriggeredWaitSeconds = 3f;
    public float preHideAnimationDuration = 0.5f;
    public float hideAnimationDuration = 1f;
    public ParticleSystem? tickEffect;
    public bool scaleToRadius;

    [NoClone] readonly HashSet<IDamageable> _damaged = new();
    [NoClone] readonly List<TurnManager.PoisonSlotKey> _heldSources = new();


    /// <summary>The cells this cloud keeps poisoned.</summary>
    public IReadOnlyList<TurnManager.PoisonSlotKey> HeldPoisonSources => _heldSources;

    public void Initialize(int ownerTeamIndex, int ownerHeroIndex, float tickDamage, float heroTickDamage, float radius, int lifetimeTurns,
        int affectMask, QueryTriggerInteraction qti)
    {
        initialized = true;
        remainingTurns = Math.Max(0, lifetimeTurns);
        alive = lifetimeTurns > 0;
        this.ownerTeamIndex = ownerTeamIndex;
        this.ownerHeroIndex = ownerHeroIndex;
        this.affectMask = affectMask;
        this.qti = qti;
        this.radius = MathF.Max(0.01f, radius);
        this.tickDamage = MathF.Max(0f, tickDamage);
        this.heroTickDamage = MathF.Max(0f, heroTickDamage);
        // Radius 4 gives a uniform scale of 2. The damage and hero queries use radius itself, so
        // neither this scale nor the later shrinking changes the reach of a tick.
        if (scaleToRadius) Transform.LocalScale = Vector3.One * (this.radius * 0.5f);
        // A cloud dead at birth would never give its sources back.
        if (!alive) return;
        // Heroes already inside are poisoned on placement, before any tick has damaged them.
        // Radius, mask and trigger setting must be stored by now because the query reads them.
        foreach (HeroContainer hero in GetHeroesInRadius()) HoldPoisonSource(hero);
    }

    protected override void OnEnable() => _turnEffects.Value.Register(this);

    protected override void OnDisable() => _turnEffects.Value.Unregister(this);

    protected override void OnDestroy() => ReleasePoisonSources();

    protected override IEnumerator TurnEnded()
    {
        if (!initialized || !alive) yield break;
        if (remainingTurns < 1)
        {
            Kill();
            yield break;
        }
        // By default the pass waits 1.5 seconds after a tick that hit nothing and 3 seconds after
        // one that did damage.
        float wait = postTickWaitSeconds;
        if (ApplyDamageToEverythingInside())
        {
            PlayTickEffect();
            wait = postTickTriggeredWaitSeconds;
        }
        remainingTurns--;
        // Started without yielding, so the shrink runs during the wait below. Its default length,
        // 0.5 + 1 = 1.5 seconds, equals the shorter wait; if it is made longer than the wait, Kill
        // cuts it off.
        if (remainingTurns <= 0 && scaleToRadius && IsActiveAndEnabled) StartRoutine(HideCloud());
        if (wait > 0f) yield return new WaitForSeconds(wait);
        // Checked after the tick, so a cloud with a lifetime of 1 damages once and goes in the
        // same turn end.
        if (remainingTurns < 1) Kill();
    }

    /// <summary>One tick over everything inside; true when anything took damage.</summary>
    public bool ApplyDamageToEverythingInside()
    {
        Vector3 centre = Transform.Position;
        Collider[] hits = Physics.OverlapSphere(centre, radius, affectMask, qti);
        _damaged.Clear();
        bool any = false;
        foreach (Collider collider in hits)
        {
            if (collider is not { IsAlive: true }) continue;
            if (tickDamage > 0f && TurnEffectSupport.BlockOf(collider) is { IsAlive: true } block)
            {
                block.ApplyDamage(tickDamage, centre, ownerTeamIndex, ownerHeroIndex);
                any = true;
            }
            // Adding to the set comes last in the condition, so only a live unit is recorded, and
            // a unit with several colliders takes one hit per tick.
            if (heroTickDamage > 0f && TurnEffectSupport.DamageableOf(collider) is { IsAlive: true } unit && _damaged.Add(unit))
            {
                unit.TakeDamage(new DamageInfo(heroTickDamage, ownerTeamIndex, ownerHeroIndex, centre, TurnEffectSupport.HitNormal(centre, unit), SceneObject));
                any = true;
                // The hit can run other code that kills this cloud. Kill has then freed the
                // sources already, so no new one is taken.
                if (unit is HeroContainer hero && alive) HoldPoisonSource(hero);
            }
        }
        return any;
    }

    void HoldPoisonSource(HeroContainer hero)
    {
        // The key names the cell the hero is in now, not the hero. If the hero moves, the source
        // stays on this cell until the cloud gives it back.
        var key = new TurnManager.PoisonSlotKey(hero.TeamIndex, hero.SlotPosition, hero.Layer);
        // A key is recorded only when a turn manager is there to receive it, so each entry stands
        // for exactly one AddPoisonSource call, and the cloud holds at most one source per cell.
        if (_heldSources.Contains(key) || Turns is not { } turns) return;
        _heldSources.Add(key);
        turns.AddPoisonSource(key.TeamIndex, key.SlotPosition, key.Layer);
    }

    void ReleasePoisonSources()
    {
        TurnManager? turns = Turns;
        foreach (TurnManager.PoisonSlotKey key in _heldSources) turns?.RemovePoisonSource(key.TeamIndex, key.SlotPosition, key.Layer);
        // Clearing the list makes a second call harmless: OnDestroy after Kill finds nothing left
        // to remove, so no source is given back twice.
        _heldSources.Clear();
    }

    void PlayTickEffect()
    {
        if (tickEffect is null) return;
        // Stops and clears the old particles first, so each tick's effect starts from empty even
        // if the last one is still playing.
        tickEffect.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        tickEffect.Clear(true);
        tickEffect.Play(true);
        _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.PoisionCloud_Tick);
    }

    IEnumerator HideCloud()
    {
        if (preHideAnimationDuration > 0f) yield return new WaitForSeconds(preHideAnimationDuration);
        // Read after the first pause, so the shrink starts from the scale the cloud has at that
        // moment. With hideAnimationDuration 1 and 0.5 seconds left, the cloud is at half that
        // scale.
        float start = Transform.LocalScale.X;
        float timer = hideAnimationDuration;
        while (timer > 0f)
        {
            Transform.LocalScale = Vector3.One * (start * Math.Clamp(hideAnimationDuration > 0f ? timer / hideAnimationDuration : 0f, 0f, 1f));
            yield return null;
            timer -= Time.DeltaTime;
        }
        Transform.LocalScale = Vector3.Zero;
    }

    public void Kill()
    {
        ReleasePoisonSources();
        alive = false;
        Destroy(SceneObject);
    }

    /// <summary>The heroes with a collider inside the radius, each once, in query order.</summary>
    public List<HeroContainer> GetHeroesInRadius()
    {
        var heroes = new List<HeroContainer>();
        foreach (Collider collider in Physics.OverlapSphere(Transform.Position, radius, affectMask, qti))
        {
            // A hitbox names its owner directly and is asked first; the search for a hero among
            // the parents is the fallback.
            HeroContainer? hero = collider.GetComponentInParent<HeroHitbox>(true)?.Owner ?? collider.GetComponentInParent<HeroContainer>(true);
            if (hero is { IsAlive: true } && !heroes.Contains(hero)) heroes.Add(hero);
        }
        return heroes;
    }
}
