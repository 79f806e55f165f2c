using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation;
using Bastionfray.Game.Battle.Presentation.Scenery;

namespace Bastionfray.Game.Tests.Battle.Presentation.Scenery;

public sealed class SheepHerdTests : IDisposable
{
    readonly GameFixture _game = new("SheepHerdTests");
    readonly SheepHerdController _herd;
    readonly List<SheepAmbientAgent> _sheep = new();

    public SheepHerdTests()
    {
        EngineRandom.InitState(5);   // the herd draws from the shared generator; other tests must not decide its moves
        MatchLayers.Ensure();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var root = new SceneObject("Field");
        root.SetActive(false);
        _herd = SheepHerds.Build(root.Transform, Vector3.Zero, 3, new Random(5));
        foreach (SheepAmbientAgent sheep in root.GetComponentsInChildren<SheepAmbientAgent>(true))
        {
            sheep.idleTimeMin = 0.05f;
            sheep.idleTimeMax = 0.1f;
            sheep.hopChance = 1f;
            _sheep.Add(sheep);
        }
        root.SetActive(true);
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    int Hops => _sheep.Sum(s => s.HopsLanded);

    /// <summary>Back to grazing: no panic, tumble or return under way (ambient hops go on all the time).</summary>
    static bool Calm(SheepAmbientAgent s) => !s.IsPanicking && !s.IsInDirectHit && !s.IsReturningToHerd;

    [Fact]
    public void A_herd_keeps_hopping_after_its_routines_are_stopped_and_restarted_many_times()
    {
        var rng = new Random(11);
        for (int round = 0; round < 60; round++)
        {
            _game.Frame(rng.Next(3, 25));
            SheepAmbientAgent sheep = _sheep[rng.Next(_sheep.Count)];
            if (round % 3 == 0)
            {
                sheep.SceneObject.SetActive(false);   // stops its loop mid-hop
                sheep.SceneObject.SetActive(true);
            }
            else sheep.Panic(new Vector3(rng.Next(-3, 4), 0f, rng.Next(-3, 4)), 0.5f, 0f);
        }
        Assert.True(_game.Host.RunUntil(() => _sheep.All(Calm), 2000), "did not happen: _sheep.All(Calm)");
        Assert.Equal(0, _herd.CurrentPanicMovers);
        Assert.InRange(_herd.CurrentAmbientMovers, 0, 2);

        int before = Hops;
        _game.Host.RunSeconds(4f);
        Assert.True(Hops >= before + 4, $"only {Hops - before} ambient hops after the restarts");
        Assert.All(_sheep, s => Assert.InRange(Vector2.Distance(new Vector2(s.Transform.Position.X, s.Transform.Position.Z), Vector2.Zero), 0f, _herd.herdRadius + 0.01f));
    }

    [Fact]
    public void A_hopping_sheep_moves_only_its_drawn_body_and_its_physics_body_follows_when_it_lands()
    {
        Assert.True(_game.Host.RunUntil(() => _sheep.All(Calm), 600), "did not happen: _sheep.All(Calm)");
        SheepAmbientAgent? hopper = null;
        Assert.True(_game.Host.RunUntil(() => (hopper = _sheep.FirstOrDefault(s => s.visualRoot!.LocalPosition != Vector3.Zero)) is not null, 600), "no sheep hopped");
        Rigidbody body = hopper!.rb!;
        Vector3 start = body.Position;
        int landed = hopper.HopsLanded;
        bool slept = false;
        Assert.True(_game.Host.RunUntil(() =>
        {
            Assert.Equal(start, body.Position);
            slept |= body.IsSleeping;
            return hopper.visualRoot!.LocalPosition == Vector3.Zero;
        }, 120), "the hop never ended");

        Assert.True(slept, "the body stayed awake through the hop");
        Assert.Equal(landed + 1, hopper.HopsLanded);
        Assert.Equal(Quaternion.Identity, hopper.visualRoot!.LocalRotation);
        Assert.True(Vector3.Distance(start, hopper.Transform.Position) > 0.1f, "the sheep stayed where it was");
        _game.Frame(3);
        Assert.True(Vector3.Distance(hopper.Transform.Position, body.Position) < 1e-4f, $"the body at {body.Position} did not follow the landing to {hopper.Transform.Position}");
    }

    [Fact]
    public void A_struck_sheep_tumbles_stands_up_and_the_herd_panics_once_for_two_strikes()
    {
        SheepAmbientAgent struck = _sheep[0], second = _sheep[1];
        var panicked = new HashSet<SheepAmbientAgent>();
        // The panic reaches each sheep after a delay that grows with its distance, so watch every frame.
        bool Watch(Func<bool> done)
        {
            panicked.UnionWith(_sheep.Where(s => s.IsPanicking && !s.IsInDirectHit));
            return done();
        }
        // A sheep on its way back to the herd ignores a panic, so strike a herd at rest.
        Assert.True(_game.Host.RunUntil(() => _sheep.All(Calm), 600), "did not happen: _sheep.All(Calm)");
        Vector3 source = struck.Transform.Position + new Vector3(1f, 0f, 0f);
        struck.DirectHit(source);
        Assert.True(struck.IsInDirectHit);
        Assert.False(struck.rb!.IsKinematic);
        _game.Host.RunUntil(() => Watch(() => false), (int)MathF.Ceiling(0.3f / _game.Host.FrameDelta));
        second.DirectHit(second.Transform.Position + Vector3.UnitX);
        Assert.True(second.IsInDirectHit);

        Assert.True(_game.Host.RunUntil(() => Watch(() => !struck.IsInDirectHit), 200), "still tumbling after 1.35 s and the stand-up");
        Assert.True(struck.rb.IsKinematic);
        Assert.True(Vector3.Dot(struck.Transform.Up, Vector3.UnitY) > 0.99f, "the sheep stands upright again");
        Assert.True(_game.Host.RunUntil(() => Watch(() => _sheep.All(Calm)), 3000), "did not happen: Watch(() => _sheep.All(Calm))");
        Assert.NotEmpty(panicked);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(80f, false)]
    public void An_impact_near_the_herd_sets_it_panicking_and_a_far_one_does_not(float distance, bool panics)
    {
        Assert.True(_game.Host.RunUntil(() => _sheep.All(Calm), 600), "did not happen: _sheep.All(Calm)");
        var impact = new SceneObject("Shot").AddComponent<ProjectileImpact>();
        _game.Services.Set<IMatchEffects>(MatchEffects.Create());
        impact.TriggerImpactAndEndTurn(null, new Vector3(distance, 0f, 0f), Vector3.UnitY, false);
        bool any = _game.Host.RunUntil(() => _sheep.Any(s => s.IsPanicking), (int)MathF.Ceiling(3f / _game.Host.FrameDelta));
        Assert.Equal(panics, any);
    }
}
