using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Architecture;

// The match's walks beyond the shipped scenes' defaults: computer matches of the heroes whose shots bring
// their own projectiles and crosshair parts, played to their end as `hero-shots-ai` plays the heroes
// BASTIONFRAY_HEROES names, and the voxel block's scene.
public sealed partial class CreationCensusTests
{
    /// <summary>Pairs of heroes, both sides fielding the pair: the drills, the arc wave and the boomerang, the grenade
    /// and the vampire hunter's heal, the ghost and the vine, the lightning orb and the archer's volley, the bird's
    /// flight and the dynamite it drops, the saw blade and the meteor.</summary>
    static readonly HeroType[][] s_heroPairs =
    [
        [HeroType.MoleDrill, HeroType.Dwarf],
        [HeroType.Zahra, HeroType.Tsuki],
        [HeroType.Grenadier, HeroType.VampireHunter],
        [HeroType.Skull, HeroType.Dryad],
        [HeroType.Athena, HeroType.Archer],
        [HeroType.BirdBomber, HeroType.Cannoneer],
        [HeroType.BladeThrower, HeroType.Astromancer],
    ];

    static partial void AddWalks(List<Walk> walks)
    {
        foreach (HeroType[] heroes in s_heroPairs)
        {
            string names = string.Join(",", heroes);
            string scene = HeroShotsScene.ComputerName + ":" + names;
            Scenes.Register(scene, _ => HeroShotsScene.Build(computerAgainstComputer: true, heroes));
            walks.Add(new Walk($"--scene {HeroShotsScene.ComputerName} with {names}", scene,
                f => Until(f, () => Logged(f, "Match ended"), $"the match of {names} ended", 60000)));
        }
        walks.Add(new Walk($"--scene {VoxelScene.Name}", VoxelScene.Name,
            f => Until(f, () => SceneObject.FindObjectsByType<VoxelModule>().Any(m => m.Mesh is { VertexCount: > 0 }), "the voxel block built its mesh")));
    }
}
