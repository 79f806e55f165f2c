/*
 * Checks that a hero's turn pose clears the view and that the idle pose undoes it. A match with
 * two castles is built, with one archer, a piece of debris ahead of the shooting position and one
 * turn effect per team. SetHeroToTurn is then compared with SetHeroToIdle on the same objects. Orb
 * is a minimal turn effect that does nothing at a turn end and exists only to be hidden or left
 * visible.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The turn pose hides what stands in the shooter's way and the idle pose brings it back.</summary>
public sealed class HeroTurnPoseTests : IDisposable
{
    readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    sealed class Orb : Behaviour, ITurnEndEffect
    {
        public int owner;
        public int Priority => 1;
        public int OwnerTeamIndex => owner;
        /// <summary>
        /// This is true for both orbs, so the owner alone decides which one the pose hides.
        /// </summary>
        public bool DisableDuringOtherPlayersTurn => true;
        bool ITurnEndEffect.IsAlive => true;
        public IEnumerator? OnTurnEnded() => null;
        /// <summary>
        /// Registration follows the enabled state, so a hidden orb drops out of the registry.
        /// Bringing it back at idle cannot depend on finding it there.
        /// </summary>
        protected override void OnEnable() => World.Current.Services.GetOrAdd<TurnEffectRegistry>().Register(this);
        protected override void OnDisable() => World.Current.Services.GetOrAdd<TurnEffectRegistry>().Unregister(this);
    }

    [Fact]
    public void The_turn_pose_shows_the_rig_and_hides_the_character_debris_in_front_and_the_other_sides_effects_until_idle()
    {
        new SceneObject("TurnEffects").AddComponent<TurnEffectManager>();
        _match.BuildCastles("1 1 1 / 1 1 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1", (0, HeroType.Archer, CastleSlotPosition.MiddleBack, 0));
        HeroContainer hero = _match.Spawner.GetHeroList(0)[0];
        var enemyOrb = new SceneObject("EnemyOrb");
        // The owner is set after the component is added; OwnerTeamIndex reads the field at each
        // call, so the later value counts.
        enemyOrb.AddComponent<Orb>().owner = 1;
        var ownOrb = new SceneObject("OwnOrb");
        ownOrb.AddComponent<Orb>().owner = 0;
        Vector3 shootPos = _match.Spawner.GetHeroShootPos(0, CastleSlotPosition.MiddleBack, 0);
        var debris = new SceneObject("Debris") { Layer = MatchLayers.Debris };
        // The debris is a unit box 2 ahead of the shooting position along z and 1 above it, on the
        // Debris layer.
        debris.Transform.Position = shootPos + Vector3.UnitZ * 2f + Vector3.UnitY * 1f;
        debris.AddComponent<BoxCollider>().Size = Vector3.One;
        _match.Frame();

        hero.SetHeroToTurn();

        Assert.True(hero.cannonRig!.ActiveInHierarchy);
        Assert.Equal(shootPos, hero.cannonRig.Transform.Position);
        Assert.False(hero.cannonCharacter!.ActiveSelf);
        Assert.False(hero.colliderObj!.ActiveSelf);
        Assert.False(debris.ActiveSelf);
        Assert.False(enemyOrb.ActiveSelf);
        Assert.True(ownOrb.ActiveSelf);
        // The castle's cells are judged by their renderers' Enabled flag, while the orbs and the
        // debris are judged by ActiveSelf.
        Assert.All(_match.Player.CollapseGroups.SelectMany(g => g.SceneObject.GetComponentsInChildren<MeshRenderer>()), r => Assert.False(r.Enabled));

        hero.SetHeroToIdle();

        Assert.False(hero.cannonRig.ActiveSelf);
        Assert.True(hero.cannonCharacter.ActiveSelf && hero.colliderObj.ActiveSelf && debris.ActiveSelf && enemyOrb.ActiveSelf);
    }
}
