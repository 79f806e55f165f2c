using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Render;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Scenery;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// A match set-up without turns: the player's castle and a generated opponent castle face each
/// other, built over several frames in team colours, with their heroes on their cells. A click on a
/// castle damages it (blocks darken, break off, cells fall). "castles-demo-damage" strikes the
/// opponent by itself once both castles stand, so one picture shows debris and a fallen cell.
/// </summary>
public static class CastlesScene
{
    public const string Name = "castles";
    public const string DemoDamageName = "castles-demo-damage";
    public const string HeroesName = "castles-heroes";
    public const int DefaultOpponentSeed = 20240611;

    public static void Register()
    {
        GameEntry.Register(Name, _ => Build(scriptedDamage: false));
        GameEntry.Register(DemoDamageName, _ => Build(scriptedDamage: true));
        GameEntry.Register(HeroesName, _ => Build(scriptedDamage: false, cutAway: true));
    }

    public static void Build(bool scriptedDamage, bool cutAway = false)
    {
        MatchLayers.Ensure();
        BuildEnvironment(cutAway);
        var director = new SceneObject("CastlesDirector").AddComponent<CastlesSceneDirector>();
        director.ScriptedDamage = scriptedDamage;
        director.CutAway = cutAway;
        director.SceneObject.AddComponent<CastleDebugDamage>().preferHeroes = cutAway;
    }

    /// <summary>The arena the scene shows: BASTIONFRAY_ARENA (0 is the first of the fifteen), else the first;
    /// the run quits failed when it is not the number of an arena.</summary>
    public static int ArenaFromEnvironment()
    {
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_ARENA") is not { Length: > 0 } text) return 0;
        int last = ArenaLooks.All.Count - 1;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int arena) && arena <= last)
            return arena;
        Log.Error($"BASTIONFRAY_ARENA must be an arena number from 0 to {last.ToString(System.Globalization.CultureInfo.InvariantCulture)}, not '{text}'.");
        Application.Quit(1);
        return 0;
    }

    /// <summary>The arena with its light and the main camera over both castles.</summary>
    internal static Camera BuildEnvironment(bool heroView)
    {
        Camera camera = (EnvironmentPreset.Outdoor with { FieldOfView = 50f }).Apply();
        Transform view = camera.Transform;
        view.Position = heroView ? new Vector3(4f, 30f, -58f) : new Vector3(9f, 38f, -66f);
        Vector3 lookAt = heroView ? new Vector3(0f, 0f, 1f) : new Vector3(0f, 0f, 9f);
        view.Rotation = Quat.LookRotation(lookAt - view.Position);

        MatchPresentation.CreateScenery(ArenaFromEnvironment(), SceneObject.FindFirstObjectByType<Light>());
        return camera;
    }

    /// <summary>The opponent seed from BASTIONFRAY_OPPONENT_SEED; false (and the run quits) when it is not a number.</summary>
    internal static bool TryReadOpponentSeed(ref int seed)
    {
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED") is not { Length: > 0 } text) return true;
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
        {
            Log.Error($"BASTIONFRAY_OPPONENT_SEED must be a whole number, not '{text}'.");
            Application.Quit(1);
            return false;
        }
        seed = value;
        return true;
    }

    /// <summary>The catalogue up, the presentation services (with the camera rig given a main camera) and
    /// a spawner that <paramref name="fill"/> gives its sides (not built yet).</summary>
    internal static IEnumerator PrepareSides(Camera? main, Action<CastleSpawnManager> fill, Action<CastleSpawnManager> ready)
    {
        if (!BalancingDataHandler.Instance.IsLoaded) BalancingDataHandler.Instance.LoadData(BalancingVariant.Default, 0);
        BattleCatalogue catalogue = BattleCatalogue.Instance ?? BattleCatalogue.Create(ItemFactory.Instance);
        if (!catalogue.IsInitialized) yield return catalogue.InitFactory();
        CharacterRenderPasses.Install();
        MatchPresentation.Create(BalancingDataHandler.Instance.GetSlotMaxLevel(), main);
        CastleSpawnManager spawner = CastleSceneObjects.CreateSpawnManager();
        fill(spawner);
        ready(spawner);
    }

    /// <summary>The player's castle from the shipped player data against an opponent generated from the seed.</summary>
    internal static void GenerateMatch(CastleSpawnManager spawner, int seed, int arena, int rating)
    {
        spawner.PlayerTemplate = PlayerData.Load(Content.LoadText);
        spawner.ApplyGeneratedOpponent(OpponentGenerator.Generate(new OpponentGenerationInput
        {
            Next = new RankingCastleElement
            {
                PlayerInfo = new PlayerInfo { PlayerName = "Rival", PlayerLevel = arena, ImageID = 3 },
                Seed = seed,
            },
            Arena = arena,
            Rating = rating,
            PlayerHeroPlaces = spawner.GetHeroSlotData(0).Count,
            PlayerLayout = () => spawner.GetCastleData(0, false),
            Presets = spawner.enemeyCastleAreaSets,
            Balancing = BalancingDataHandler.Instance,
        }));
    }
}

/// <summary>Brings the catalogue up, generates the opponent, builds both sides and (in the demo) strikes.</summary>
public sealed class CastlesSceneDirector : Behaviour
{
    public bool ScriptedDamage;
    /// <summary>Draws only the floors of both castles, so the heroes show on their cells.</summary>
    public bool CutAway;
    public int OpponentSeed = CastlesScene.DefaultOpponentSeed;
    public int OpponentArena = 8;
    public int OpponentRating = 1800;
    [NoClone] CastleSpawnManager? _spawner;

