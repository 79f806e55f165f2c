using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation.Effects;

namespace Bastionfray.Game.Tests.Battle.Presentation;

public sealed class ObjectPoolerTests : IDisposable
{
    readonly GameFixture _game = new("PoolerTests");

    public void Dispose() => _game.Dispose();

    static SceneObject Template(string name, params string[] children)
    {
        var root = new SceneObject(name);
        root.AddComponent<ParticleSystem>();
        foreach (string child in children) new SceneObject(child, root.Transform).AddComponent<ParticleSystem>();
        root.SetActive(false);
        return root;
    }

    ObjectPooler Pooler(params ObjectPooler.Pool[] rows)
    {
        var so = new SceneObject("ObjectPooler");
        so.SetActive(false);
        ObjectPooler pooler = so.AddComponent<ObjectPooler>();
        pooler.pools.AddRange(rows);
        so.SetActive(true);
        _game.Frame();
        return pooler;
    }

    static ObjectPooler.Pool Row(string tag, SceneObject template, int size) => new() { tag = tag, prefab = template, size = size };

    [Fact]
    public void An_unknown_tag_is_reported_and_a_pool_of_three_spawned_four_times_reuses_its_oldest()
    {
        ObjectPooler pooler = Pooler(Row("FX_HeroDeath", Template("Death"), 3));
        Assert.Null(pooler.SpawnFromPool("FX_Nothing", Vector3.Zero));
        Assert.Contains("Pool wiht Tag FX_Nothing doesn't exist", _game.Warnings);

        SceneObject first = pooler.SpawnFromPool("FX_HeroDeath", Vector3.Zero)!;
        pooler.SpawnFromPool("FX_HeroDeath", Vector3.Zero);
        pooler.SpawnFromPool("FX_HeroDeath", Vector3.Zero);
        Assert.Same(first, pooler.SpawnFromPool("FX_HeroDeath", new Vector3(4, 0, 0)));
        Assert.Equal(new Vector3(4, 0, 0), first.Transform.Position);
        Assert.All(pooler.PoolOf("FX_HeroDeath"), o => Assert.True(o.ActiveSelf));
        Assert.Null(pooler.SpawnFromPool("FX_HeroDeath", Vector3.Zero, capByMaxPool: true));
    }

    [Fact]
    public void A_second_row_with_a_taken_tag_is_reported_and_the_first_is_kept()
    {
        ObjectPooler pooler = Pooler(Row("FX_HeroDamage", Template("A"), 2), Row("FX_HeroDamage", Template("B"), 5));
        Assert.Contains(_game.Warnings, w => w.Contains("'FX_HeroDamage' is used twice"));
        Assert.Equal(2, pooler.PoolOf("FX_HeroDamage").Count);
        Assert.StartsWith("A", pooler.PoolOf("FX_HeroDamage")[0].Name);
    }

    [Fact]
    public void Later_collect_effects_draw_above_earlier_ones()
    {
        ObjectPooler pooler = Pooler(Row("FX_ItemCollect", Template("Collect", "Ring"), 3));
        int[] orders = pooler.PoolOf("FX_ItemCollect")
            .Select(o => o.GetComponentsInChildren<ParticleSystemRenderer>(true).Select(r => r.SortingOrder).Distinct().Single()).ToArray();
        Assert.Equal([0, 1, 2], orders);
    }

    [Fact]
    public void Block_colours_reach_the_named_children_of_every_matching_pool_only()
    {
        ObjectPooler pooler = Pooler(Row("FX_Impact_lvl_1", Template("Hit", "FX_HitBricks"), 2),
            Row("FX_Impact_small_lvl_1", Template("Small", "FX_HitBricks"), 1));
        var brick = new Material(BuiltinShaders.Particles, "Brick");
        pooler.SetParticleMaterialsByChildGONames("FX_Impact_lvl_", brick, "FX_HitBricks");
        Material? Child(SceneObject o) => o.Transform.FindDeep("FX_HitBricks")!.SceneObject.GetComponent<ParticleSystemRenderer>()!.SharedMaterial;
        Assert.All(pooler.PoolOf("FX_Impact_lvl_1"), o => Assert.Same(brick, Child(o)));
        Assert.All(pooler.PoolOf("FX_Impact_lvl_1"), o => Assert.NotSame(brick, o.GetComponent<ParticleSystemRenderer>()!.SharedMaterial));
        Assert.NotSame(brick, Child(pooler.PoolOf("FX_Impact_small_lvl_1")[0]));

        pooler.SetParticleMaterialInParent("FX_Impact_small_lvl_1", brick);
        Assert.Same(brick, pooler.PoolOf("FX_Impact_small_lvl_1")[0].GetComponent<ParticleSystemRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_real_time_timer_hides_the_effect_on_time_during_slow_motion()
    {
        ObjectPooler pooler = Pooler(Row("FX_HeroDeath", Template("Death"), 2));
        SceneObject real = pooler.SpawnFromPool("FX_HeroDeath", Vector3.Zero, 0.5f, useUnscaled: true)!;
        SceneObject scaled = pooler.SpawnFromPool("FX_HeroDeath", Vector3.Zero, 0.5f)!;
        Time.TimeScale = 0.4f;
        _game.Host.RunSeconds(0.55f);
        Assert.False(real.ActiveSelf);
        Assert.True(scaled.ActiveSelf);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_match_rows_pool_every_tag_the_game_asks_for_with_a_look()
    {
        int levels = 3;
        ObjectPooler pooler = Pooler(EffectLooks.PoolRows(levels).ToArray());
        string[] asked = ["FX_HeroDeath", "FX_HeroDamage", "FX_Impact_CastleSmoke_Top", "FX_Impact_Tutorial", "FX_Impact_env_Water",
            "FX_Impact_env_Grass", "FX_UpgradeWorld", "FX_ItemCollect", "FX_Impact_lvl_2", "FX_Impact_small_lvl_0"];
        foreach (string tag in asked)
        {
            SceneObject effect = pooler.SpawnFromPool(tag, Vector3.One)!;
            Assert.True(effect.GetComponent<ParticleSystem>()!.IsPlaying, tag);
        }
        Assert.All(pooler.PoolOf("FX_Impact_lvl_1"), o => Assert.NotNull(o.Transform.FindDeep(EffectLooks.HitBricks)));
        Assert.Empty(_game.Warnings);
    }
}
