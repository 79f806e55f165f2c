using System.Collections;
using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// A tentacle until the turn-end effects bring the real one: it stands at its spawn point, counts as
/// its owner's tentacle and does nothing at turn ends.
/// </summary>
public sealed class TentacleStandIn : Behaviour, ITentacleEffect
{
    [NoClone] int ownerTeam = -1, ownerHero = -1;
    [NoClone] bool alive;

    public int OwnerTeamIndex => ownerTeam;
    public int OwnerHeroIndex => ownerHero;
    public bool Alive => alive && IsAlive;

    public void Initialize(int teamIndex, int heroIndex, HeroContainer? caster)
    {
        ownerTeam = teamIndex;
        ownerHero = heroIndex;
        alive = EngineObject.Exists(caster);
    }

    public void Despawn()
    {
        alive = false;
        Destroy(SceneObject);
    }
}

/// <summary>
/// A dynamite until the turn-end effects bring the real one: at each of its owner's turn ends it
/// deals its tick damage to the blocks and heroes in its radius (less towards the edge), and after its
/// last turn it is gone.
/// </summary>
public sealed class DynamiteStandIn : Behaviour, IBirdDynamite, ITurnEndEffect
{
    [NoClone] int ownerTeam = -1, ownerHero = -1, turnsLeft;
    [NoClone] float tickDamage, heroTickDamage, minTickDamage, minHeroTickDamage, radius;
    [NoClone] int mask;
    [NoClone] QueryTriggerInteraction triggers;

    public int Priority => 10;
    public int OwnerTeamIndex => ownerTeam;
    public bool DisableDuringOtherPlayersTurn => false;
    public int TurnsLeft => turnsLeft;
    bool ITurnEndEffect.IsAlive => IsAlive && turnsLeft > 0;

    public void Initialize(int team, int hero, float tick, float heroTick, float r, int lifetimeTurns, int layerMask,
        QueryTriggerInteraction triggerInteraction, float minTick, float minHeroTick, CollapseGroup? group)
    {
        ownerTeam = team;
        ownerHero = hero;
        tickDamage = tick;
        heroTickDamage = heroTick;
        minTickDamage = minTick;
        minHeroTickDamage = minHeroTick;
        radius = r;
        turnsLeft = lifetimeTurns;
        mask = layerMask;
        triggers = triggerInteraction;
        TurnEffectManager.Register(this);
    }

    protected override void OnDestroy() => TurnEffectManager.Unregister(this);

    public IEnumerator? OnTurnEnded()
    {
        if (turnsLeft <= 0) return null;
        Tick();
        if (--turnsLeft <= 0) Destroy(SceneObject);
        return null;
    }

    void Tick()
    {
        if (!(radius > 0f)) return;
        Vector3 centre = Transform.Position;
        var chunks = new HashSet<ChunkHealth>();
        var heroes = new HashSet<IDamageable>();
        foreach (Collider c in Physics.OverlapSphere(centre, radius, mask, triggers))
        {
            if (ExplosionOcclusionUtility.GetDamageProxy(c) is not { } proxy) continue;
            float f = 1f - Math.Clamp(Vector3.Distance(centre, c.ClosestPoint(centre)) / radius, 0f, 1f);
            if (proxy.chunk is { IsAlive: true } chunk && chunks.Add(chunk))
                chunk.ApplyDamage(minTickDamage + (tickDamage - minTickDamage) * f, centre, ownerTeam, ownerHero);
            if (proxy.damageable is { IsAlive: true } hero && hero.TeamIndex != ownerTeam && heroes.Add(hero))
                hero.TakeDamage(new DamageInfo(minHeroTickDamage + (heroTickDamage - minHeroTickDamage) * f, ownerTeam, ownerHero, centre, Vector3.UnitY, SceneObject));
        }
    }
}
