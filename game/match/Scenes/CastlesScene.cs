/*
 * Registers two scene names that build the same set-up and differ only in the scripted-damage
 * flag. Build lays down the layers, camera and scenery, then hands over to one director object,
 * whose routine does the rest over several frames. That routine needs its order: balancing data,
 * item factory, generated opponent, spawn manager, and only then the castle containers. IsReady
 * and HasStruck tell other code how far it has come. The scripted strike works through the
 * CastleDebugDamage component on the director's own object.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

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
    public const int DefaultOpponentSeed = 20240611;

    public static void Register()
    {
        Scenes.Register(Name, () => Build(scriptedDamage: false));
        Scenes.Register(DemoDamageName, () => Build(scriptedDamage: true));
    }

    /// <summary>
    /// Run reads ScriptedDamage only after the castles are built, so setting it after AddComponent
    /// is early enough. CastleDebugDamage must sit on the director's object, because Strike fetches
    /// it from there and relies on finding it.
    /// </summary>
    public static void Build(bool scriptedDamage)
    {
        MatchLayers.Ensure();
        BuildEnvironment();
        var director = new SceneObject("CastlesDirector").AddComponent<CastlesSceneDirector>();
        director.ScriptedDamage = scriptedDamage;
        director.SceneObject.AddComponent<CastleDebugDamage>();
    }

    /// <summary>The arena the scene shows: BASTIONFRAY_ARENA (0 is the first of the fifteen), else the first.</summary>
    public static int ArenaFromEnvironment()
    {
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_ARENA") is not { Length: > 0 } text) return 0;
        // NumberStyles.None takes digits only, so "3" passes while "-1", "+3" or " 3" is logged as
        // an error and falls back to arena 0. An unset or empty variable gives 0 without an error.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int arena)) return arena;
        Log.Error($"BASTIONFRAY_ARENA must be an arena number from 0, not '{text}'.");
        return 0;
    }

    static void BuildEnvironment()
    {
        Camera camera = (EnvironmentPreset.Outdoor with { FieldOfView = 50f }).Apply();
        Transform view = camera.Transform;
        view.Position = new Vector3(9f, 38f, -66f);
        // LookRotation takes a direction, not a point: the target (0, 0, 9) minus the position
        // gives (-9, -38, 75), a view forward and down onto the castles.
        view.Rotation = Quat.LookRotation(new Vector3(0f, 0f, 9f) - view.Position);
        MatchPresentation.CreateScenery(ArenaFromEnvironment(), SceneObject.FindFirstObjectByType<Light>());
    }
}

/// <summary>Brings the catalogue up, generates the opponent, builds both sides and (in the demo) strikes.</summary>
public sealed class CastlesSceneDirector : Behaviour
{
    public bool ScriptedDamage;
    public int OpponentSeed = CastlesScene.DefaultOpponentSeed;
    public int OpponentArena = 8;
    public int OpponentRating = 1800;
    [NoClone] CastleSpawnManager? m_Spawner;

    public CastleSpawnManager? Spawner => m_Spawner;
    public bool IsReady { get; private set; }
    public bool HasStruck { get; private set; }

    protected override void Start()
    {
        // An unset or empty variable keeps the OpponentSeed field. A leading sign is accepted, so
        // "-5" is a valid seed. Other text ends the application with exit code 1 before the
        // routine starts, so IsReady stays false.
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_OPPONENT_SEED") is { Length: > 0 } seed)
        {
            if (!int.TryParse(seed, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
            {
                Log.Error($"BASTIONFRAY_OPPONENT_SEED must be a whole number, not '{seed}'.");
                Application.Quit(1);
                return;
            }
            OpponentSeed = value;
        }
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        // Data and factory that already exist are reused. The balancing data must be loaded before
        // GetSlotMaxLevel is asked for below.
        if (!BalancingDataHandler.Instance.IsLoaded) BalancingDataHandler.Instance.LoadData(BalancingVariant.Default, 0);
        ItemFactory factory = ItemFactory.Instance ?? new SceneObject("ItemFactory").AddComponent<ItemFactory>();
        if (!factory.IsInitialized) yield return factory.InitFactory();
        MatchPresentation.Create(BalancingDataHandler.Instance.GetSlotMaxLevel());

        m_Spawner = CastleSceneObjects.CreateSpawnManager();
        m_Spawner.PlayerTemplate = PlayerData.Load(Content.LoadText);
        // The generated opponent has to be applied before Init builds the castles. PlayerLayout is
        // a delegate, so the player's layout is fetched only if the generator calls it; missing
        // hero slot data counts as 0 places.
        m_Spawner.ApplyGeneratedOpponent(OpponentGenerator.Generate(new OpponentGenerationInput
        {
            Next = new RankingCastleElement
            {
                PlayerInfo = new PlayerInfo { PlayerName = "Rival", PlayerLevel = OpponentArena, ImageID = 3 },
                Seed = OpponentSeed,
            },
            Arena = OpponentArena,
            Rating = OpponentRating,
            PlayerHeroPlaces = m_Spawner.GetHeroSlotData(0)?.Count ?? 0,
            PlayerLayout = () => m_Spawner.GetCastleData(0, false),
            Presets = m_Spawner.enemeyCastleAreaSets,
        }));
        m_Spawner.Init();
        // Init finishes over later frames. The containers are used without a null check from here
        // on, which relies on IsInit.
        yield return new WaitUntil(() => m_Spawner.IsInit);
        m_Spawner.PlayerCastleContainer!.GetComponent<CastleHealth>()?.Init(0);
        m_Spawner.EnemeyCastleContainer!.GetComponent<CastleHealth>()?.Init(1);
        // Set before the scripted strike, so it means that both castles stand. HasStruck follows
        // only in the demo, and also when Strike found no column to hit.
        IsReady = true;
        if (!ScriptedDamage) yield break;
        for (int i = 0; i < 20; i++) yield return null;
        yield return Strike(m_Spawner.EnemeyCastleContainer);
        HasStruck = true;
    }

    /// <summary>Knocks out the ground cell under the opponent's tallest front column, breaks blocks
    /// out of the cells that hold its upper layers until those hang no more, and scars another cell.</summary>
    IEnumerator Strike(CastleContainerObject castle)
    {
        CastleDebugDamage blaster = GetComponent<CastleDebugDamage>()!;
        CastleSlotData[] columns = castle.castleData?.castleSlotDatas ?? [];
        // Only columns with at least one layer and a slot position up to 6 qualify. The most
        // layers win, and a tie goes to the position nearest 2: with equal heights at 1 and 4 the
        // distances are 1 and 2, so 1 is struck. Without a candidate the strike ends here.
        CastleSlotData? tallest = columns.Where(c => c?.CastleSlotDataLayer is { Length: > 0 } && (int)c.SlotPosition <= 6)
            .OrderByDescending(c => c.CastleSlotDataLayer!.Length).ThenBy(c => Math.Abs((int)c.SlotPosition - 2)).FirstOrDefault();
        if (tallest is null) yield break;
        CastleSlotPosition struck = tallest.SlotPosition;
        Vector3 cell = castle.GetSlotPos(struck, 0, false) + new Vector3(0f, 2.5f, 0f);
        // Blast weakens toward its edge to 40%, so one pass asks for 400 at the centre and 160 at
        // the rim. Repeating it reaches the blocks that still stand after the earlier passes.
        for (int i = 0; i < 3; i++) blaster.Blast(cell, 400f, 3.4f);
        for (int i = 0; i < 10; i++) yield return null;

        List<CastleSlotPosition> neighbours = CastleContainerObject.GetNeighbours(struck);
        // Starts at 1 because layer 0 of the struck column was blasted above.
        for (int layer = 1; layer < tallest.CastleSlotDataLayer!.Length; layer++)
        {
            foreach (CastleSlotPosition n in neighbours)
            {
                if (castle.GetGroup(n, layer) is not { IsCollapsed: false } holder) continue;
                Vector3 hole = castle.GetSlotPos(struck, layer, false);
                // Blocks nearest the struck column's cell go first, and support blocks are spared.
                // The sorted array is a snapshot, so changes to holder.Chunks during the loop do
                // not disturb it.
                foreach (ChunkHealth chunk in holder.Chunks.Where(c => !c.isSupportChunk).OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, hole)).ToArray())
                {
                    // Checked before each block, so breaking stops as soon as the holder drops
                    // below 45% health or collapses, and part of it can remain standing.
                    if (holder.Health01 < 0.45f || holder.IsCollapsed) break;
                    if (chunk is { IsBrokenOff: false } && chunk.IsAlive) chunk.ApplyDamage(chunk.CurrentHp, hole, 0, -1);
                }
            }
            yield return null;
        }

        foreach (CastleSlotPosition n in neighbours)
        {
            // Scars only the first neighbour whose ground cell still stands; the break below ends
            // the search. The integer division picks a third of its blocks, rounded down: 10
            // blocks give 3, and 2 give none.
            if (castle.GetGroup(n, 0) is not { IsCollapsed: false } scarred) continue;
            foreach (ChunkHealth chunk in scarred.Chunks.Take(scarred.Chunks.Count / 3))
                if (chunk is { IsBrokenOff: false } && chunk.IsAlive) chunk.ApplyDamage(chunk.maxHp * 0.6f, chunk.Transform.Position, 0, -1);
            break;
        }
    }
}
