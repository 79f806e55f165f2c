using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>Blocks: damage, tint, breaking off and the removal of debris by turns.</summary>
public sealed class BlockHealthTests : IDisposable
{
    readonly GameFixture _game = new("BlockHealthTests");

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(false, 1f, 0)]
    [InlineData(true, 0.55f, 1)]
    [InlineData(true, 0.1375f, 5)]
    [InlineData(true, 0.275f, 4)]
    [InlineData(true, 0f, 7)]
    public void Tint_bucket_follows_the_health_below_the_damage_threshold(bool damaged, float health01, int bucket) =>
        Assert.Equal(bucket, ChunkHealth.TintBucketFor(damaged, health01, 0.55f));

    [Fact]
    public void Damage_darkens_a_block_through_a_shared_tint_and_breaks_it_off_at_zero()
    {
        ChunkHealth a = Blocks.Block(null, new Vector3(0f, 0.5f, 0f), 60f);
        ChunkHealth b = Blocks.Block(null, new Vector3(3f, 0.5f, 0f), 60f);
        Material baseMaterial = a.BaseMaterial!;
        b.renderers[0].SharedMaterial = baseMaterial;
        b.FinalizeBuild(null);

        a.ApplyDamage(20f, Vector3.Zero, 1, -1);
        Assert.Same(baseMaterial, a.renderers[0].SharedMaterial);
        a.ApplyDamage(30f, Vector3.Zero, 1, -1);
        b.ApplyDamage(50f, Vector3.Zero, 1, -1);
        Assert.NotSame(baseMaterial, a.renderers[0].SharedMaterial);
        Assert.Same(a.renderers[0].SharedMaterial, b.renderers[0].SharedMaterial);
        Assert.True(a.renderers[0].SharedMaterial!.Color.R < baseMaterial.Color.R);

        a.ApplyDamage(100f, new Vector3(0f, 0.5f, -1f), 1, -1);
        Assert.True(a.IsBrokenOff);
        Assert.Equal(MatchLayers.Debris, a.SceneObject.Layer);
        Assert.False(a.rb!.IsKinematic);
        Assert.True(a.rb.UseGravity);
    }

    [Fact]
    public void Damage_that_cannot_land_changes_nothing_and_raises_nothing()
    {
        var unfinished = new SceneObject("Unfinished").AddComponent<ChunkHealth>();
        ChunkHealth built = Blocks.Block(null, new Vector3(0f, 0.5f, 0f), 60f);
        int events = 0;
        unfinished.OnHealthChanged += (_, _, _) => events++;
        built.OnHealthChanged += (_, _, _) => events++;

        unfinished.ApplyDamage(30f, Vector3.Zero, 1, -1);
        built.ApplyDamage(0f, Vector3.Zero, 1, -1);
        built.ApplyDamage(-5f, Vector3.Zero, 1, -1);
        Assert.Equal(60f, unfinished.CurrentHp);
        Assert.Equal(60f, built.CurrentHp);

        built.ForceBreakOff(Vector3.Zero, 1f);
        events = 0;
        built.ForceBreakOff(Vector3.Zero, 1f);
        built.ApplyDamage(2f, Vector3.Zero, 1, -1);
        Assert.Equal(0, events);
        Assert.Equal(0f, built.CurrentHp);
    }

    [Fact]
    public void A_broken_block_disappears_at_the_fourth_turn_end_after_it_broke()
    {
        ChunkHealth early = Blocks.Block(null, new Vector3(0f, 0.5f, 0f), 60f);
        ChunkHealth late = Blocks.Block(null, new Vector3(4f, 0.5f, 0f), 60f);
        ChunkHealth standing = Blocks.Block(null, new Vector3(8f, 0.5f, 0f), 60f);
        early.ApplyDamage(60f, Vector3.Zero, 1, -1);
        ChunkHealth.NotifyTurnAdvanced(World.Current.Services.GetOrAdd<DebrisField>());
        late.ForceBreakOff(Vector3.Zero, 1f);

        for (int turn = 2; turn <= 4; turn++)
        {
            ChunkHealth.NotifyTurnAdvanced(World.Current.Services.GetOrAdd<DebrisField>());
            Assert.Equal(turn < 4, early.IsAlive);
            Assert.True(late.IsAlive);
        }
        ChunkHealth.NotifyTurnAdvanced(World.Current.Services.GetOrAdd<DebrisField>());
        Assert.False(late.IsAlive);
        Assert.True(standing.IsAlive);
        Assert.Equal(0, World.Current.Services.GetOrAdd<DebrisField>().DebrisCount);
    }

    [Fact]
    public void A_broken_block_at_rest_freezes_again()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        ChunkHealth block = Blocks.Block(null, new Vector3(0f, 2f, 0f), 60f);
        block.ForceBreakOff(new Vector3(0f, 2f, -1f), 1f);
        Assert.True(_game.Host.RunUntil(() => block.IsFrozenDebris, 60 * 30), "the block never froze");
        Assert.True(block.rb!.IsKinematic);
        Assert.True(block.Transform.Position.Y < 1f);
    }
}
