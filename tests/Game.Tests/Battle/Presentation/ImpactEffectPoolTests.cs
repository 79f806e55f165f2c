using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Game.Tests.Battle.Presentation;

/// <summary>The shot impacts of a computer-against-computer match on the headless host.</summary>
public sealed class ImpactEffectPoolTests : IDisposable
{
    readonly GameFixture _game = new("ImpactEffectPoolTests", world =>
    {
        var balancing = new BalancingDataHandler(Content.LoadText);
        Assert.True(balancing.LoadData("A", 0).Succeeded);
        world.Services.Set(balancing);
        MatchScene.Build(computerAgainstComputer: true);
    });

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ShotImpacts_ShowCopiesMadeWhileTheMatchLoads_UnlessMoreAreShownAtOnce()
    {
        Assert.True(_game.Host.RunUntil(() => TurnManager.Instance is { HasStartedTurns: true }, 6000), "the match did not start");
        ObjectPooler pooler = ObjectPooler.Instance!;
        var templates = new List<SceneObject>();
        foreach (int team in (int[])[0, 1])
            foreach (HeroContainer hero in CastleSpawnManager.Instance!.GetHeroList(team))
                if (ShotCatalogue.Of(_game.Host.World).NormalShot(hero.HeroType).projectilePrefab?.GetComponent<ProjectileImpact>()?.impactVfxPrefab is { } vfx && !templates.Contains(vfx))
                    templates.Add(vfx);
        Assert.NotEmpty(templates);
        Assert.All(templates, t => Assert.True(pooler.CopiesOf(t).Count >= 2, $"no copies of {t.Name} were made at load"));
        var warmed = templates.ToDictionary(t => t, t => pooler.CopiesOf(t).ToArray());

        int fired = 0;
        TurnManager.Instance!.OnAIFireAtPointRequested += (_, _, _) => fired++;
        Assert.True(_game.Host.RunUntil(() => fired >= 4, 60000), "too few shots were fired");
        _game.Host.RunSeconds(3f);

        // Every impact effect in the scene is one of the kept copies, and some of them have been shown.
        SceneObject[] impacts = SceneObject.FindObjectsByType<ParticleSystem>(includeInactive: true)
            .Select(p => p.Transform.Root.SceneObject).Distinct()
            .Where(o => !o.IsHidden && templates.Exists(t => t.Name == o.Name)).ToArray();
        Assert.All(impacts, o => Assert.Same(pooler.Transform, o.Transform.Parent));
        Assert.Contains(templates, t => pooler.CopiesOf(t).Any(c => c.Transform.Position != Vector3.Zero));
        Assert.All(templates, t => Assert.Subset(pooler.CopiesOf(t).ToHashSet(), warmed[t].ToHashSet()));
    }

    [Fact]
    public void A_shot_impact_plays_the_blast_flipbook_once_through_then_hides_it_for_the_next_impact()
    {
        Assert.True(_game.Host.RunUntil(() => TurnManager.Instance is { HasStartedTurns: true }, 6000), "the match did not start");
        IReadOnlyList<SceneObject> blasts = ObjectPooler.Instance!.PoolOf(EffectLooks.ImpactBlast);
        Assert.NotEmpty(blasts);
        int fired = 0;
        TurnManager.Instance!.OnAIFireAtPointRequested += (_, _, _) => fired++;
        Assert.True(_game.Host.RunUntil(() => fired >= 1, 60000), "no shot was fired");
        Assert.True(_game.Host.RunUntil(() => blasts.Any(b => b.ActiveSelf), 6000), "no impact showed the blast");

        SceneObject blast = blasts.First(b => b.ActiveSelf);
        FlipbookPlayer player = blast.GetComponent<FlipbookPlayer>()!;
        SpriteRenderer sprite = blast.GetComponent<SpriteRenderer>()!;
        Assert.Same(BlastSheet.Material, sprite.SharedMaterial);
        double shownAt = Time.GameTimeAsDouble - Time.DeltaTime;
        var block = new MaterialPropertyBlock();
        var frames = new List<int>();
        Assert.True(_game.Host.RunUntil(() =>
        {
            if (!blast.ActiveSelf) return true;
            sprite.GetPropertyBlock(block);
            Assert.Equal(player.CurrentFrame, (int)block.GetFloat(FlipbookSheet.FrameProperty));
            frames.Add(player.CurrentFrame);
            return false;
        }, 600), "the blast never hid");
        double shownFor = Time.GameTimeAsDouble - shownAt;
        Assert.InRange(shownFor, 16f / 24f - 0.001, 16f / 24f + 3 * Time.DeltaTime);
        Assert.Equal(frames.Order(), frames);
        Assert.Equal(15, frames[^1]);
        Assert.True(blasts.Count(b => b.ActiveSelf) < blasts.Count, "a spent blast stayed shown");
    }
}
