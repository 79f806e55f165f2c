using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The heroes whose shot is a beam: the straight aim line ends where the beam strikes first.</summary>
public sealed class BeamPreviewTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    public static TheoryData<HeroType> BeamHeroes() => new(Enum.GetValues<HeroType>().Where(h => HeroShotStyles.Of(h).Family is ShotFamily.Ray or ShotFamily.Laser));

    static SceneObject Block(string name, int layer, Vector3 at, Vector3 size)
    {
        var block = new SceneObject(name) { Layer = layer };
        block.Transform.Position = at;
        block.AddComponent<BoxCollider>().Size = size;
        return block;
    }

    // What stands before the far wall: nothing, a piece of rubble the line's centre passes beside but
    // the beam's width catches, debris right on the line close to the cannon, and a block of the castle.
    public static readonly TheoryData<string, float, float, int> Obstacles = new()
    {
        { "nothing", 0f, 0f, -1 },
        { "rubble beside the line", 0.9f, 16f, MatchLayers.Debris },
        { "debris close ahead", 0f, 8f, MatchLayers.Debris },
        { "a castle block", -0.4f, 22f, MatchLayers.Structure },
    };

    [Theory]
    [MemberData(nameof(BeamHeroes))]
    public void TheBeamsLine_EndsWhereTheBeamStrikesFirst(HeroType hero)
    {
        Assert.NotEmpty(BeamHeroes());
        ProjectileDefinition shot = ShotCatalogue.Of(World.Current).NormalShot(hero);
        RayShoot beam = shot.projectilePrefab!.GetComponent<RayShoot>()!;
        Block("Wall", MatchLayers.Structure, new Vector3(0f, 3f, 34f), new Vector3(20f, 10f, 1f));
        var misses = new List<string>();
        foreach ((string what, float x, float z, int layer) in Obstacles.Select(o => ((string)o[0], (float)o[1], (float)o[2], (int)o[3])))
        {
            SceneObject? obstacle = null;
            if (layer >= 0) obstacle = Block(what, layer, new Vector3(x, 3f, z), new Vector3(0.5f, 0.5f, 0.5f));
            CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 3f, 0f), shot, pitch: 0f);
            cannon.heroStats.explosionRadius = 1f;
            cannon.aimLine = ShotLooks.AddAimLine(new SceneObject("AimLine"));
            _range.Frame(2);
            LineRenderer line = cannon.aimLine;
            Assert.True(line.Enabled && line.PositionCount >= 2, $"{hero} ({what}): no aim line");
            Vector3 end = line.GetPosition(line.PositionCount - 1);

            HashSet<SceneObject> before = [.. SceneObject.FindObjectsByType<Transform>(true).Where(t => t.Parent is null).Select(t => t.SceneObject)];
            cannon.TryFire();
            SceneObject? struck = null;
            Assert.True(_range.RunUntil(() => (struck = SceneObject.FindObjectsByType<Transform>(true)
                .Where(t => t.Parent is null && !before.Contains(t.SceneObject) && t.SceneObject.Name.StartsWith(beam.RayImpact!.Name, StringComparison.Ordinal))
                .Select(t => t.SceneObject).FirstOrDefault()) is not null, 300), $"{hero} ({what}): the beam struck nothing");
            if (Vector3.Distance(struck!.Transform.Position, end) > 0.3f) misses.Add($"{what}: the line ends at {end}, the beam struck at {struck.Transform.Position}");

            foreach (Transform t in SceneObject.FindObjectsByType<Transform>(true))
                if (t.IsAlive && t.Parent is null && !before.Contains(t.SceneObject)) SceneObject.Destroy(t.SceneObject);
            SceneObject.Destroy(cannon.SceneObject);
            SceneObject.Destroy(line.SceneObject);
            if (obstacle is not null) SceneObject.Destroy(obstacle);
            _range.Frame(2);
        }
        Assert.True(misses.Count == 0, $"{hero}:\n" + string.Join("\n", misses));
    }
}
