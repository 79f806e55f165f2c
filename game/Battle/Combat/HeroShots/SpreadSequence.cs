using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The vine a vine shot plants: when its owner's turn ends it grows from the struck cell across
/// neighbouring cells, one step at a time, damaging every block and hero around each place it grows
/// to, never returning to a cell it visited; then it wilts and goes.
/// </summary>
public sealed class SpreadSequence : Behaviour, ITurnEndEffect
{
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;
    [Needs] readonly WorldState<TurnEffectRegistry> m_TurnEffects = default;

    public SceneObject? spreadVisualPrefab;
    public SceneObject? spreadCollapseGroupVisual;
    public float initialSpreadStartTime = 0.5f;
    public float timeBetweenSpreads = 0.5f;
    public float endTime = 2f;
    public float damageMult = 10f;
    public float radiusMult = 0.5f;
    public bool useRadiusAsSpreadDistance;
    public float spreadDistance = 5f;
    public float growAnimationDuration = 1f;
    public float wiltAnimationDuration = 1f;
    public float flowerAnimationDurationGrow = 0.5f;
    public float flowerAnimationDurationWilt = 0.5f;
    public SceneObject? impactFlower;
    public int priority = 1;

    [NoClone] Vector3 currentPos, targetGroupPosition, impactFlowerInitialScale = Vector3.One;
    [NoClone] CollapseGroup? currentGroup, targetGroup;
    [NoClone] CastleContainerObject? currentCastle;
    [NoClone] HeroStats heroStats;
    [NoClone] int damageMask, sourceTeamIndex = -1, sourceHeroIndex = -1;
    [NoClone] QueryTriggerInteraction queryTriggerInteraction;
    [NoClone] SceneObject? instigator;
    [NoClone] readonly Collider[] overlapResults = new Collider[256];
    [NoClone] readonly HashSet<ChunkHealth> damagedChunks = new();
    [NoClone] readonly HashSet<IDamageable> damagedDamageables = new();
    [NoClone] readonly HashSet<CollapseGroup> visitedGroups = new();
    [NoClone] readonly List<CollapseGroup> neighbourBuffer = new(6);
    [NoClone] readonly List<SceneObject> spawnedSpreads = new(), spawnedCollapseGroupSpreads = new();
    [NoClone] bool hasNeighbour = true, initialized, isAlive, hasTriggered;
    [NoClone] Routine? impactFlowerScaleCoroutine;

    public int Priority => priority;
    public int OwnerTeamIndex => sourceTeamIndex;
    public bool DisableDuringOtherPlayersTurn => false;
    bool ITurnEndEffect.IsAlive => isAlive;
    public CollapseGroup? CurrentGroup => currentGroup;
    public IReadOnlyCollection<CollapseGroup> VisitedGroups => visitedGroups;

    protected override void OnEnable() => m_TurnEffects.Value.Register(this);

    protected override void OnDisable() => m_TurnEffects.Value.Unregister(this);

    public void Setup(ProjectileImpact projectile, ImpactContext ctx)
    {
        currentPos = ctx.point;
        heroStats = projectile.heroStats;
        damageMask = projectile.damageMask;
        queryTriggerInteraction = projectile.QTI;
        sourceTeamIndex = projectile.sourceTeamIndex;
        sourceHeroIndex = projectile.sourceHeroIndex;
        instigator = ctx.instigator;
        ShowImpactFlower(ctx.normal);
        CastleSpawnManager? spawner = m_CastleSpawnManager.Value;
        if (ctx.hitCollider is { } hit)
        {
            DamageProxy? proxy = ExplosionOcclusionUtility.GetDamageProxy(hit);
            ChunkHealth? block = proxy?.chunk ?? hit.GetComponentInParent<ChunkHealth>();
            currentGroup = block is not null ? block.group : proxy?.redirectGroup;
            if (currentGroup is null && spawner is not null
                && (proxy?.damageable as HeroContainer ?? hit.GetComponentInParent<HeroContainer>()) is { } hero)
            {
                currentCastle = spawner.GetCastleObject(hero.m_teamIndex);
                currentGroup = currentCastle?.GetGroup(hero.slotPosition, hero.layer);
            }
        }
        if (currentGroup is not null && spawner is not null)
        {
            currentCastle ??= spawner.GetCastleObject(currentGroup.TeamIndex);
            visitedGroups.Add(currentGroup);
        }
        initialized = isAlive = true;
    }

