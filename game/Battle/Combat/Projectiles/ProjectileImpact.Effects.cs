using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Effects;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

// The looks of an impact: the effects on the struck surface, the extra effects of the shot, and the
// ground and water splashes of the arena.
public partial class ProjectileImpact
{
    /// <summary>The shot's own impact effect, from the kept copies of the match's effects, with the blast over it.</summary>
    protected void ShowImpactVfx(Vector3 point)
    {
        if (impactVfxPrefab is null) return;
        Effects?.TrySpawnFromPool(EffectLooks.ImpactBlast, point, false);
        if (Effects is { } effects) effects.SpawnEffect(impactVfxPrefab, point);
        else SceneObject.Instantiate(impactVfxPrefab, point, Quaternion.Identity);
    }

    public void ShowDepriFX(Collider? hitCol) => ShowDepriFX(hitCol, Transform.Position);

    public void ShowDepriFX(Collider? hitCol, Vector3 point) => ShowDepriFX(hitCol, point, castleHitVFXKeys, false);

    public void ShowDepriFX(Collider? hitCol, Vector3 point, List<string>? vfxKeys, bool capByMaxPool)
    {
        if (hitCol is null || !hitCol.IsAlive) return;
        ChunkHealth? chunk = hitCol.GetComponent<ChunkHealth>();
        if (chunk is not null)
        {
            if (hitCol.SceneObject.Name.Contains("target", StringComparison.OrdinalIgnoreCase))
            {
                SpawnFx(FX_IMPACT_TUTORIAL, point);
                return;
            }
            if (vfxKeys is not { Count: > 0 }) return;
            int level = chunk.group?.Level ?? 0;
            foreach (string key in vfxKeys)
                SpawnFx(key is FX_IMPACT_CASTLE or FX_IMPACT_CASTLE_SMALL ? key + level.ToString(CultureInfo.InvariantCulture) : key, point);
            return;
        }
        int layer = hitCol.SceneObject.Layer;
        if (layer == Layers.NameToLayer(MatchLayers.GroundName)) ShowEnvironmentFX(point);
        else if (layer == Layers.NameToLayer(MatchLayers.WaterCollisionName)) ShowWaterFXAt(point);
    }

    public void ShowAdditionalFX(Vector3 point)
    {
        foreach (string key in additionalFXKeys) SpawnFx(key, point);
    }

    public void ShowEnvironmentFX() => ShowEnvironmentFXAt(Transform.Position);

    public void ShowEnvironmentFX(Vector3 point) => ShowEnvironmentFXAt(point);

    /// <summary>The arena's ground splash; an arena without a key shows none.</summary>
    public void ShowEnvironmentFXAt(Vector3 point)
    {
        if (_arenaEffects.Value?.EnvironmentVFXKey is { Length: > 0 } key) SpawnFx(key, point);
    }

    public void ShowWaterFXAt(Vector3 point) => SpawnFx(FX_IMPACT_WATER, point);

    void SpawnFx(string key, Vector3 point) => Effects?.SpawnFromPool(key, point);

    void ShakeCamera(float intensity) => _cameraBehavior.Value?.ShakeHit(intensity);
}
