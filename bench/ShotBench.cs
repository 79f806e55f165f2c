using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Bench;

/// <summary>The cost of one trajectory prediction over its longest path (200 steps, a ray per step,
/// through a castle-sized field of blocks) and of one explosion among 1,500 blocks (overlap,
/// fall-off and an occlusion ray per block in the radius).</summary>
public sealed class ShotBench : IBenchmark
{
    const int Width = 15, Depth = 10, Height = 10;

    public string Name => "shots";

    public void Run()
    {
        Log.EchoToConsole = false;
        CannonShooter? cannon = null;
        Scenes.Register("bench-shots", () =>
        {
            MatchLayers.Ensure();
            var ground = new SceneObject("Ground") { Layer = MatchLayers.Ground };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            for (int x = 0; x < Width; x++)
                for (int y = 0; y < Height; y++)
                    for (int z = 0; z < Depth; z++)
                    {
                        var block = new SceneObject("Block");
                        block.Transform.Position = new Vector3(x * 1.05f, 0.5f + y * 1.05f, z * 1.05f);
                        block.AddComponent<BoxCollider>().Size = Vector3.One;
                        CastleElement.initializeDestruction(block.Transform, 1e12f, null);
                    }
            var rig = new SceneObject("Rig");
            rig.Transform.Position = new Vector3(-2f, 11f, 5f);
            rig.SetActive(false);
            cannon = rig.AddComponent<CannonShooter>();
            cannon.firePoint = rig.Transform;
            cannon.currentAmmo = new ProjectileDefinition { muzzleVelocity = 5f };
            rig.SetActive(true);
        });
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "bastionfray-bench") });
        host.Start("bench-shots");
        host.RunFrames(2);

        CannonShooter shooter = cannon!;
        CannonShooter.PredictionSetup setup = shooter.GetPredictionSetup();
        if (setup.Steps != CannonShooter.MaxPredictedSteps) throw new InvalidOperationException($"the prediction takes {setup.Steps} steps");
        Vector3 start = shooter.firePoint!.Position, dir = Vector3.Normalize(new Vector3(1f, 0.4f, 0.1f));
        double[] predict = Measure.Samples(warmup: 50, samples: 400, () => shooter.TryPredictImpactFrom(start, dir, setup, out _, out _, 1e9f));
        Measure.Report("trajectory prediction, 200 steps", predict);

        var projectile = new SceneObject("Projectile").AddComponent<ProjectileImpact>();
        projectile.maxLifetimeSeconds = 0f;
        projectile.heroStats = new HeroStats { damage = 100f, StruktureDamage = 50, HeroDamage = 50, MinRadiusDamage = 20, explosionRadius = 3f, EnemeyDamageMultiplier = 1f };
        var effect = new HighExplosiveEffect();
        var centre = new Vector3(Width * 0.5f, Height * 0.5f, -0.6f);
        Collider? hit = Physics.Raycast(centre, Vector3.UnitZ, out RaycastHit h, 5f) ? h.Collider : null;
        var ctx = new ImpactContext { point = centre + Vector3.UnitZ * 0.1f, normal = -Vector3.UnitZ, hitCollider = hit, sourceTeamIndex = 0, sourceHeroIndex = 0 };
        double[] explode = Measure.Samples(warmup: 50, samples: 400, () => effect.OnImpact(projectile, ctx));
        int inRadius = Physics.OverlapSphere(ctx.point, 3f).Length;
        Measure.Report($"explosion among {Width * Depth * Height} blocks ({inRadius} colliders in its radius)", explode);
    }
}
