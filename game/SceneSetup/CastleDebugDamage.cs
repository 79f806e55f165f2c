using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// Debugging: a click on a castle damages the blocks around the point hit, so they darken, break off
/// and their cell falls; a click on a hero takes a share of its hit points, as a hit from the other
/// side. <see cref="Blast"/> and <see cref="HitHero"/> do the same from code.
/// </summary>
public sealed class CastleDebugDamage : Behaviour
{
    public float damage = 40f;
    public float radius = 1.8f;
    public float heroDamageFraction = 0.4f;
    /// <summary>A hero anywhere along the click's ray takes the hit (for a castle drawn cut away).</summary>
    public bool preferHeroes;
    [NoClone] readonly Collider[] _hits = new Collider[256];

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(MouseButton.Left) || Camera.Main is not { } camera) return;
        Ray ray = camera.ScreenPointToRay(Input.MousePosition);
        int mask = ~((1 << MatchLayers.Debris) | (1 << Layers.IgnoreRaycast));
        RaycastHit[] hits = Physics.RaycastAll(ray.Origin, ray.Direction, 500f, mask, QueryTriggerInteraction.Ignore);
        if (hits.Length == 0) return;
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        RaycastHit hit = hits[0];
        if (preferHeroes && hits.FirstOrDefault(h => HeroOf(h) is not null) is { Collider: not null } onHero) hit = onHero;
        if (HeroOf(hit) is { } hero) HitHero(hero, hit.Point, hit.Normal);
        else Blast(hit.Point, damage, radius);
    }

    static HeroContainer? HeroOf(RaycastHit hit) =>
        hit.Collider.SceneObject.GetComponentInParent<HeroHitbox>() is { Owner: { IsHeroAlive: true } hero } ? hero : null;

    /// <summary>Takes <see cref="heroDamageFraction"/> of the hero's maximum hit points.</summary>
    public void HitHero(HeroContainer hero, Vector3 point, Vector3 normal) =>
        hero.TakeDamage(new DamageInfo(hero.maxHp * heroDamageFraction, 1 - hero.TeamIndex, -1, point, normal, SceneObject));

    /// <summary>Damages every standing block within the radius, less toward its edge; returns how many it reached.</summary>
    public int Blast(Vector3 point, float amount, float blastRadius)
    {
        int n = Physics.OverlapSphereNonAlloc(point, blastRadius, _hits, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        var seen = new HashSet<ChunkHealth>();
        for (int i = 0; i < n; i++)
        {
            if (_hits[i].SceneObject.GetComponentInParent<ChunkHealth>() is not { IsBrokenOff: false } chunk || !seen.Add(chunk)) continue;
            float falloff = 1f - 0.6f * Math.Clamp(Vector3.Distance(chunk.Transform.Position, point) / blastRadius, 0f, 1f);
            chunk.ApplyDamage(amount * falloff, point, 1 - chunk.OwnerTeamIndex, -1);
        }
        return seen.Count;
    }
}
