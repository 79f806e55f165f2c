/*
 * Tests the bird in two halves: its flight, through the axes and wobble path it derives from its
 * launch, and its impact, through BirdBomberEffect called by hand. Launch prepares the birds for
 * the flight tests with the random phase off, so the path can be calculated. The impact test
 * places its own bird and block, then looks in the scene for the dynamite left behind.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.HeroShots.Bird;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The bird's path around its launch line, and the dynamite it plants where it strikes.</summary>
public sealed class BirdBomberTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    /// <summary>A bird as the shot launches it: facing along the launch, then given its speed.</summary>
    static BirdBomberProjectile Launch(Vector3 velocity)
    {
        Vector3 line = Vector3.Normalize(velocity);
        // LookRotation needs an up direction that is not parallel to the line. A launch straight
        // up, (0, 12, 0), has a Y of 1 once normalized and so takes Z as its up.
        Quaternion facing = Quat.LookRotation(line, MathF.Abs(line.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        SceneObject template = HeroShotLooks.Bird();
        // The switch is set on the template because the copy takes its fields from there. It goes
        // back on right after the copy is made, as others may copy the same template.
        template.GetComponent<BirdBomberProjectile>()!.randomizePhase = false;
        SceneObject bird = SceneObject.Instantiate(template, new Vector3(0f, 10f, 0f), facing);
        template.GetComponent<BirdBomberProjectile>()!.randomizePhase = true;
        BirdBomberProjectile projectile = bird.GetComponent<BirdBomberProjectile>()!;
        bird.GetComponent<Rigidbody>()!.Velocity = velocity;
        return projectile;
    }

    [Theory]
    [InlineData(0f, 0f, 12f)]
    [InlineData(0f, 12f, 0f)]
    public void The_wobble_axes_stay_square_to_the_launch_line_and_the_path_starts_half_a_unit_above_it(float x, float y, float z)
    {
        BirdBomberProjectile bird = Launch(new Vector3(x, y, z));
        Vector3 line = Vector3.Normalize(new Vector3(x, y, z));

        Assert.Equal(0f, Vector3.Distance(line, bird.BaseDirection), 4);
        Assert.Equal(0f, Vector3.Dot(bird.SideAxis, line), 4);
        Assert.Equal(0f, Vector3.Dot(bird.VerticalAxis, line), 4);
        Assert.Equal(0f, Vector3.Dot(bird.SideAxis, bird.VerticalAxis), 4);
        // At time and distance zero the path lies 0.5 along the vertical axis from the launch
        // point, whichever way the bird was launched.
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 10f, 0f) + bird.VerticalAxis * 0.5f, bird.WobbleTarget(0f, 0f)), 4);

        bird.Step(0.02f);
        Assert.Equal(12f, bird.ForwardSpeed, 3);
    }

    [Fact]
    public void A_bird_of_the_opponent_shows_its_model_turned_round()
    {
        BirdBomberProjectile bird = Launch(Vector3.UnitZ * 10f);
        // The side has to be set before InitProjectile, which turns the model for side 1.
        bird.sourceTeamIndex = 1;
        bird.InitProjectile();

        Assert.Equal(180f, Quat.ToEuler(bird.BirdTransform!.LocalRotation).Y, 2);
    }

    [Theory]
    [InlineData(2, 1f, true)]
    [InlineData(0, 1f, false)]
    [InlineData(2, 0f, false)]
    public void The_bird_plants_a_dynamite_facing_out_of_the_wall_it_struck(int turns, float radius, bool planted)
    {
        // The block's middle is at z = 5, so its face towards the bird is at 4.5, where the impact
        // point lies. The normal points back to the bird along -z, and the dynamite must face that
        // way.
        ChunkHealth block = Blocks.Block(null, new Vector3(0f, 1f, 5f), 1000f);
        SceneObject birdObject = SceneObject.Instantiate(HeroShotLooks.Bird(), new Vector3(0f, 1f, 4f), Quaternion.Identity);
        BirdBomberProjectile bird = birdObject.GetComponent<BirdBomberProjectile>()!;
        bird.sourceTeamIndex = 0;
        bird.heroStats = new HeroStats { explosionRadius = radius, damage = 100f, StruktureDamage = 10, EnemeyDamageMultiplier = 1f };
        var effect = new BirdBomberEffect { birdDynamitePrefab = TurnEffectLooks.Dynamite(), turnsToTrigger = turns };

        effect.OnImpact(bird, new ImpactContext { point = new Vector3(0f, 1f, 4.5f), normal = -Vector3.UnitZ, hitCollider = block.GetComponent<Collider>() });
        _range.Frame();

        BirdDynamite[] dynamites = SceneObject.FindObjectsByType<BirdDynamite>();
        // The bird is spent in every row, even when zero turns or a zero radius means that no
        // dynamite is planted.
        Assert.False(bird.IsAlive);
        Assert.Equal(planted ? 1 : 0, dynamites.Length);
        if (!planted) return;
        Assert.Equal(-1f, dynamites[0].Transform.Forward.Z, 3);
        Assert.Equal(turns, dynamites[0].remainingTurns);
        Assert.Equal(0, dynamites[0].OwnerTeamIndex);
        // The strike itself costs the block nothing, although the stats carry damage; here the
        // impact only plants.
        Assert.Equal(1000f, block.CurrentHp);
    }
}
