using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Burning blocks: the damage over time, ignitions that do not stack, and the ignition effect's draws.</summary>
public sealed class BurnTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    Burnable BurningBlock(Vector3 at)
    {
        ChunkHealth block = Blocks.Block(null, at, 1000f);
        _range.Frame();
        return block.SceneObject.AddComponent<Burnable>();
    }

    static float Taken(Burnable b) => 1000f - b.GetComponentInParent<ChunkHealth>()!.CurrentHp;

    [Fact]
    public void A_burn_at_8_for_3_seconds_deals_24_and_a_weaker_later_ignition_neither_lowers_nor_stacks()
    {
        float dt = _range.Game.Host.FrameDelta;
        Burnable block = BurningBlock(new Vector3(0f, 5f, 0f));
        block.Ignite(8f, 3f, Vector3.Zero);
        _range.Game.Host.RunSeconds(1f);
        block.Ignite(5f, 1f, Vector3.Zero);
        _range.Game.Host.RunSeconds(3f);
        Assert.InRange(Taken(block), 24f - 0.01f, 24f + 8f * dt + 0.01f);

        // After the burn, a weaker ignition burns at the earlier rate.
        block.Ignite(5f, 1f, Vector3.Zero);
        _range.Game.Host.RunSeconds(2f);
        Assert.InRange(Taken(block), 32f - 0.01f, 32f + 16f * dt + 0.01f);
    }

    [Theory]
    [InlineData(1f, 0.5f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 0.01f, false)]
    public void The_ignition_sets_a_burnable_in_reach_burning_when_its_draw_is_within_the_chance(float chance, float draw, bool ignites)
    {
        Burnable near = BurningBlock(new Vector3(0f, 5f, 0f));
        ChunkHealth plain = Blocks.Block(null, new Vector3(1f, 5f, 0f), 1000f);
        Burnable far = BurningBlock(new Vector3(20f, 5f, 0f));
        var effect = new FireEffect { igniteChance = chance, Draw = () => draw };
        ProjectileImpact projectile = new SceneObject("Projectile").AddComponent<ProjectileImpact>();
        projectile.maxLifetimeSeconds = 0f;

        effect.OnImpact(projectile, new ImpactContext { point = new Vector3(0f, 5f, 0f) });

        Assert.Equal(ignites ? 3f : 0f, near.TimeLeft);
        Assert.Equal(0f, far.TimeLeft);
        Assert.Equal(1000f, plain.CurrentHp);
    }

    [Theory]
    [InlineData(HeroType.FireMage)]
    [InlineData(HeroType.DragonQueen)]
    public void An_igniting_shot_sets_the_wooden_parts_of_a_built_castle_burning_and_they_lose_hit_points(HeroType hero)
    {
        using var match = new MatchFixture();
        match.BuildCastles("1 1 1 / 1 1 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1");
        Burnable[] wood = match.Enemy.SceneObject.GetComponentsInChildren<Burnable>(true);
        Assert.NotEmpty(wood);
        Assert.All(wood, b => Assert.False(b.Enabled));
        var effect = Assert.IsAssignableFrom<ExplosionProjectileEffect>(ShotCatalogue.Of(match.Game.Host.World).NormalShot(hero).impactEffect);
        FireEffect burn = Assert.IsType<FireEffect>(effect.BurnEffect);
        burn.Draw = () => 0f;
        Burnable target = wood[0];
        ChunkHealth block = target.GetComponentInParent<ChunkHealth>()!;
        float before = block.CurrentHp;
        ProjectileImpact shot = new SceneObject("Projectile").AddComponent<ProjectileImpact>();
        shot.maxLifetimeSeconds = 0f;
        shot.igniteHitCollapseGroups = true;
        shot.sourceTeamIndex = 0;

        effect.IgniteInitialHitCollapseGroup(shot, new ImpactContext { point = target.Transform.Position, sourceTeamIndex = 0 });
        match.Game.Host.RunSeconds(1f);

        Assert.True(target.Enabled || target.TimeLeft > 0f);
        Assert.True(block.CurrentHp < before, "the ignited wooden part did not burn");
    }
}