    public IEnumerator? OnTurnEnded()
    {
        if (!initialized || !isAlive || hasTriggered) return null;
        hasTriggered = true;
        HideImpactFlower();
        if (currentGroup is not null) SpawnCollapseGroupVine(currentGroup);
        return StartSpread();
    }

    IEnumerator StartSpread()
    {
        yield return new WaitForSeconds(initialSpreadStartTime);
        int remaining = Mathx.RoundToInt(heroStats.CustomValue);
        while (remaining >= 1 && hasNeighbour)
        {
            yield return Spread();
            remaining--;
            if (remaining >= 1 && hasNeighbour) yield return new WaitForSeconds(timeBetweenSpreads);
        }
        yield return new WaitForSeconds(endTime);
        foreach (SceneObject piece in spawnedSpreads) AnimateVine(piece, wiltAnimationDuration, 1f, 0f);
        foreach (SceneObject piece in spawnedCollapseGroupSpreads) AnimateVine(piece, wiltAnimationDuration, 1f, 0f);
        yield return new WaitForSeconds(wiltAnimationDuration);
        for (int i = spawnedSpreads.Count - 1; i >= 0; i--) Destroy(spawnedSpreads[i]);
        for (int i = spawnedCollapseGroupSpreads.Count - 1; i >= 0; i--) Destroy(spawnedCollapseGroupSpreads[i]);
        spawnedSpreads.Clear();
        spawnedCollapseGroupSpreads.Clear();
        isAlive = false;
        Destroy(SceneObject);
    }

    IEnumerator Spread()
    {
        if (spreadVisualPrefab is not null)
        {
            SceneObject piece = SceneObject.Instantiate(spreadVisualPrefab, currentPos, Quaternion.Identity);
            piece.Transform.LocalScale = new Vector3(heroStats.explosionRadius * radiusMult);
            spawnedSpreads.Add(piece);
            AnimateVine(piece, growAnimationDuration, 0f, 1f);
        }
        DamageAtCurrentPosition();
        TryMoveTowardsRandomNeighbour();
        yield return null;
    }

    public void DamageAtCurrentPosition()
    {
        float radius = MathF.Max(heroStats.explosionRadius * radiusMult, 0f);
        if (radius <= float.Epsilon) return;
        damagedChunks.Clear();
        damagedDamageables.Clear();
        int count = Physics.OverlapSphereNonAlloc(currentPos, radius, overlapResults, damageMask, queryTriggerInteraction);
        float damage = heroStats.GetStructureDamage() * damageMult, heroDamage = heroStats.GetHeroDamage() * damageMult;
        for (int i = 0; i < count; i++)
        {
            if (overlapResults[i] is not { } c || !c.IsAlive) continue;
            DamageProxy? proxy = ExplosionOcclusionUtility.GetDamageProxy(c);
            ChunkHealth? block = proxy?.chunk ?? c.GetComponentInParent<ChunkHealth>();
            if (damage > 0f && block is not null && damagedChunks.Add(block)) block.ApplyDamage(damage, currentPos, sourceTeamIndex, sourceHeroIndex);
            IDamageable? target = proxy?.damageable ?? c.GetComponentInParent<IDamageable>();
            if (target is null || !(heroDamage > 0f) || !target.IsAlive || !damagedDamageables.Add(target)) continue;
            Vector3 point = c.ClosestPoint(currentPos);
            Vector3 away = point - currentPos;
            Vector3 normal = away.LengthSquared() <= 1e-4f ? Vector3.UnitY : Vec.Normalize(away);
            target.TakeDamage(new DamageInfo(heroDamage, sourceTeamIndex, sourceHeroIndex, point, normal, instigator));
        }
    }

