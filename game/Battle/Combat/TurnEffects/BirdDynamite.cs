/*
 * Deals one blast of damage around a placed charge, either when its countdown ends in TurnEnded or
 * early through ExplodeNow, which damage and the fall of the attached group both call. Both paths
 * use ApplyDamageToEverythingInside, then play the effect at a saved position. They differ in
 * order: ExplodeNow calls Kill before the blast, the countdown calls it after. Kill clears the
 * alive flag, leaves the group's kill hooks and destroys the object. Initialize has to run before
 * the countdown will do anything.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

/// <summary>
/// A charge the bird bomber leaves stuck to a castle cell. It counts down at its owner's turn ends,
/// showing the count, and blows up at zero: blocks and units in its radius take damage with a
/// fall-off and occlusion. Damage to it, or the fall of the cell part it sticks to, sets it off at once.
/// </summary>
public sealed class BirdDynamite : PlacedTurnEffect, IDamageable, IOnKillEffect
{
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;

    /// <summary>
    /// Alive from construction, so a hit can set the charge off before Initialize has run, with the
    /// field values as they stand; the countdown also asks for the initialized flag.
    /// </summary>
    public BirdDynamite() : base(1, alive: true) { }

    public float tickDamage = 10f;
    public float heroTickDamage = 5f;
    public float minTickDamage;
    public float minHeroTickDamage;
    public float radius = 4f;
    public int remainingTurns;
    public int affectMask;
    public QueryTriggerInteraction qti = QueryTriggerInteraction.Collide;
    public float postTickWaitSeconds = 1.5f;
    public float postExplodeWaitSeconds = 0.5f;
    public SceneObject? explosionEffect;
    public bool scaleToRadius;
    public Transform? model;
    public AnimationCurve? explosionFallOffCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public bool useOcclusion = true;
    public bool ignoreTargetForOcclusion;
    public float occlusionIgnoreRadius = 0.25f;
    public float explosionOffsetRadius = 0.15f;
    public SceneObject? Indicator;
    public WorldText? CounterText;

    [NoClone] CollapseGroup? _attachedCollapseGroup;
    /// <summary>
    /// Holds at most 256 colliders for one blast. The blast empties each slot as it reads it, so
    /// the buffer does not keep old colliders reachable.
    /// </summary>
    [NoClone] readonly Collider[] _overlapResults = new Collider[256];
    [NoClone] readonly RaycastHit[] _occlusionHits = new RaycastHit[10];
    [NoClone] readonly HashSet<ChunkHealth> _damagedBlocks = new();
    [NoClone] readonly HashSet<IDamageable> _damagedUnits = new();
    /// <summary>
    /// Set only while the blast runs. On the countdown path the charge is still alive at that time,
    /// so this flag is what makes TakeDamage ignore hits that come back to it.
    /// </summary>
    [NoClone] bool _blasting;

    bool IDamageable.IsAlive => alive && IsAlive;
    public bool IsCounting => alive && IsAlive;
    public CollapseGroup? AttachedCollapseGroup => _attachedCollapseGroup;

    public void Initialize(int ownerTeamIndex, int ownerHeroIndex, float tickDamage, float heroTickDamage, float radius, int lifetimeTurns,
        int affectMask, QueryTriggerInteraction qti, float minTickDamage, float minHeroTickDamage, CollapseGroup? collapseGroup)
    {
        this.ownerTeamIndex = ownerTeamIndex;
        this.ownerHeroIndex = ownerHeroIndex;
        this.affectMask = affectMask;
        this.qti = qti;
        initialized = true;
        remainingTurns = Math.Max(0, lifetimeTurns);
        // A lifetime of zero or less leaves the charge dead from the start: hits, ExplodeNow and
        // turn ends then do nothing.
        alive = lifetimeTurns > 0;
        // The floor of 0.01 keeps the division by radius in Blast finite.
        this.radius = MathF.Max(0.01f, radius);
        this.tickDamage = MathF.Max(0f, tickDamage);
        this.heroTickDamage = MathF.Max(0f, heroTickDamage);
        // The minimums are clamped against the maximums just stored, so those must be set first. A
        // tickDamage of -5 has become 0 by now, which gives a valid range of 0 to 0; Math.Clamp
        // throws when its upper bound is below its lower one.
        this.minTickDamage = Math.Clamp(minTickDamage, 0f, this.tickDamage);
        this.minHeroTickDamage = Math.Clamp(minHeroTickDamage, 0f, this.heroTickDamage);
        AttachTo(collapseGroup);
        if (scaleToRadius)
        {
            Transform target = model ?? Transform;
            Vector3 s = target.LocalScale;
            // Sets width and depth to the diameter and keeps the height: radius 4 gives 8 on X and
            // Z. The values are assigned, not multiplied, so a second Initialize does not compound
            // them.
            target.LocalScale = new Vector3(this.radius * 2f, s.Y, this.radius * 2f);
        }
        DamageProxy proxy = GetComponent<DamageProxy>() ?? SceneObject.AddComponent<DamageProxy>();
        // Blasts reach damageable things through a DamageProxy, so the charge needs one that
        // points to itself. An existing proxy is reused and its target overwritten.
        proxy.damageable = this;
    }

    /// <summary>Leaves the previous group's kill hooks and joins <paramref name="group"/>'s (none detaches only).</summary>
    public void AttachTo(CollapseGroup? group)
    {
        // Joining the same group again must not register the hook twice.
        if (ReferenceEquals(group, _attachedCollapseGroup)) return;
        if (_attachedCollapseGroup is { IsAlive: true } old) old.UnregisterOnKillEffect(this);
        _attachedCollapseGroup = group;
        group?.RegisterOnKillEffect(this);
    }

    protected override void OnEnable()
    {
        // The intro tutorial places and fires its own charges.
        if (_matchTutorial.Value is { CurrentActiveTutorialIdx: 0 }) return;
        _turnEffects.Value.Register(this);
    }

    protected override void OnDisable() => _turnEffects.Value.Unregister(this);

    /// <summary>
    /// Covers a removal that did not pass through Kill, so the group keeps no hook to a destroyed
    /// charge. After Kill the group is already null and this does nothing.
    /// </summary>
    protected override void OnDestroy() => AttachTo(null);

    public void TakeDamage(DamageInfo info)
    {
        // A blast of its own that reaches it (or comes back to it through a chain) does not set it off twice.
        if (alive && !_blasting && info.amount > 0f) ExplodeNow();
    }

    public void OnObjectKill() => ExplodeNow();

    public void ExplodeNow()
    {
        if (!alive) return;
        // Place and facing are read before Kill, which destroys the object they come from. Kill
        // goes before the blast so that a hit or group fall caused by the blast finds the charge
        // dead and detached, and ends at the alive check.
        Vector3 centre = Transform.Position;
        Vector3 facing = Transform.Forward;
        Kill();
        ApplyDamageToEverythingInside(centre, facing);
        PlayTickEffect(centre);
    }

    public void Kill()
    {
        if (!alive) return;
        alive = false;
        AttachTo(null);
        Destroy(SceneObject);
    }

    /// <summary>
    /// With remainingTurns 2, the first turn end shows 2 to 1 and waits 1.5 seconds by default; the
    /// second shows 1 to 0 and explodes. A charge that enters with 0 is removed without a blast.
    /// </summary>
    protected override IEnumerator TurnEnded()
    {
        if (!initialized || !alive) yield break;
        if (remainingTurns == 0)
        {
            Kill();
            yield break;
        }
        int before = remainingTurns;
        remainingTurns--;
        if (Indicator is not null) TurnEffectSupport.FaceCamera(Indicator.Transform, Camera.Main, 0.00001f * 0.00001f);
        yield return TurnEffectSupport.ShowCountdown(Indicator, CounterText, before, remainingTurns, () => Indicator is { IsAlive: true });
        if (remainingTurns > 0)
        {
            float wait = MathF.Max(0f, postTickWaitSeconds);
            if (wait > 0f) yield return new WaitForSeconds(wait);
            yield break;
        }
        // The countdown display takes time, and a hit or a falling group may have set the charge
        // off meanwhile. Without this second check it would explode again.
        if (!alive) yield break;
        Vector3 centre = Transform.Position;
        Vector3 facing = Transform.Forward;
        ApplyDamageToEverythingInside(centre, facing);
        PlayTickEffect(centre);
        Kill();
        // The two waits add up: by default 0.5 + 1.5 = 2 seconds pass before the turn-end pass can
        // go on.
        if (postExplodeWaitSeconds > 0f) yield return new WaitForSeconds(postExplodeWaitSeconds);
        if (postTickWaitSeconds > 0f) yield return new WaitForSeconds(postTickWaitSeconds);
    }

    /// <summary>The blast at <paramref name="centre"/>; true when anything took damage.</summary>
    public bool ApplyDamageToEverythingInside(Vector3 centre, Vector3 facing)
    {
        // The finally block resets the flag even if a target's damage handler throws; otherwise
        // the charge would ignore all later hits.
        _blasting = true;
        try
        {
            return Blast(centre, facing);
        }
        finally
        {
            _blasting = false;
        }
    }

    bool Blast(Vector3 centre, Vector3 facing)
    {
        int count = Physics.OverlapSphereNonAlloc(centre, radius, _overlapResults, affectMask, qti);
        Vector3 d = facing.LengthSquared() <= 0.0001f ? Vector3.UnitY : Vector3.Normalize(facing);
        // Occlusion is measured from a point moved off the centre along the facing: radius 4 with
        // offset 0.15 gives 0.6 units. A facing of almost no length falls back to world up, since
        // it cannot be normalised. Distance and the reported hit point still use the centre.
        Vector3 origin = centre + d * radius * explosionOffsetRadius;
        _damagedBlocks.Clear();
        _damagedUnits.Clear();
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            Collider? collider = _overlapResults[i];
            _overlapResults[i] = null!;
            if (collider is not { IsAlive: true }) continue;
            if (ExplosionOcclusionUtility.GetDamageProxy(collider) is not { } proxy) continue;
            // A block or unit with several colliders is hit once, by the first collider the query
            // returns, and that one sets the fall-off and occlusion. A damage setting of zero
            // skips its kind of target altogether.
            ChunkHealth? block = proxy.chunk is { IsAlive: true } c && tickDamage > 0f && !_damagedBlocks.Contains(c) ? c : null;
            IDamageable? unit = proxy.damageable is { IsAlive: true } u && !ReferenceEquals(u, this) && heroTickDamage > 0f && !_damagedUnits.Contains(u) ? u : null;
            if (block is null && unit is null) continue;

            // Distance runs to the nearest point of the collider's bounds, not to its middle, so a
            // large target that reaches the centre counts as distance 0.
            float t = Math.Clamp(Vector3.Distance(centre, collider.ClosestPointOnBounds(centre)) / radius, 0f, 1f);
            float w = Math.Clamp(explosionFallOffCurve is { Length: > 0 } curve ? curve.Evaluate(t) : 1f, 0f, 1f);
            float m = ExplosionOcclusionUtility.GetMultiplier(origin, collider, affectMask, radius, useOcclusion, ignoreTargetForOcclusion,
                occlusionIgnoreRadius, _occlusionHits);
            if (block is not null)
            {
                _damagedBlocks.Add(block);
                // With tickDamage 10, minTickDamage 2, radius 4 and distance 1, t is 0.25, the
                // default linear curve gives w 0.75, and the damage is m * (2 + 0.75 * 8) = 8m.
                // Since m scales the whole sum, occlusion can bring the result below the minimum.
                // Without a curve w is 1, which means full damage at any distance.
                block.ApplyDamage(m * (minTickDamage + w * (tickDamage - minTickDamage)), centre, ownerTeamIndex, ownerHeroIndex);
                any = true;
            }
            if (unit is not null)
            {
                _damagedUnits.Add(unit);
                float amount = m * (minHeroTickDamage + w * (heroTickDamage - minHeroTickDamage));
                // A unit whose amount comes to zero gets no hit and does not count towards the
                // result, yet it is already marked as handled for this blast.
                if (amount > 0f)
                {
                    unit.TakeDamage(new DamageInfo(amount, ownerTeamIndex, ownerHeroIndex, centre, TurnEffectSupport.HitNormal(centre, unit), SceneObject));
                    any = true;
                }
            }
        }
        return any;
    }

    void PlayTickEffect(Vector3 at)
    {
        // Without an effect object the sound is skipped too.
        if (explosionEffect is null) return;
        SceneObject copy = SceneObject.Instantiate(explosionEffect, at, Quaternion.Identity);
        copy.SetActive(true);
        _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.Brid_Bomb_Explosion);
        Destroy(copy, 5f);
    }
}
