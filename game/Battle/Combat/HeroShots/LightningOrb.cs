/*
 * Keeps an orb in the turn-effect registry while it is enabled and plays its part at turn end.
 * Initialize must supply owner, damage and lifetime first, as TurnEnded does nothing without it.
 * The first orb of a side to run TurnEnded fires the whole chain through TriggerLightningAttack,
 * on itself and on its partners. Each orb's triggered flag then stops a second arc when the
 * partners' own turn ends run, and those calls are what remove them.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// An orb Athena's hit leaves floating on the field. At its owner's turn end, when the side has two or
/// more orbs, arcs run from orb to orb in a closed chain, damaging every enemy block and unit they touch,
/// and the chain's orbs vanish; an orb that finds no partner in its lifetime simply goes.
/// </summary>
public sealed class LightningOrb : Behaviour, ITurnEndEffect
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;

    public int priority = 1;
    public int ownerTeamIndex = -1;
    public int ownerHeroIndex = -1;
    public bool disableDuringOtherPlayersTurn = true;
    public int remainingTurns = 2;
    public float postTickNotTriggeredWaitSeconds = 0.5f;
    public float postTickTriggeredWaitSeconds = 1.5f;
    public int hitMask = Physics.AllLayers;
    public float lightningDamageRadius = 1f;
    public LineRenderer? lineRenderer;
    public SceneObject? sparkPrefab;
    public AudioManager.SoundType arcSound = AudioManager.SoundType.Empty;
    public bool alive = true;
    public bool initialized;
    public float structureDamage;
    public float heroDamage;
    /// <summary>
    /// Set by the orb's single arc; it blocks another one, selects the longer wait and makes
    /// TurnEnded kill the orb whatever lifetime it has left.
    /// </summary>
    public bool triggered;

    // Each arc damages on its own; an arc runs to its end without waiting, so the sets can be shared
    // by the arcs of a world (each world runs on its own thread).
    [ThreadStatic] static HashSet<ChunkHealth>? s_uniqueChunks;
    /// <summary>
    /// Created on first use per thread, because an initializer on a ThreadStatic field runs on one
    /// thread only and would leave null on the others.
    /// </summary>
    static HashSet<ChunkHealth> uniqueChunks => s_uniqueChunks ??= new();
    [ThreadStatic] static HashSet<IDamageable>? s_damagedHeroes;
    static HashSet<IDamageable> damagedHeroes => s_damagedHeroes ??= new();

    int ITurnEndEffect.Priority => priority;
    int ITurnEndEffect.OwnerTeamIndex => ownerTeamIndex;
    bool ITurnEndEffect.DisableDuringOtherPlayersTurn => disableDuringOtherPlayersTurn;
    IEnumerator? ITurnEndEffect.OnTurnEnded() => TurnEnded();
    bool ITurnEndEffect.IsAlive => alive;

    public int OwnerHeroIndex => ownerHeroIndex;
    public float DamageRadius => lightningDamageRadius;

    public void Initialize(int ownerTeam, int ownerHero, float structure, float hero, int lifetimeTurns)
    {
        ownerTeamIndex = ownerTeam;
        ownerHeroIndex = ownerHero;
        structureDamage = structure;
        heroDamage = hero;
        initialized = true;
        // A negative lifetime becomes 0, and an orb with 0 turns is killed at its next turn end
        // without firing.
        remainingTurns = Math.Max(0, lifetimeTurns);
    }

    protected override void OnEnable()
    {
        _turnEffects.Value.Register(this);
        lineRenderer?.SceneObject.SetActive(false);
    }

    protected override void OnDisable() => _turnEffects.Value.Unregister(this);

    public void Kill()
    {
        // Cleared ahead of the destruction so that IsAlive reports false at once to whoever asks
        // the registry's effects.
        alive = false;
        Destroy(SceneObject);
    }

    /// <summary>The living orbs of a side besides <paramref name="ignored"/>, in registration order.</summary>
    public List<LightningOrb> GetOtherLightningOrbEffects(LightningOrb? ignored, int team)
    {
        var orbs = new List<LightningOrb>();
        _turnEffects.Value.GetAlive(team, orbs);
        orbs.RemoveAll(o => ReferenceEquals(o, ignored));
        return orbs;
    }

    IEnumerator TurnEnded()
    {
        if (!initialized || !alive) yield break;
        if (remainingTurns < 1)
        {
            Kill();
            yield break;
        }
        List<LightningOrb> others = GetOtherLightningOrbEffects(this, ownerTeamIndex);
        if (others.Count > 0)
        {
            TriggerLightningAttack(this, others[0]);
            // Each partner fires at the next and the last one back at this orb. With partners B
            // and C, orb A fires A to B, then B to C and C to A; with B alone the two arcs are A
            // to B and B to A.
            for (int j = 0; j < others.Count; j++) others[j].TriggerLightningAttack(others[j], j + 1 < others.Count ? others[j + 1] : this);
        }
        // The wait leaves a fired arc on show before the orb, the parent of its line and sparks,
        // is destroyed.
        float wait = MathF.Max(0f, triggered ? postTickTriggeredWaitSeconds : postTickNotTriggeredWaitSeconds);
        remainingTurns--;
        if (wait > 0f) yield return new WaitForSeconds(wait);
        // An orb with 2 turns and no partner survives its first turn end with 1 left and goes at
        // the second; a triggered one goes now.
        if (remainingTurns < 1 || triggered) Kill();
    }

    /// <summary>One arc from <paramref name="start"/> to <paramref name="end"/>, fired by this orb.</summary>
    public void TriggerLightningAttack(LightningOrb start, LightningOrb end)
    {
        if (triggered) return;
        triggered = true;
        if (arcSound != AudioManager.SoundType.Empty) _matchEffects.Value?.PlayOneShot(arcSound);
        Vector3 s = start.Transform.Position, e = end.Transform.Position;
        Vector3 span = e - s;
        float distance = span.Length();
        // Two orbs on the same spot give no direction, and dividing by a zero distance would yield
        // NaN. The zero vector is used, and the sweep below becomes an overlap test around that
        // spot.
        Vector3 direction = distance > 0f ? span / distance : Vector3.Zero;
        List<(Collider Collider, Vector3 Point)> hits = distance > 0f
            ? Physics.SphereCastAll(s, lightningDamageRadius, direction, distance, hitMask, QueryTriggerInteraction.Ignore).Select(h => (h.Collider, h.Point)).ToList()
            : Physics.OverlapSphere(s, lightningDamageRadius, hitMask, QueryTriggerInteraction.Ignore).Select(c => (c, s)).ToList();
        // Emptied per arc, so a target with several colliders is hit once by this arc but can be
        // hit again by the next arc of the chain.
        uniqueChunks.Clear();
        damagedHeroes.Clear();
        // The owning hero is credited with the damage; if it cannot be found, the orb itself is.
        SceneObject instigator = _turnManager.Value?.GetHeroContainer(ownerTeamIndex, ownerHeroIndex)?.SceneObject ?? SceneObject;
        foreach ((Collider? collider, Vector3 point) in hits)
        {
            // The hits were collected before any damage, so a collider may have died by the time
            // its turn comes.
            if (collider is not { IsAlive: true } c || IsOwnCastleCollider(c)) continue;
            if (ExplosionOcclusionUtility.GetDamageProxy(c) is not { } proxy) continue;
            // Damage is flat, with no falloff by distance. A proxy carrying both a chunk and a
            // receiver has both damaged.
            if (proxy.chunk is { } chunk && uniqueChunks.Add(chunk)) chunk.ApplyDamage(structureDamage, point, ownerTeamIndex, ownerHeroIndex);
            if (proxy.damageable is { IsAlive: true } target && damagedHeroes.Add(target))
                target.TakeDamage(new DamageInfo(heroDamage, ownerTeamIndex, ownerHeroIndex, point, direction, instigator));
        }
        if (lineRenderer is not null)
        {
            lineRenderer.SceneObject.SetActive(true);
            lineRenderer.SetPositions([s, (s + e) / 2f, e]);
        }
        if (sparkPrefab is not null)
        {
            // Parented to this orb, so the sparks at both ends disappear with it.
            SceneObject.Instantiate(sparkPrefab, s, Quaternion.Identity, Transform);
            SceneObject.Instantiate(sparkPrefab, e, Quaternion.Identity, Transform);
        }
    }

    /// <summary>The collider belongs to the owner's own castle or one of its heroes.</summary>
    public bool IsOwnCastleCollider(Collider? collider)
    {
        // An orb without an owner, team -1, treats nothing as its own, so its arcs would spare no
        // side.
        if (collider is null || ownerTeamIndex < 0) return false;
        // The nearest kind of owner found decides alone: a block group first, then the castle,
        // then a hero. A collider with none of them is not own.
        if (collider.GetComponentInParent<CollapseGroup>() is { } group) return group.TeamIndex == ownerTeamIndex;
        if (collider.GetComponentInParent<CastleContainerObject>() is { } castle) return castle.TeamIdx == ownerTeamIndex;
        return collider.GetComponentInParent<HeroContainer>() is { } hero && hero.TeamIndex == ownerTeamIndex;
    }
}