    public CastleSpawnManager? Spawner => _spawner;
    public bool IsReady { get; private set; }
    public bool HasStruck { get; private set; }

    protected override void Start()
    {
        if (CastlesScene.TryReadOpponentSeed(ref OpponentSeed)) StartRoutine(Run());
    }

    IEnumerator Run()
    {
        yield return CastlesScene.PrepareSides(null, spawner =>
        {
            if (CutAway) LineUp(spawner);
            else CastlesScene.GenerateMatch(spawner, OpponentSeed, OpponentArena, OpponentRating);
        }, spawner => _spawner = spawner);
        if (_spawner is null) yield break;
        _spawner.Init();
        yield return new WaitUntil(() => _spawner.IsInit);
        _spawner.PlayerCastleContainer!.GetComponent<CastleHealth>()?.Init(0);
        _spawner.EnemeyCastleContainer!.GetComponent<CastleHealth>()?.Init(1);
        if (CutAway)
            foreach (CastleContainerObject castle in new[] { _spawner.PlayerCastleContainer, _spawner.EnemeyCastleContainer })
                foreach (MeshRenderer renderer in castle.SceneObject.GetComponentsInChildren<MeshRenderer>())
                {
                    Bounds b = renderer.Bounds;
                    bool floor = b.Size.Y < 0.5f && b.Size.X > 3f && b.Size.Z > 3f && b.Center.Y < 1f;
                    if (!floor && renderer.SceneObject.GetComponentInParent<HeroContainer>(true) is null) renderer.Enabled = false;
                }
        IsReady = true;
        if (!ScriptedDamage) yield break;
        for (int i = 0; i < 20; i++) yield return null;
        yield return Strike(_spawner.EnemeyCastleContainer);
        HasStruck = true;
    }

    /// <summary>One-layer castles with three heroes a side on their ground cells.</summary>
    static void LineUp(CastleSpawnManager spawner)
    {
        const string flat = "1 1 1 / 1 1 1 / 1 1 1";
        List<HeroSlotData> player = [new(HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0), new(HeroType.FireMage, CastleSlotPosition.MiddleMiddle, 0), new(HeroType.Thor, CastleSlotPosition.RightBack, 0)];
        spawner.PlayerTemplate = new PlayerData
        {
            CastleData = OpponentPresets.Parse(flat),
            HeroSlotData = player,
            HeroSaves = player.Select(p => new HeroSave { HeroType = p.HeroType, Level = 1 }).ToList(),
        };
        spawner.enemyCastleData = OpponentPresets.Parse(flat);
        spawner.enemyRandomList = [new(HeroType.Pirate, CastleSlotPosition.RightFront, 0), new(HeroType.Shroom, CastleSlotPosition.MiddleMiddle, 0), new(HeroType.DragonQueen, CastleSlotPosition.LeftBack, 0)];
        spawner.enemyHeroSaves = spawner.enemyRandomList.Select(p => new HeroSave { HeroType = p.HeroType, Level = 1 }).ToList();
    }

    /// <summary>Knocks out the ground cell under the opponent's tallest front column, breaks blocks
    /// out of the cells that hold its upper layers until those hang no more, and scars another cell.</summary>
    IEnumerator Strike(CastleContainerObject castle)
    {
        CastleDebugDamage blaster = GetComponent<CastleDebugDamage>()!;
        CastleSlotData[] columns = castle.castleData?.castleSlotDatas ?? [];
        CastleSlotData? tallest = columns.Where(c => c?.CastleSlotDataLayer is { Length: > 0 } && (int)c.SlotPosition <= 6)
            .OrderByDescending(c => c.CastleSlotDataLayer!.Length).ThenBy(c => Math.Abs((int)c.SlotPosition - 2)).FirstOrDefault();
        if (tallest is null) yield break;
        CastleSlotPosition struck = tallest.SlotPosition;
        Vector3 cell = castle.GetSlotPos(struck, 0, false) + new Vector3(0f, 2.5f, 0f);
        for (int i = 0; i < 3; i++) blaster.Blast(cell, 400f, 3.4f);
        for (int i = 0; i < 10; i++) yield return null;

        List<CastleSlotPosition> neighbours = CastleContainerObject.GetNeighbours(struck);
        for (int layer = 1; layer < tallest.CastleSlotDataLayer!.Length; layer++)
        {
            foreach (CastleSlotPosition n in neighbours)
            {
                if (castle.GetGroup(n, layer) is not { IsCollapsed: false } holder) continue;
                Vector3 hole = castle.GetSlotPos(struck, layer, false);
                foreach (ChunkHealth chunk in holder.Chunks.Where(c => !c.isSupportChunk).OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, hole)).ToArray())
                {
                    if (holder.Health01 < 0.45f || holder.IsCollapsed) break;
                    if (chunk is { IsBrokenOff: false } && chunk.IsAlive) chunk.ApplyDamage(chunk.CurrentHp, hole, 0, -1);
                }
            }
            yield return null;
        }

        foreach (CastleSlotPosition n in neighbours)
        {
            if (castle.GetGroup(n, 0) is not { IsCollapsed: false } scarred) continue;
            foreach (ChunkHealth chunk in scarred.Chunks.Take(scarred.Chunks.Count / 3))
                if (chunk is { IsBrokenOff: false } && chunk.IsAlive) chunk.ApplyDamage(chunk.maxHp * 0.6f, chunk.Transform.Position, 0, -1);
            break;
        }
    }
}
