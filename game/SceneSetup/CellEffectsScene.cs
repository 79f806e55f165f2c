using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// A match set up to show what shots leave behind: once the player's first turn begins, the opponent's
/// castle carries a shield, one of its cells burns, another is frozen in ice after three ice hits, and
/// two lightning orbs of the player float before it, ready to arc at the end of the turn; a Multiply perk
/// hovers over the field.
/// </summary>
public static class CellEffectsScene
{
    public const string Name = "cell-effects";

    public static void Register() => GameEntry.Register(Name, _ => Build());

    public static void Build() => MatchScene.BuildWithFirstAimSetUp(false, SetUp);

    static void SetUp(World world)
    {
        if (world.Services.Get<CastleSpawnManager>()?.GetCastleContainerObject(1) is not { } enemy) return;

        enemy.GetComponent<CastleHealth>()?.shield?.SetShieldHealth(60);

        var standIn = new SceneObject("EffectShot");
        ProjectileImpact shot = standIn.AddComponent<ProjectileImpact>();
        shot.maxLifetimeSeconds = 0f;
        shot.sourceTeamIndex = 0;
        shot.sourceHeroIndex = 0;
        shot.heroStats = new HeroStats { heroType = HeroType.FireMage, CustomValue = 50f, StruktureDamage = 40, HeroDamage = 30, EnemeyDamageMultiplier = 1f };
        if ((enemy.GetGroup(CastleSlotPosition.LeftFront, 1) ?? enemy.GetGroup(CastleSlotPosition.LeftFront, 0)) is { } burning)
            new HighExplosiveEffect { FireEffect = CellEffectLooks.Fire() }.SpawnOrRefreshFire(burning, shot, Context(burning.Transform.Position, null));

        shot.heroStats = new HeroStats { heroType = HeroType.IceMan, EnemeyDamageMultiplier = 1f };
        if (enemy.GetGroup(CastleSlotPosition.RightFront, 0) is { } frozen
            && frozen.SceneObject.GetComponentInChildren<ChunkHealth>()?.GetComponent<Collider>() is { } block)
        {
            var ice = new IceGolemEffect { IceSlotEffect = CellEffectLooks.Ice() };
            for (int hit = 0; hit < 3; hit++) ice.OnImpact(shot, Context(block.Transform.Position, block));
        }
        SceneObject.Destroy(standIn);

        Vector3 front = enemy.Transform.Position - enemy.Transform.Forward * -12f;
        foreach (float x in new[] { -7f, 7f })
        {
            SceneObject orb = SceneObject.Instantiate(CellEffectLooks.Orb(), front + new Vector3(x, 6f, 0f), Quaternion.Identity);
            orb.GetComponent<LightningOrb>()?.Initialize(0, 0, 20f, 10f, 2);
        }
        PlacePerk(world);
    }

    static void PlacePerk(World world)
    {
        if (world.Services.Get<PerkManager>() is not { SpawnPerkPosition.Length: > 0 } perks || perks.spawnedPerk is not null) return;
        Transform point = perks.SpawnPerkPosition[^1];
        perks.spawnedPerk = SceneObject.Instantiate(CellEffectLooks.Perk(PerkType.Multiply), point.Position, point.Rotation, point);
        perks.SetPerkActive(true);
    }

    static ImpactContext Context(Vector3 point, Collider? hit) =>
        new() { point = point, normal = Vector3.UnitY, hitCollider = hit, sourceTeamIndex = 0, sourceHeroIndex = 0 };
}
