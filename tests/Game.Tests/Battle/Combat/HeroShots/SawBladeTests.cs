using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.HeroShots.Saw;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The saw's cut: its length and speed, the slowdown by blocking pieces, damage once per block.</summary>
public sealed class SawBladeTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    static readonly HeroStats s_stats = new() { damage = 100f, StruktureDamage = 10, HeroDamage = 10, EnemeyDamageMultiplier = 1f };

    SawbladeProjectile Blade(Vector3 at)
    {
        SceneObject blade = SceneObject.Instantiate(HeroShotLooks.Saw(), at, Quaternion.Identity);
        SawbladeProjectile saw = blade.GetComponent<SawbladeProjectile>()!;
        saw.heroStats = s_stats;
        saw.sourceTeamIndex = 0;
        saw.effect = new SawBladeEffect();
        saw.InitProjectile();
        _range.Frame();
        return saw;
    }

    static float Taken(ChunkHealth chunk) => 1000f - chunk.CurrentHp;

    [Fact]
    public void A_blocking_piece_met_at_the_start_leaves_59_percent_of_the_cut_and_of_the_speed_once()
    {
        ChunkHealth block = Blocks.Block(null, new Vector3(0f, 1f, 0.6f), 1000f);
        SawbladeProjectile saw = Blade(new Vector3(0f, 1f, 0f));
        Collider wall = block.GetComponent<Collider>()!;

        saw.StartCutting(wall, new Vector3(0f, 1f, 0.1f), -Vector3.UnitZ);
        saw.ApplyFlightDistanceOcclusion(block.GetComponent<DamageProxy>()!);

        Assert.Equal(5.904f, saw.EffectiveCuttingDistance, 3);
        Assert.Equal(4.1328f, saw.EffectiveCuttingSpeed, 3);
        float started = Time.GameTime;
        Assert.True(_range.RunUntil(() => !saw.IsAlive, 600), "the cut never finished");
        Assert.InRange(Time.GameTime - started, 5.904f / 4.1328f - 0.05f, 5.904f / 4.1328f + 0.1f);
        Assert.Equal(10f, Taken(block), 3);
        Assert.Equal(1, _range.Turn.Hits);
    }

    [Fact]
    public void Without_blocking_pieces_the_cut_runs_its_full_length_damaging_each_block_in_its_path_once()
    {
        var blocks = new List<ChunkHealth>();
        for (int i = 0; i < 3; i++)
        {
            ChunkHealth block = Blocks.Block(null, new Vector3(0f, 1f, 2f + i * 2.5f), 1000f);
            block.GetComponent<DamageProxy>()!.blocksExplosion = false;
            blocks.Add(block);
        }
        SawbladeProjectile saw = Blade(new Vector3(0f, 1f, 0f));

        saw.StartCutting(null, saw.Transform.Position, -Vector3.UnitZ);
        Assert.True(_range.RunUntil(() => !saw.IsAlive, 600), "the cut never finished");

        Assert.All(blocks, b => Assert.Equal(10f, Taken(b), 3));
        Assert.Equal(1, _range.Turn.Hits);
    }
}
