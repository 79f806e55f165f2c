/*
 * Covers what a shroom shot and a vine shot leave behind for later turns, and the material a
 * growing vine animates. The impact effects are called directly with a hand-built ImpactContext,
 * so no projectile has to fly; Projectile only carries stats and team. Planted objects are then
 * found by type in the scene. For the vine, the test plays the turn end itself by starting the
 * routine that OnTurnEnded returns. Template registers the small prefabs these effects clone.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The shroom's planting and the vine's growth at its owner's turn end.</summary>
public sealed class VineAndShroomTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    static SceneObject Template(string name, Action<SceneObject> build)
    {
        // A name is registered once and keeps its first builder, so build is ignored when the name
        // is already known. Two different templates therefore need different names.
        if (!Templates.IsRegistered(name))
            Templates.Register(name, () =>
            {
                var root = new SceneObject(name);
                build(root);
                return root;
            });
        return Templates.Get(name);
    }

    static ProjectileImpact Projectile(float custom)
    {
        ProjectileImpact projectile = new SceneObject("Projectile").AddComponent<ProjectileImpact>();
        projectile.maxLifetimeSeconds = 0f;
        projectile.heroStats = Targets.Stats(custom: custom);
        projectile.sourceTeamIndex = 0;
        return projectile;
    }

    /// <summary>
    /// An expected value of -1 marks the case that plants nothing. 1.5 and 2.5 both give 2 turns,
    /// because a half goes to the even neighbour; rounding halves up would give 3 for 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.4f, -1)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    public void A_shroom_shot_plants_for_its_custom_value_in_turns_rounded_to_even_and_warns_below_one(float custom, int expectedTurns)
    {
        (_, ChunkHealth[] chunks) = Blocks.Cell(1, 100f);
        _range.Frame();

        new ShroomProjectileEffect { shroom = TurnEffectLooks.Shroom() }.OnImpact(Projectile(custom),
            new ImpactContext { point = chunks[0].Transform.Position, normal = Vector3.UnitY, hitCollider = chunks[0].GetComponent<Collider>() });

        // SingleOrDefault gives null for none and throws for more than one, so a double planting
        // fails here too.
        ShroomTurnEffect? planted = SceneObject.FindObjectsByType<ShroomTurnEffect>().SingleOrDefault();
        if (expectedTurns < 0)
        {
            Assert.Null(planted);
            Assert.Contains("ShroomProjectileEffect: HeroStats.CustomValue must be greater than zero to spawn a shroom.", _range.Game.Warnings);
            return;
        }
        Assert.NotNull(planted);
        Assert.True(planted.initialized);
        Assert.Equal(expectedTurns, planted.remainingTurns);
        Assert.Equal(0, planted.OwnerTeamIndex);
        // The shroom sits 0.05 above the impact point, which here is the block's centre.
        Assert.Equal(chunks[0].Transform.Position.Y + 0.05f, planted.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_vine_without_a_castle_cell_damages_once_at_its_turn_end_then_wilts_and_goes_and_never_grows_again()
    {
        // The null parent leaves the block outside any castle cell, so the vine has no neighbour
        // to spread to.
        ChunkHealth block = Blocks.Block(null, new Vector3(0f, 5f, 0f), 1000f);
        SceneObject sequenceTemplate = Template("TestVine", root => root.AddComponent<SpreadSequence>().endTime = 0.2f);
        _range.Frame();
        new SpreadEffect { spreadSequence = sequenceTemplate }.OnImpact(Projectile(3f),
            new ImpactContext { point = block.Transform.Position, normal = Vector3.UnitY, hitCollider = block.GetComponent<Collider>() });
        SpreadSequence vine = SceneObject.FindObjectsByType<SpreadSequence>().Single();
        // The impact only enters the vine in the registry; the block stays unhurt until the turn
        // ends.
        Assert.Contains(vine, World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered.OfType<SpreadSequence>());
        Assert.Equal(0f, Targets.Taken(block));

        // The routine runs on the vine itself. Four seconds leave ample time for the 0.2 s
        // sequence and the wilting after it.
        IEnumerator growth = ((ITurnEndEffect)vine).OnTurnEnded()!;
        vine.StartRoutine(growth);
        _range.Game.Host.RunSeconds(4f);
        // One step at 10 times the shot's structure damage; no neighbour cell to grow to.
        Assert.Equal(500f, Targets.Taken(block), 1);
        Assert.False(vine.IsAlive);
        // A vine that has finished hands back no routine, so a further turn end cannot damage the
        // block again.
        Assert.Null(((ITurnEndEffect)vine).OnTurnEnded());
    }

    [Fact]
    public void Vine_pieces_grow_on_copies_of_their_own_and_leave_other_materials_alone()
    {
        var vineMaterial = new Material(BuiltinShaders.Lit, "Vine");
        var other = new Material(BuiltinShaders.Lit, "Bark");
        SceneObject template = Template("TestVinePiece", root =>
        {
            // The leaf holds the vine material beside a foreign one and the bark holds only the
            // foreign one, so a swap that replaces too much shows up in either renderer.
            var leaf = new SceneObject("Leaf", root.Transform);
            leaf.AddComponent<MeshRenderer>().SharedMaterials = [vineMaterial, other];
            var bark = new SceneObject("Bark", root.Transform);
            bark.AddComponent<MeshRenderer>().SharedMaterial = other;
            root.AddComponent<Vine>().vineMaterial = vineMaterial;
        });
        Vine a = SceneObject.Instantiate(template).GetComponent<Vine>()!;
        Vine b = SceneObject.Instantiate(template).GetComponent<Vine>()!;
        Assert.NotSame(a.vineMaterialInstance, b.vineMaterialInstance);

        // After 0.25 s of 0.5 s, a has gone from 0 to about 0.5 and b from 1 to about 0.75. The
        // ranges allow for frame steps, and the further 0.4 s carries both past their end, where
        // the values must be exact.
        a.StartRoutine(a.Animate(0.5f, 0f, 1f));
        b.StartRoutine(b.Animate(0.5f, 1f, 0.5f));
        _range.Game.Host.RunSeconds(0.25f);
        Assert.InRange(a.vineMaterialInstance!.GetFloat(Vine.MAT_GROW), 0.35f, 0.65f);
        Assert.InRange(b.vineMaterialInstance!.GetFloat(Vine.MAT_GROW), 0.65f, 0.85f);
        _range.Game.Host.RunSeconds(0.4f);
        Assert.Equal(1f, a.vineMaterialInstance.GetFloat(Vine.MAT_GROW));
        Assert.Equal(0.5f, b.vineMaterialInstance.GetFloat(Vine.MAT_GROW));

        Renderer[] renderers = a.SceneObject.GetComponentsInChildren<Renderer>();
        Assert.Same(a.vineMaterialInstance, renderers[0].SharedMaterials[0]);
        Assert.Same(other, renderers[0].SharedMaterials[1]);
        Assert.Same(other, renderers[1].SharedMaterial);
        // The template's material still reads 0, so growth was written to the copies and cannot
        // leak into other vines.
        Assert.Equal(0f, vineMaterial.GetFloat(Vine.MAT_GROW));
    }
}
