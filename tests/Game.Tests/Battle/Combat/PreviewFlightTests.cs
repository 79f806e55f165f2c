using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Every hero's normal shot fired along the cannon's aim line on a flat range, calm, in the
/// first match's crosswinds and in the strongest wind of every arena: it comes down where the line's
/// end marker stood.</summary>
public sealed class PreviewFlightTests : IDisposable
{
    // The physics meets a contact once a step, so a ball strikes up to one step's travel (about 0.7 m)
    // beyond its first touch; a drill touches down nose first and an arc wave's blade senses ahead of it.
    const float Tolerance = 1.5f;

    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    /// <summary>The heroes whose shot flies as a ball under gravity and wind. The others aim their own way
    /// and have no arc: the goblin engineer's and Rokan's beams, the astromancer's overhead portal, the
    /// cultist's runes, the dragon queen's flight, the bird's straight wobbling flight, the archer's
    /// arrows that fly straight and bow, the saw that follows the blocks, the boomerang that turns back,
    /// and the pirate's and the cowboy's balls that burst into several in the air.</summary>
    public static TheoryData<HeroType> BallisticHeroes() => new(Enum.GetValues<HeroType>().Where(h => HeroShotStyles.Of(h).Family is not
        (ShotFamily.Ray or ShotFamily.Laser or ShotFamily.MeteorPortal or ShotFamily.RuneAim or ShotFamily.DragonFlight
        or ShotFamily.Bird or ShotFamily.Arrows or ShotFamily.SawBlade or ShotFamily.Boomerang or ShotFamily.RingSplit or ShotFamily.FanSplit)));

    /// <summary>Calm, the first match's crosswinds, then each arena's strongest wind, turning a quarter
    /// from arena to arena.</summary>
    static IEnumerable<Vector3> Winds()
    {
        yield return Vector3.Zero;
        yield return new Vector3(-12f, 0f, 0f);
        yield return new Vector3(11f, 0f, 0f);
        for (int arena = 1; arena <= BalancingDataHandler.LastTrackArena; arena++)
        {
            float power = Battle.Match.MatchFixture.Balancing.GetPlayerLevelData(arena).WindMax;
            float theta = (45f + 90f * arena) * MathF.PI / 180f;
            yield return new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta)) * power;
        }
    }

    [Theory]
    [MemberData(nameof(BallisticHeroes))]
    public void Shot_StrikesAtTheAimLinesMarker_CalmAndInEveryArenasWind(HeroType hero)
    {
        ProjectileDefinition shot = ShotCatalogue.Of(World.Current).NormalShot(hero);
        Assert.True(shot.showTrajectoryPreview);
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 3f, 0f), shot, pitch: -12f);
        cannon.aimLine = ShotLooks.AddAimLine(new SceneObject("AimLine"));
        _range.Frame();
        var misses = new List<string>();
        int round = 0;
        foreach (Vector3 wind in Winds())
        {
            _range.Turn.Wind = wind;
            // Aims that land within the line's 80 m, spread so each lands on fresh ground.
            cannon.ApplyYawPitchInstant(-12f + 2f * (round % 13), -4f - 2f * (round % 4));
            round++;
            _range.Frame();
            Assert.True(cannon.TrajectoryImpactPreview is { ActiveSelf: true }, $"{hero}: no marker in wind {wind}");
            Vector3 marker = cannon.TrajectoryImpactPreview!.Transform.Position;

            HashSet<SceneObject> before = [.. SceneObject.FindObjectsByType<Transform>(true).Where(t => t.Parent is null).Select(t => t.SceneObject)];
            ProjectileImpact? ball = null;
            void Spawned(SceneObject o) => ball ??= o.GetComponent<ProjectileImpact>();
            World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned += Spawned;
            cannon.TryFire();
            World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned -= Spawned;
            Assert.NotNull(ball);
            // Positions come once a physics step: the strike is where the ball's path, between the last
            // two of them, came down to touching the ground.
            float radius = shot.CollisionRadius;
            Vector3 previous = ball.Transform.Position, last = previous;
            Assert.True(_range.RunUntil(() =>
            {
                if (ball.IsAlive) last = ball.Transform.Position;
                if (ball.IsAlive && !ball.HasHit && last.Y > radius + 0.02f)
                {
                    previous = last;
                    return false;
                }
                if (previous.Y > last.Y && previous.Y > radius) last = Vector3.Lerp(previous, last, Math.Clamp((previous.Y - radius) / (previous.Y - last.Y), 0f, 1f));
                return true;
            }, 900), $"{hero}: the shot never came down in wind {wind}");
            float miss = Vector3.Distance(new Vector3(last.X, 0f, last.Z), new Vector3(marker.X, 0f, marker.Z));
            if (miss > Tolerance) misses.Add(FormattableString.Invariant($"wind {wind}: marker {marker}, struck {last} ({miss:F2} m)"));

            foreach (Transform t in SceneObject.FindObjectsByType<Transform>(true))
                if (t.IsAlive && t.Parent is null && !before.Contains(t.SceneObject)) SceneObject.Destroy(t.SceneObject);
            _range.Frame(2);
        }
        Assert.True(misses.Count == 0, $"{hero} missed its marker:\n" + string.Join("\n", misses));
    }
}
