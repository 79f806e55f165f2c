/*
 * Builds one team's castle from a layout and tears it down again, keeping the lists that the grid
 * queries read. InitCastle clears the old castle, stores the layout and starts BuildCastleRoutine,
 * which spawns the layers, switches them on, turns their pieces into blocks and at last
 * initialises the collapse groups and listens to them. Each phase works on what the one before
 * left behind, so their order matters. Cell lists are indexed by position minus 1, while the
 * dictionaries are keyed by position and layer. ClearCastle may interrupt a build, as it stops the
 * routine first.
 */
using Bastionfray.Game.Core.RemoteConfig;
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>
/// One team's castle in the scene (or the player's castle as a view in the menu): the 3 by 3 grid
/// of cell anchors, the build of every cell layer from the layout over several frames, the grid
/// questions the rest of the game asks, the bottom-up collapse of cells that lose their footing,
/// team colours and the construction visuals of the menu view.
/// </summary>
public sealed partial class CastleContainerObject : Behaviour
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<BattleCatalogue> _battleCatalogue = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;

    /// <summary>
    /// SetCastleHidden appends a zero-based level index to both prefixes, giving FX_Impact_lvl_0
    /// and so on, so the names must match those of the pooled effects.
    /// </summary>
    public const string FX_IMPACT_CASTLE = "FX_Impact_lvl_";
    public const string FX_IMPACT_SMALL_CASTLE = "FX_Impact_small_lvl_";
    /// <summary>
    /// Serves as the horizontal cell spacing too: CellLocalPosition puts position 1 at (5, 0, 5)
    /// and the centre cell at the origin.
    /// </summary>
    public const float LayerHeight = 5f;
    public const float GateOffset = 1.8f;

    public Transform[] HeroSpawns = [];
    /// <summary>
    /// Entry i is the cell with position i + 1. Built layers hang under these anchors, while
    /// SpawnSlots, in the same order, is what GetSlotPos and FindCell measure from.
    /// </summary>
    public List<Transform> Slots = new();
    public List<Transform> SpawnSlots = new();
    [NoClone] public List<CollapseGroup> CollapseGroups = new();
    /// <summary>
    /// SetCastleHidden picks by level index: 0 to 3 the plain material, 4 to 6 the black one, above
    /// that the bright one.
    /// </summary>
    public Material? blueMaterial, blueBlackMaterial, blueBrightMaterial, redMaterial, redBlackMaterial, redBrightMaterial;
    public int _teamIdx;
    [NoClone] public CastleData? castleData;
    /// <summary>
    /// The four budgets spread the build over frames; a value below 1 counts as 1.
    /// </summary>
    public int enableLayersPerFrame = 1;
    public int initElementsPerFrame = 20;
    public int componentsPerFrame = 20;
    public int initGroupsPerFrame = 1;
    public bool yieldBetweenPhases = true;
    public bool bottomUpCollapseEnabled = true;
    [NoClone] public Routine? buildRoutine;
    /// <summary>
    /// Outer index is the layout column, inner index the layer. Entries can outlive their objects,
    /// so GetCastleLayerRoot checks IsAlive before handing one out.
    /// </summary>
    [NoClone] public List<List<SceneObject?>> spawnedLayer = new();
    [NoClone] readonly Dictionary<(CastleSlotPosition, int), CastleLayerBuildState> _layerBuildStates = new();
    [NoClone] readonly Dictionary<(CastleSlotPosition, int), SceneObject> _castleUpgradeConstructionVisuals = new();
    public List<SceneObject> ObjectsToHideInMyTurn = new();
    public Transform[] EmoteSpawns = [];
    public List<MaterialMapping> teamMaterials = new();
    public Transform? SmokeUltimateSpawn;
    public bool SpawnJustView;
    [NoClone] public List<SpriteRenderer> playerIcons = new();
    [NoClone] public List<SceneObject> spawnedScaffoldings = new();
    /// <summary>
    /// Half the edge of the box FindCell tests. With 5, layer 0 covers local heights −2.5 to 7.5
    /// and overlaps layer 1, which starts at 2.5; a point at height 6 is reported as layer 0
    /// because lower layers are tried first.
    /// </summary>
    public float cellCheckSize = 5f;
    [Needs(Optional = true), NoClone] IPlayerProgress? _progress = null;

    public int TeamIdx => _teamIdx;

    /// <summary>True while the build routine runs.</summary>
    public bool IsBuilding => buildRoutine is { IsDone: false };

    /// <summary>Nothing stands: no layout was built since the castle was last cleared (or ever).</summary>
    public bool IsCleared { get; private set; } = true;

    protected override void Awake()
    {
        MatchLayers.Ensure();
    }

    protected override void OnDestroy() => UnregisterAllGroups();

    // ---- building ------------------------------------------------------------------------------

    /// <summary>(Re)builds the castle of a team from the spawn manager's layout; the menu view when
    /// <paramref name="spawnJustView"/>.</summary>
    public void InitCastle(int teamIdx, bool spawnJustView)
    {
        // A null layout builds zero columns, yet the routine still runs and IsCleared still turns
        // false.
        CastleSpawnManager? spawner = _castleSpawnManager.Value;
        InitCastle(teamIdx, spawnJustView, spawner?.GetCastleData(teamIdx, spawnJustView), spawner);
    }

    /// <summary>(Re)builds the castle of a team from the given layout.</summary>
    public void InitCastle(int teamIdx, bool spawnJustView, CastleData? layout, CastleSpawnManager? spawner = null)
    {
        // CastleElement.initData adds icons to this list through RegisterPlayerIcon, so each build
        // starts with an empty one.
        playerIcons = new List<SpriteRenderer>();
        _teamIdx = teamIdx;
        // Must come before the lines below: it sets IsCleared to true and replaces spawnedLayer,
        // which would undo the flag and drop the new column lists.
        ClearCastle();
        IsCleared = false;
        SpawnJustView = spawnJustView;
        castleData = layout;
        ConfigureBottomUpCollapse(spawner ?? _castleSpawnManager.Value);
        int columns = castleData?.castleSlotDatas?.Length ?? 0;
        // The build routine indexes spawnedLayer[i] without a check, so every layout column needs
        // its list before the routine starts, even a column without layers.
        for (int i = 0; i < columns; i++) spawnedLayer.Add(new List<SceneObject?>());
        if (buildRoutine is not null) StopRoutine(buildRoutine);
        buildRoutine = StartRoutine(BuildCastleRoutine(teamIdx));
    }

    /// <summary>Removes everything built; also stops a build.</summary>
    public void ClearCastle()
    {
        // Stopped first, so that the build cannot add layers to the collections being emptied.
        if (buildRoutine is not null) StopRoutine(buildRoutine);
        buildRoutine = null;
        foreach (SceneObject visual in _castleUpgradeConstructionVisuals.Values)
            if (visual is not null && visual.IsAlive) Destroy(visual);
        _castleUpgradeConstructionVisuals.Clear();
        foreach (List<SceneObject?> column in spawnedLayer)
            foreach (SceneObject? layer in column)
                if (layer is not null && layer.IsAlive) Destroy(layer);
        spawnedLayer = new List<List<SceneObject?>>();
        _layerBuildStates.Clear();
        UnregisterAllGroups();
        // Reactivates the anchors in case HideAllSlots had switched them off; the next castle is
        // spawned under them.
        SetCastleState(true);
        IsCleared = true;
    }

    /// <summary>Spawns every layer in one frame, then switches them on, prepares their blocks and
    /// initialises their groups over the following frames.</summary>
    public IEnumerator BuildCastleRoutine(int teamIdx)
    {
        UnregisterAllGroups();
        var work = new Queue<LayerWorkItem>(256);
        var groups = new List<(CollapseGroup? Group, CastleSlotPosition Pos, int Layer)>(Slots.Count);
        BattleCatalogue? factory = _battleCatalogue.Value;
        CastleSlotData[] columns = castleData?.castleSlotDatas ?? [];
        if (factory is null && columns.Length > 0) Log.Error("No asset catalogue: the castle cannot be built.");
        // Without a catalogue the loop is skipped and the later phases run over empty collections,
        // so the routine still ends normally.
        for (int i = 0; factory is not null && i < columns.Length && i < Slots.Count; i++)
        {
            CastleSlotData? column = columns[i];
            if (column?.CastleSlotDataLayer is not { } layers) continue;
            CastleSlotPosition pos = column.SlotPosition;
            for (int l = 0; l < layers.Length; l++)
            {
                // A null entry is replaced by default layer data, so the layer is still requested.
                CastleSlotDataLayer layerData = layers[l] ?? new CastleSlotDataLayer();
                SceneObject? root = factory.SpawnCastleLayerAsset(this, pos, l, layerData.Level, Slots[i], (int)layerData.SpecialType);
                CollapseGroup? group = root?.GetComponent<CollapseGroup>();
                if (group is not null) RegisterGroup(group, pos, l);
                groups.Add((group, pos, l));
                if (root is null) continue;
                spawnedLayer[i].Add(root);
                _layerBuildStates[(pos, l)] = factory.GetCastleLayerBuildState(this, pos, l, layerData);
                RefreshCastleUpgradeConstruction(pos, l);
                work.Enqueue(new LayerWorkItem(root, group));
            }
        }

        int enabled = 0;
        foreach (LayerWorkItem item in work)
        {
            item.layerRoot?.SetActive(true);
            // Pauses after every full batch: with a budget of 2 and five layers, after the second
            // and the fourth.
            if (++enabled % Math.Max(enableLayersPerFrame, 1) == 0) yield return null;
        }
        if (yieldBetweenPhases) yield return null;

        SetPlayerIcon();
        // The menu view ends here: its pieces do not become blocks, and its groups are neither
        // initialised nor added to CollapseGroups.
        if (SpawnJustView)
        {
            buildRoutine = null;
            SetCastleState(true);
            yield break;
        }

        int pieces = 0;
        foreach (LayerWorkItem item in work)
        {
            if (item.layerRoot is null || item.group is null) continue;
            foreach (CastleElement element in item.layerRoot.GetComponentsInChildren<CastleElement>(true))
            {
                // Gives the parts their collider, body and ChunkHealth and passes them the group,
                // before the next phase initialises that group. Here componentsPerFrame limits
                // parts within one piece; initElementsPerFrame counts whole pieces.
                if (element is not null && element.IsAlive) yield return element.InitElementCoroutine(item.group, componentsPerFrame);
                if (++pieces % Math.Max(initElementsPerFrame, 1) == 0) yield return null;
            }
        }
        if (yieldBetweenPhases) yield return null;

        int initialised = 0;
        foreach (var (group, pos, layer) in groups)
        {
            // The list also holds entries for layers without a group, and a group may have died
            // during the frames in between.
            if (group is null || !group.IsAlive) continue;
            Collapse.Prepare(group);
            PromoteCeilingIfNoHero(group, teamIdx, pos, layer);
            group.InitializeGroup(teamIdx, pos, layer);
            // The collapse handler is attached only on the next line, so a group that is already
            // collapsed after InitializeGroup has to be reported by hand.
            if (group.IsCollapsed) Collapse.NoteCollapsed(group);
            group.OnGroupCollapsed += HandleGroupCollapsed;
            group.OnHealthChanged += HandleGroupHealthChanged;
            group.SetCollapseRequestHandler(TryScheduleBottomUpCollapse);
            CollapseGroups.Add(group);
            if (++initialised % Math.Max(initGroupsPerFrame, 1) == 0) yield return null;
        }
        // Clearing the field makes IsBuilding false.
        buildRoutine = null;
    }

    /// <summary>The layout column of a position; null outside the grid or the layout.</summary>
    CastleSlotData? Column(CastleSlotPosition pos)
    {
        // Position 5, the centre cell, reads entry 4. The build takes SlotPosition from the column
        // itself, so both agree only while entry i of the layout carries position i + 1.
        int index = (int)pos - 1;
        CastleSlotData[]? columns = castleData?.castleSlotDatas;
        return columns is not null && index >= 0 && index < columns.Length ? columns[index] : null;
    }

    static Vector3 Up(int layer) => new(0f, LayerHeight * layer, 0f);
}
