/*
 * Builds a unit from the template of each HeroType and checks its parts, so a hero added to the
 * enum is covered without a change here. It needs no match, only the GameFixture. The loop carries
 * one dictionary from hero to hero, holding the signatures seen so far, and a repeated one fails
 * with the names of both heroes.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Catalogue.Heroes;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Every hero's built unit has what the battle needs, and no two heroes look alike.</summary>
public sealed class HeroLookTests : IDisposable
{
    readonly GameFixture _game = new("HeroLooks");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Every_hero_unit_has_its_rig_hit_box_poses_and_ragdoll_and_its_own_look()
    {
        var signatures = new Dictionary<string, HeroType>();
        foreach (HeroType hero in Enum.GetValues<HeroType>())
        {
            SceneObject unit = SceneObject.Instantiate(HeroUnitArt.Template(hero));
            HeroContainer container = unit.GetComponent<HeroContainer>()!;
            Assert.Equal(hero, container.HeroType);
            Assert.NotNull(container.cannonCharacter!.GetComponent<HeroPoseAnimator>());
            Assert.NotNull(container.colliderObj!.GetComponent<BoxCollider>());
            Assert.NotNull(container.colliderObj.GetComponent<HeroHitbox>());
            CannonShooter cannon = container.CannonRig!;
            Assert.All(new[] { cannon.yawRoot, cannon.pitchPivot, cannon.firePoint, cannon.cameraPoint }, Assert.NotNull);
            // The chain has to run from yaw to pitch to muzzle. A muzzle outside it would stay
            // still while the cannon turns.
            Assert.True(cannon.firePoint!.IsChildOf(cannon.pitchPivot!) && cannon.pitchPivot!.IsChildOf(cannon.yawRoot!), $"{hero}: the muzzle turns with both pivots");
            RagdollJointBuilder ragdoll = unit.GetComponent<RagdollJointBuilder>()!;
            Assert.Contains(ragdoll.Body!, ragdoll.Parts);
            Assert.Contains(ragdoll.Head!, ragdoll.Parts);
            // The ragdoll parts start kinematic, so physics does not pull a living hero apart.
            Assert.All(ragdoll.Parts, p => Assert.True(p.IsKinematic));
            Assert.All(container.allRenderers, r => Assert.True(r.Transform.IsChildOf(container.cannonCharacter.Transform)));

            // Told apart at a glance: by the outline alone and by the body's colour alone.
            string outline = string.Join("|", container.allRenderers.Select(r => $"{r.GetComponent<MeshFilter>()!.SharedMesh!.Name}:{r.Transform.LocalScale}"));
            // The prefix keeps colours and outlines apart in the one dictionary. An outline lists
            // each renderer's mesh name and local scale in order, so units that differ only in the
            // position of a part count as alike.
            string colour = "colour " + ragdoll.Body!.GetComponentInChildren<Renderer>()!.SharedMaterial!.Color.ToHex();
            foreach (string signature in new[] { outline, colour })
            {
                // The lookup must come before the entry is stored, or every hero would be found to
                // be its own twin.
                Assert.False(signatures.TryGetValue(signature, out HeroType twin), $"{hero} looks like {twin}: {signature}");
                signatures[signature] = hero;
            }
        }
    }
}
