/*
 * Rains arrows on the opponent's castle from a grid of points above it. Execute has BuildGrid fill
 * the point list, shuffles it, builds one set of shot stats and then calls FireArrow for each
 * point with a short wait between. FireArrow moves a single spawn object to the point and fires
 * the shared projectile definition in a direction from RandomInCone. The spawn object and the list
 * are kept between casts.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>A grid of arrows rained on the opponent's castle, one after another in random order.</summary>
public sealed class SpellEffectArrowBarrage : SpellEffect
{
    [Needs] readonly WorldState<Volleys> _volleys = default;
    public int fallbackDamage = 10;
    public int shieldDamage = 10;
    public float structureDamageMultiplier = 1f;
    public float heroDamageMultiplier = 3f;
    public float explosionRadius = 1f;
    public float spawnHeight = 20f;
    public float spawnRange = 7.5f;
    public int arrowAmount = 25;
    public float spreadAmount = 5f;
    public float shootInterval = 0.05f;
    public ProjectileDefinition? projectileDefinition;
    public SceneObject? arrowSpawn;
    /// <summary>
    /// Refilled by BuildGrid at each cast, so its contents belong only to the latest one.
    /// </summary>
    [NoClone] public List<Vector3> spawnPositions = new();

    protected override IEnumerator Execute(SpellCastContext context)
    {
        // Created on the first cast and used again later; the check also replaces one that has
        // been destroyed.
        if (!EngineObject.Exists(arrowSpawn)) arrowSpawn = new SceneObject("ArrowSpawn", Transform);
        int damage = SpellAmount(context, fallbackDamage);
        // Without a castle the grid is centred on the world origin.
        Vector3 centre = Spawner?.GetCastleContainerObject(1 - context.TeamIndex)?.Transform.Position ?? Vector3.Zero;
        BuildGrid(centre, arrowAmount, spawnRange, spawnHeight, spawnPositions);
        OWKUtils.Shuffle(spawnPositions, EngineRandom.Shared);
        HeroStats stats = SpellShotStats.Build(damage, explosionRadius, 0, structureDamageMultiplier, heroDamageMultiplier, shieldDamage, context.TeamIndex);
        foreach (Vector3 point in spawnPositions)
        {
            FireArrow(context, point, stats);
            // The wait also follows the last arrow, so 25 arrows at 0.05 seconds take about 1.25
            // seconds.
            yield return Wait(shootInterval);
        }
    }

    void FireArrow(SpellCastContext context, Vector3 point, HeroStats stats)
    {
        if (projectileDefinition is null || arrowSpawn is null) return;
        // The definition is shared between casts, so the caster's side and hero are set again
        // before every shot.
        projectileDefinition.SetContext(context.TeamIndex, CurrentHeroIndex, SceneObject);
        arrowSpawn.Transform.Position = point;
        // The spawn looks straight down, so the Z axis serves as up; the usual vertical axis would
        // be parallel to the view and leave the rotation undefined.
        arrowSpawn.Transform.Rotation = Quat.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        Vector3 direction = RandomInCone(-Vector3.UnitY, spreadAmount);
        projectileDefinition.Fire(_volleys.Value, arrowSpawn.Transform, direction, direction, Layers.AllMask, stats, applyUltBuffs: false, canInteractWithPerks: false);
    }

    /// <summary>Columns ⌈√n⌉, rows ⌈n / columns⌉, spanning ±range around the centre at the height.</summary>
    public static (int Columns, int Rows) BuildGrid(Vector3 centre, int amount, float range, float height, List<Vector3> points)
    {
        points.Clear();
        if (amount <= 0) return (0, 0);
        // An amount of 25 gives 5 by 5. An amount of 7 gives 3 columns and 3 rows, the last row
        // holding one point.
        int columns = (int)MathF.Ceiling(MathF.Sqrt(amount));
        int rows = (int)MathF.Ceiling(amount / (float)columns);
        for (int i = 0; i < amount; i++)
        {
            int column = i % columns, row = i / columns;
            // With 5 columns and a range of 7.5 the x values are -7.5, -3.75, 0, 3.75 and 7.5. A
            // single column or row sits in the centre, which also avoids dividing by zero.
            float x = columns == 1 ? 0f : -range + 2f * range * Math.Clamp(column / (float)(columns - 1), 0f, 1f);
            float z = rows == 1 ? 0f : -range + 2f * range * Math.Clamp(row / (float)(rows - 1), 0f, 1f);
            points.Add(centre + new Vector3(x, height, z));
        }
        return (columns, rows);
    }

    /// <summary>A direction uniform over the cap of <paramref name="halfAngleDegrees"/> around the axis.</summary>
    public static Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        float u1 = EngineRandom.Range(0f, 1f), u2 = EngineRandom.Range(0f, 1f);
        float phi = 2f * MathF.PI * u1;
        float cosA = MathF.Cos(halfAngleDegrees * MathF.PI / 180f);
        // The cosine is drawn evenly, not the angle, because equal steps in cosine cover equal
        // areas of the cap; even angles would crowd the middle. A u2 of 0 points along the axis,
        // and 1 reaches the rim.
        float cosT = 1f + (cosA - 1f) * u2;
        // Rounding could push the difference just below zero, and the square root would then be
        // NaN.
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        var local = new Vector3(MathF.Cos(phi) * sinT, MathF.Sin(phi) * sinT, cosT);
        // The direction was built around the Z axis and is turned here onto the requested one.
        Vector3 turned = Vector3.Transform(local, Quat.FromToRotation(Vector3.UnitZ, Vector3.Normalize(axis)));
        return turned.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(turned);
    }
}
