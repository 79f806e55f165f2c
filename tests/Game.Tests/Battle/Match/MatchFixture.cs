using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>
/// A headless run with the shipped balancing data, the asset catalogue brought up, a ground to fall
/// on and the match's castle objects under a spawn manager. The player's side comes from a
/// <see cref="PlayerData"/> of the test's own (no progression runs).
/// </summary>
public sealed class MatchFixture : IDisposable
{
    // Made once even when tests on several threads ask at the same time: a second copy would give
    // the same rows as other objects.
    static readonly Lazy<BalancingDataHandler> s_balancing = new(() =>
    {
        var handler = new BalancingDataHandler(Content.LoadText);
        Assert.True(handler.LoadData("A", 0).Succeeded);
        return handler;
    });

    public MatchFixture()
    {
        Game = new GameFixture("MatchTests", Build);
        Game.Host.RunUntil(() => BattleCatalogue.Instance is { IsInitialized: true }, 20);
        Spawner = CastleSpawnManager.Instance!;
    }

    /// <summary>The shipped balancing data, read once for all tests.</summary>
    public static BalancingDataHandler Balancing => s_balancing.Value;

    static void Build(World world)
    {
        world.Services.Set(Balancing);
        MatchLayers.Ensure();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        BattleCatalogue catalogue = BattleCatalogue.Create(ItemFactory.Instance);
        catalogue.StartRoutine(catalogue.InitFactory());
        CastleSceneObjects.CreateSpawnManager();
    }

    public GameFixture Game { get; }
    public CastleSpawnManager Spawner { get; }
    public CastleContainerObject Player => Spawner.PlayerCastleContainer!;
    public CastleContainerObject Enemy => Spawner.EnemeyCastleContainer!;

    public void Frame(int count = 1) => Game.Frame(count);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Game.Host.RunUntil(condition, maxFrames);

    /// <summary>Builds both castles (heroes at level 1) and runs until they stand.</summary>
    public void BuildCastles(string playerShape, string enemyShape, params (int Team, HeroType Hero, CastleSlotPosition Slot, int Layer)[] heroes)
    {
        PrepareSides(playerShape, enemyShape, heroes);
        Spawner.Init();
        Assert.True(RunUntil(() => Spawner.IsInit), "the castles were not built");
    }

    /// <summary>Puts both sides (heroes at level 1) into the spawner without building them.</summary>
    public void PrepareSides(string playerShape, string enemyShape, params (int Team, HeroType Hero, CastleSlotPosition Slot, int Layer)[] heroes)
    {
        var places = heroes.Where(h => h.Team == 0).Select(h => new HeroSlotData(h.Hero, h.Slot, h.Layer)).ToList();
        Spawner.PlayerTemplate = new PlayerData
        {
            CastleData = OpponentPresets.Parse(playerShape),
            HeroSlotData = places,
            HeroSaves = places.Select(p => new HeroSave { HeroType = p.HeroType, Level = 1 }).ToList(),
        };
        Spawner.enemyCastleData = OpponentPresets.Parse(enemyShape);
        Spawner.enemyRandomList = heroes.Where(h => h.Team == 1).Select(h => new HeroSlotData(h.Hero, h.Slot, h.Layer)).ToList();
        Spawner.enemyHeroSaves = Spawner.enemyRandomList.Select(p => new HeroSave { HeroType = p.HeroType, Level = 1 }).ToList();
    }

    public void Dispose()
    {
        Game.Dispose();
    }
}
