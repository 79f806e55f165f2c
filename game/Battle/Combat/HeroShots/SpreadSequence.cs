/*
 * Carries a planted vine from impact to removal. Setup stores the shot's data and finds the
 * starting group and castle, and OnTurnEnded later returns the routine that does the growing. That
 * routine repeats Spread, which damages around _currentPos and then moves it towards a random
 * unvisited neighbour, until the steps or the neighbours run out. Afterwards it wilts the pieces,
 * destroys them and destroys its own object. Position, current group and target group carry over
 * between steps, because reaching one neighbour can take several.
 */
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
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;

    public SceneObject? spreadVisualPrefab;
    public SceneObject? spreadCollapseGroupVisual;
    public float initialSpreadStartTime = 0.5f;
    public float timeBetweenSpreads = 0.5f;
    public float endTime = 2f;
    /// <summary>
    /// Multiplies both structure and hero damage, so a structure damage of 5 lands as 50 at each
    /// spot.
    /// </summary>
    public float damageMult = 10f;
    /// <summary>
    /// Scales the explosion radius for the damage, for the visual and for the distance that counts
    /// as arrival: radius 4 gives 2 for all three.
    /// </summary>
    public float radiusMult = 0.5f;
    public bool useRadiusAsSpreadDistance;
    public float spreadDistance = 5f;
    public float growAnimationDuration = 1f;
    public float wiltAnimationDuration = 1f;
    public float flowerAnimationDurationGrow = 0.5f;
    public float flowerAnimationDurationWilt = 0.5f;
    public SceneObject? impactFlower;
    public int priority = 1;

    [NoClone] Vector3 _currentPos, _targetGroupPosition, _impactFlowerInitialScale = Vector3.One;
    [NoClone] CollapseGroup? _currentGroup, _targetGroup;
    [NoClone] CastleContainerObject? _currentCastle;
    [NoClone] HeroStats _heroStats;
    [NoClone] int _damageMask, _sourceTeamIndex = -1, _sourceHeroIndex = -1;
    [NoClone] QueryTriggerInteraction _queryTriggerInteraction;
    [NoClone] SceneObject? _instigator;
    [NoClone] readonly Collider[] _overlapResults = new Collider[256];
    [NoClone] readonly HashSet<ChunkHealth> _damagedChunks = new();
    [NoClone] readonly HashSet<IDamageable> _damagedDamageables = new();
    [NoClone] readonly HashSet<CollapseGroup> _visitedGroups = new();
    [NoClone] readonly List<CollapseGroup> _neighbourBuffer = new(6);
    [NoClone] readonly List<SceneObject> _spawnedSpreads = new(), _spawnedCollapseGroupSpreads = new();
    /// <summary>
    /// _hasNeighbour starts true so that the first step can run; TryMoveTowardsRandomNeighbour
    /// clears it when there is nowhere left to go.
    /// </summary>
    [NoClone] bool _hasNeighbour = true, _initialized, _isAlive, _hasTriggered;
    [NoClone] Routine? _impactFlowerScaleCoroutine;

    public int Priority => priority;
    public int OwnerTeamIndex => _sourceTeamIndex;
    public bool DisableDuringOtherPlayersTurn => false;
    bool ITurnEndEffect.IsAlive => _isAlive;
    public CollapseGroup? CurrentGroup => _currentGroup;
    public IReadOnlyCollection<CollapseGroup> VisitedGroups => _visitedGroups;

    /// <summary>
    /// Registration follows the enabled state and does not wait for Setup, which is why OnTurnEnded
    /// checks _initialized.
    /// </summary>
    protected override void OnEnable() => _turnEffects.Value.Register(this);

    protected override void OnDisable() => _turnEffects.Value.Unregister(this);

    public void Setup(ProjectileImpact projectile, ImpactContext ctx)
    {
        _currentPos = ctx.point;
        _heroStats = projectile.heroStats;
        _damageMask = projectile.damageMask;
        _queryTriggerInteraction = projectile.QTI;
        _sourceTeamIndex = projectile.sourceTeamIndex;
        _sourceHeroIndex = projectile.sourceHeroIndex;
        _instigator = ctx.instigator;
        ShowImpactFlower(ctx.normal);
        CastleSpawnManager? spawner = _castleSpawnManager.Value;
        if (ctx.hitCollider is { } hit)
        {
            DamageProxy? proxy = ExplosionOcclusionUtility.GetDamageProxy(hit);
            ChunkHealth? block = proxy?.chunk ?? hit.GetComponentInParent<ChunkHealth>();
            // A block gives its own group; without a block, the proxy's redirect group is used.
            _currentGroup = block is not null ? block.group : proxy?.redirectGroup;
            // With no group found so far, a struck hero supplies one: the castle of the hero's
            // team is asked for the cell at the hero's slot and layer.
            if (_currentGroup is null && spawner is not null
                && (proxy?.damageable as HeroContainer ?? hit.GetComponentInParent<HeroContainer>()) is { } hero)
            {
                _currentCastle = spawner.GetCastleObject(hero.m_teamIndex);
                _currentGroup = _currentCastle?.GetGroup(hero.slotPosition, hero.layer);
            }
        }
        if (_currentGroup is not null && spawner is not null)
        {
            _currentCastle ??= spawner.GetCastleObject(_currentGroup.TeamIndex);
            // The starting cell counts as visited, so the vine cannot grow back into it. Without a
            // group or a castle the vine still damages its impact point once and then stops
            // spreading.
            _visitedGroups.Add(_currentGroup);
        }
        _initialized = _isAlive = true;
    }

    public IEnumerator? OnTurnEnded()
    {
        if (!_initialized || !_isAlive || _hasTriggered) return null;
        // Set before the routine is handed out, so a later turn end cannot start a second growth.
        _hasTriggered = true;
        HideImpactFlower();
        if (_currentGroup is not null) SpawnCollapseGroupVine(_currentGroup);
        // The body of an iterator runs only when the caller advances it, so the flower and first
        // vine above react at once while the growth waits for the caller.
        return StartSpread();
    }

    IEnumerator StartSpread()
    {
        yield return new WaitForSeconds(initialSpreadStartTime);
        // The custom value is the highest number of steps. A value of 3 gives up to three spreads
        // with two pauses between them; 0 gives none, but the waiting and the clean-up below still
        // run.
        int remaining = Mathx.RoundToInt(_heroStats.CustomValue);
        while (remaining >= 1 && _hasNeighbour)
        {
            yield return Spread();
            remaining--;
            if (remaining >= 1 && _hasNeighbour) yield return new WaitForSeconds(timeBetweenSpreads);
        }
        yield return new WaitForSeconds(endTime);
        // The wilting routines run side by side, so one wait of the same length covers them before
        // the pieces are destroyed.
        foreach (SceneObject piece in _spawnedSpreads) AnimateVine(piece, wiltAnimationDuration, 1f, 0f);
        foreach (SceneObject piece in _spawnedCollapseGroupSpreads) AnimateVine(piece, wiltAnimationDuration, 1f, 0f);
        yield return new WaitForSeconds(wiltAnimationDuration);
        for (int i = _spawnedSpreads.Count - 1; i >= 0; i--) Destroy(_spawnedSpreads[i]);
        for (int i = _spawnedCollapseGroupSpreads.Count - 1; i >= 0; i--) Destroy(_spawnedCollapseGroupSpreads[i]);
        _spawnedSpreads.Clear();
        _spawnedCollapseGroupSpreads.Clear();
        _isAlive = false;
        Destroy(SceneObject);
    }

    IEnumerator Spread()
    {
        if (spreadVisualPrefab is not null)
        {
            SceneObject piece = SceneObject.Instantiate(spreadVisualPrefab, _currentPos, Quaternion.Identity);
            piece.Transform.LocalScale = new Vector3(_heroStats.explosionRadius * radiusMult);
            _spawnedSpreads.Add(piece);
            AnimateVine(piece, growAnimationDuration, 0f, 1f);
        }
        // Damage comes before the move, so the first step hits the impact point itself and each
        // later one hits where the previous step ended.
        DamageAtCurrentPosition();
        TryMoveTowardsRandomNeighbour();
        yield return null;
    }

    public void DamageAtCurrentPosition()
    {
        float radius = MathF.Max(_heroStats.explosionRadius * radiusMult, 0f);
        if (radius <= float.Epsilon) return;
        // The sets are cleared for each spot: a block with several colliders is hit once here, but
        // can be hit again from the next spot.
        _damagedChunks.Clear();
        _damagedDamageables.Clear();
        int count = Physics.OverlapSphereNonAlloc(_currentPos, radius, _overlapResults, _damageMask, _queryTriggerInteraction);
        float damage = _heroStats.GetStructureDamage() * damageMult, heroDamage = _heroStats.GetHeroDamage() * damageMult;
        for (int i = 0; i < count; i++)
        {
            if (_overlapResults[i] is not { } c || !c.IsAlive) continue;
            DamageProxy? proxy = ExplosionOcclusionUtility.GetDamageProxy(c);
            ChunkHealth? block = proxy?.chunk ?? c.GetComponentInParent<ChunkHealth>();
            if (damage > 0f && block is not null && _damagedChunks.Add(block)) block.ApplyDamage(damage, _currentPos, _sourceTeamIndex, _sourceHeroIndex);
            IDamageable? target = proxy?.damageable ?? c.GetComponentInParent<IDamageable>();
            // The Add comes last, so only targets that really take damage are recorded.
            if (target is null || !(heroDamage > 0f) || !target.IsAlive || !_damagedDamageables.Add(target)) continue;
            Vector3 point = c.ClosestPoint(_currentPos);
            Vector3 away = point - _currentPos;
            Vector3 normal = away.LengthSquared() <= 1e-4f ? Vector3.UnitY : Vec.Normalize(away);
            target.TakeDamage(new DamageInfo(heroDamage, _sourceTeamIndex, _sourceHeroIndex, point, normal, _instigator));
        }
    }

    void TryMoveTowardsRandomNeighbour()
    {
        if (_currentGroup is null || _currentCastle is null)
        {
            _hasNeighbour = false;
            return;
        }
        // A target that was not reached stays the target for the next step. If it collapses on the
        // way, a new one is chosen among the neighbours of the last group reached.
        if (_targetGroup is null || _targetGroup.IsCollapsed)
        {
            _currentCastle.GetAdjacentGroupsNonAlloc(_currentGroup, _neighbourBuffer);
            // Going backwards keeps the indexes still to be checked valid while entries are
            // removed.
            for (int i = _neighbourBuffer.Count - 1; i >= 0; i--)
                if (!EngineObject.Exists(_neighbourBuffer[i]) || _neighbourBuffer[i].IsCollapsed || _visitedGroups.Contains(_neighbourBuffer[i])) _neighbourBuffer.RemoveAt(i);
            if (_neighbourBuffer.Count == 0)
            {
                _hasNeighbour = false;
                return;
            }
            _targetGroup = _neighbourBuffer[EngineRandom.Range(0, _neighbourBuffer.Count)];
            // The aim point is drawn once per target, up to 2.5 units to each side of the slot
            // position and 0 to 5 above it, so later steps head for the same point.
            float x = EngineRandom.Range(-2.5f, 2.5f), y = EngineRandom.Range(0f, 5f), z = EngineRandom.Range(-2.5f, 2.5f);
            _targetGroupPosition = _currentCastle.GetSlotPos(_targetGroup.CastleSlotPos, _targetGroup.Layer, true) + new Vector3(x, y, z);
        }
        float reach = MathF.Max(_heroStats.explosionRadius * radiusMult, 0f);
        float step = useRadiusAsSpreadDistance ? _heroStats.explosionRadius * radiusMult : spreadDistance;
        Vector3 toTarget = _targetGroupPosition - _currentPos;
        // A move is at most one step long and lands exactly on the target when it is near enough;
        // a step of zero or less jumps straight there. A target 12 away with step 5 leaves 7, then
        // 2, then 0.
        _currentPos = step > 0f && toTarget.Length() > step ? _currentPos + Vector3.Normalize(toTarget) * step : _targetGroupPosition;
        // Coming within the damage radius is enough to arrive. Until then the current group is
        // unchanged and no group vine is spawned.
        if (Vector3.Distance(_currentPos, _targetGroupPosition) > reach) return;
        _currentGroup = _targetGroup;
        _visitedGroups.Add(_currentGroup!);
        SpawnCollapseGroupVine(_currentGroup!);
        // Clearing the target makes the next step choose a new neighbour, this time from the group
        // just reached.
        _targetGroup = null;
    }

    void SpawnCollapseGroupVine(CollapseGroup group)
    {
        if (spreadCollapseGroupVisual is null) return;
        SceneObject piece = SceneObject.Instantiate(spreadCollapseGroupVisual, group.Transform);
        piece.Transform.LocalPosition += new Vector3(0f, 2.5f, 0f);
        // Only the turn about Y is random; the tilt about X and Z comes from the prefab.
        Vector3 euler = Quat.ToEuler(piece.Transform.LocalRotation);
        piece.Transform.LocalRotation = Quat.Euler(euler.X, EngineRandom.Range(0f, 360f), euler.Z);
        _spawnedCollapseGroupSpreads.Add(piece);
        AnimateVine(piece, growAnimationDuration, 0f, 1f);
    }

    void AnimateVine(SceneObject piece, float duration, float from, float to)
    {
        // The group vines are children of their block group and may be gone by the time they
        // should wilt, so existence is checked first.
        if (EngineObject.Exists(piece) && piece.GetComponentInChildren<Vine>(true) is { } vine) StartRoutine(vine.Animate(duration, from, to));
    }

    void ShowImpactFlower(Vector3 normal)
    {
        if (impactFlower is null) return;
        Vector3 up = normal.LengthSquared() <= 1e-4f ? Vector3.UnitY : Vec.Normalize(normal);
        impactFlower.Transform.Rotation = Quat.FromToRotation(Vector3.UnitY, up) ;
        // The full size is saved before the scale is set to zero, because the growth animation
        // needs it as its end value.
        _impactFlowerInitialScale = impactFlower.Transform.LocalScale;
        impactFlower.Transform.LocalScale = Vector3.Zero;
        impactFlower.SetActive(true);
        StartImpactFlowerScaleAnimation(Vector3.Zero, _impactFlowerInitialScale, flowerAnimationDurationGrow, false);
    }

    void HideImpactFlower()
    {
        if (impactFlower is null) return;
        // Wilting starts from the present scale, so a flower that is still growing shrinks from
        // where it is without a jump.
        StartImpactFlowerScaleAnimation(impactFlower.Transform.LocalScale, Vector3.Zero, flowerAnimationDurationWilt, true);
    }

    void StartImpactFlowerScaleAnimation(Vector3 start, Vector3 end, float duration, bool disableWhenFinished)
    {
        // A running animation is stopped first; otherwise growing and wilting would both write the
        // scale in the same frames.
        if (_impactFlowerScaleCoroutine is not null) StopRoutine(_impactFlowerScaleCoroutine);
        _impactFlowerScaleCoroutine = StartRoutine(AnimateImpactFlowerScale(start, end, duration, disableWhenFinished));
    }

    IEnumerator AnimateImpactFlowerScale(Vector3 start, Vector3 end, float duration, bool disableWhenFinished)
    {
        // A duration of zero or less skips the loop, which also avoids dividing by zero, and the
        // end scale is set at once.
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
        _impactFlowerScaleCoroutine = null;
    }
}