    void TryMoveTowardsRandomNeighbour()
    {
        if (currentGroup is null || currentCastle is null)
        {
            hasNeighbour = false;
            return;
        }
        if (targetGroup is null || targetGroup.IsCollapsed)
        {
            currentCastle.GetAdjacentGroupsNonAlloc(currentGroup, neighbourBuffer);
            for (int i = neighbourBuffer.Count - 1; i >= 0; i--)
                if (!EngineObject.Exists(neighbourBuffer[i]) || neighbourBuffer[i].IsCollapsed || visitedGroups.Contains(neighbourBuffer[i])) neighbourBuffer.RemoveAt(i);
            if (neighbourBuffer.Count == 0)
            {
                hasNeighbour = false;
                return;
            }
            targetGroup = neighbourBuffer[EngineRandom.Range(0, neighbourBuffer.Count)];
            float x = EngineRandom.Range(-2.5f, 2.5f), y = EngineRandom.Range(0f, 5f), z = EngineRandom.Range(-2.5f, 2.5f);
            targetGroupPosition = currentCastle.GetSlotPos(targetGroup.CastleSlotPos, targetGroup.Layer, true) + new Vector3(x, y, z);
        }
        float reach = MathF.Max(heroStats.explosionRadius * radiusMult, 0f);
        float step = useRadiusAsSpreadDistance ? heroStats.explosionRadius * radiusMult : spreadDistance;
        Vector3 toTarget = targetGroupPosition - currentPos;
        currentPos = step > 0f && toTarget.Length() > step ? currentPos + Vector3.Normalize(toTarget) * step : targetGroupPosition;
        if (Vector3.Distance(currentPos, targetGroupPosition) > reach) return;
        currentGroup = targetGroup;
        visitedGroups.Add(currentGroup!);
        SpawnCollapseGroupVine(currentGroup!);
        targetGroup = null;
    }

    void SpawnCollapseGroupVine(CollapseGroup group)
    {
        if (spreadCollapseGroupVisual is null) return;
        SceneObject piece = SceneObject.Instantiate(spreadCollapseGroupVisual, group.Transform);
        piece.Transform.LocalPosition += new Vector3(0f, 2.5f, 0f);
        Vector3 euler = Quat.ToEuler(piece.Transform.LocalRotation);
        piece.Transform.LocalRotation = Quat.Euler(euler.X, EngineRandom.Range(0f, 360f), euler.Z);
        spawnedCollapseGroupSpreads.Add(piece);
        AnimateVine(piece, growAnimationDuration, 0f, 1f);
    }

    void AnimateVine(SceneObject piece, float duration, float from, float to)
    {
        if (EngineObject.Exists(piece) && piece.GetComponentInChildren<Vine>(true) is { } vine) StartRoutine(vine.Animate(duration, from, to));
    }

    void ShowImpactFlower(Vector3 normal)
    {
        if (impactFlower is null) return;
        Vector3 up = normal.LengthSquared() <= 1e-4f ? Vector3.UnitY : Vec.Normalize(normal);
        impactFlower.Transform.Rotation = Quat.FromToRotation(Vector3.UnitY, up) ;
        impactFlowerInitialScale = impactFlower.Transform.LocalScale;
        impactFlower.Transform.LocalScale = Vector3.Zero;
        impactFlower.SetActive(true);
        StartImpactFlowerScaleAnimation(Vector3.Zero, impactFlowerInitialScale, flowerAnimationDurationGrow, false);
    }

    void HideImpactFlower()
    {
        if (impactFlower is null) return;
        StartImpactFlowerScaleAnimation(impactFlower.Transform.LocalScale, Vector3.Zero, flowerAnimationDurationWilt, true);
    }

    void StartImpactFlowerScaleAnimation(Vector3 start, Vector3 end, float duration, bool disableWhenFinished)
    {
        if (impactFlowerScaleCoroutine is not null) StopRoutine(impactFlowerScaleCoroutine);
        impactFlowerScaleCoroutine = StartRoutine(AnimateImpactFlowerScale(start, end, duration, disableWhenFinished));
    }

    IEnumerator AnimateImpactFlowerScale(Vector3 start, Vector3 end, float duration, bool disableWhenFinished)
    {
        float d = MathF.Max(duration, 0f), t = 0f;
        while (t < d)
        {
            t += Time.DeltaTime;
            if (impactFlower is not null) impactFlower.Transform.LocalScale = start + (end - start) * Mathx.Clamp01(t / d);
            yield return null;
        }
        if (impactFlower is not null)
        {
            impactFlower.Transform.LocalScale = end;
            if (disableWhenFinished) impactFlower.SetActive(false);
        }
        impactFlowerScaleCoroutine = null;
    }
}
