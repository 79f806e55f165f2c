/*
 * Damages whatever the ghost flies through without letting a contact stop it. Trigger contacts and
 * impact calls that carry a collider both end in DamageColliderOnce, which finds the damage proxy
 * and uses the hash sets to hit a block or receiver a single time. An impact call without a
 * collider is the end of the flight: it reports to the turn and destroys the object. After that,
 * _ended turns further calls away.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>
/// A projectile that passes through everything and damages each block and each receiver it crosses
/// once, linking the heroes it crosses to its shooter; its flight ends only with its lifetime.
/// </summary>
public sealed class GhostProjectile : ProjectileImpact, ITriggerListener
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    [NoClone] readonly HashSet<ChunkHealth> _damagedChunks = new();
    [NoClone] readonly HashSet<CollapseGroup> _damagedRedirectGroups = new();
    [NoClone] readonly HashSet<IDamageable> _damagedHeroes = new();
    [NoClone] bool _hasPlayedStructureImpact;
    [NoClone] bool _ended;

    /// <summary>
    /// Empties the per-flight memory, so an instance that is enabled again can hit the same targets
    /// anew.
    /// </summary>
    protected override void OnEnable()
    {
        _damagedChunks.Clear();
        _damagedRedirectGroups.Clear();
        _damagedHeroes.Clear();
        _hasPlayedStructureImpact = false;
        _ended = false;
        explodeOnLifetime = true;
        base.OnEnable();
    }

    public void OnTriggerEnter(Collider other) => DamageColliderOnce(other);

    public void DamageColliderOnce(Collider? hitCol)
    {
        if (_ended || hitCol is null || !hitCol.IsAlive || hitCol.Transform.IsChildOf(Transform)) return;
        if (!Counts(hitCol) || ExplosionOcclusionUtility.GetDamageProxy(hitCol) is not { } proxy) return;
        Vector3 p = hitCol.ClosestPoint(Transform.Position);
        Vector3 f = shootDirection.LengthSquared() > 0.0001f ? Vector3.Normalize(shootDirection) : Transform.Forward;
        // A block supplies its own group, and the redirect group counts only when the proxy has no
        // block. The flag is set only once a group is found, so a hit on a hero alone does not use
        // up the effect.
        if (!_hasPlayedStructureImpact && (proxy.chunk?.group ?? (proxy.chunk is null ? proxy.redirectGroup : null)) is { } group)
        {
            _hasPlayedStructureImpact = true;
            Effects?.SpawnFromPool(FX_IMPACT_CASTLE_SMALL + group.Level.ToString(CultureInfo.InvariantCulture), p);
        }
        if (proxy.chunk is { } chunk && chunk.IsAlive)
        {
            if (_damagedChunks.Add(chunk)) chunk.ApplyDamage(heroStats.GetStructureDamage(), p, sourceTeamIndex, sourceHeroIndex);
        }
        else if (proxy.redirectGroup is { } redirect) _damagedRedirectGroups.Add(redirect);
        // Add returns false for a receiver already in the set, so a hero with several colliders is
        // hurt and linked by the first one only.
        if (proxy.damageable is not { IsAlive: true } target || !_damagedHeroes.Add(target)) return;
        if (target is HeroContainer hero && instigator?.GetComponentInParent<HeroContainer>(true) is { } shooter && _turnManager.Value is { } turns)
            turns.SoulLinkHeroSlot(shooter, hero);
        target.TakeDamage(new DamageInfo(heroStats.GetHeroDamage(), sourceTeamIndex, sourceHeroIndex, p, -f, instigator));
    }

    /// <summary>A contact only damages; the ghost ends (and reports) when its lifetime runs out.</summary>
    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (_ended) return;
        if (hitCol is not null)
        {
            DamageColliderOnce(hitCol);
            return;
        }
        // Set before the report, so a repeated call cannot report the same shot twice.
        _ended = true;
        if (notifyTurnManagerOnImpact) Turn.OnProjectileHit();
        Destroy(SceneObject);
    }
}
