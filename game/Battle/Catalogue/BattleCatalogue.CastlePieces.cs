using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue.Castle;

namespace Bastionfray.Game.Battle.Catalogue;

// The castle piece templates by type and level, the construction site and the scaffolding.
public sealed partial class BattleCatalogue
{
    public CastlePieceSet[] castlePieceSets = [];
    public SceneObject? castleConstructionPrefab;
    public SceneObject?[] scaffoldingPrefabs = [];
    [NoClone] readonly Dictionary<CastlePieceType, List<SceneObject?>> _pieceLookup = new();

    /// <summary>Builds the lookup from the piece sets (authoring them first when there are none); a
    /// type listed twice keeps the later set.</summary>
    public void BuildPieceLookup()
    {
        if (castlePieceSets.Length == 0) AuthorCastleAssets();
        _pieceLookup.Clear();
        foreach (CastlePieceSet? set in castlePieceSets)
        {
            if (set is null) continue;
            if (_pieceLookup.ContainsKey(set.type)) Log.Warning($"BattleCatalogue: Duplicate CastlePieceSet for type {set.type}. Using last one.");
            _pieceLookup[set.type] = set.prefabsByLevel;
        }
    }

    /// <summary>Builds the piece templates for every block level of the balancing data, the construction
    /// site and the scaffoldings.</summary>
    void AuthorCastleAssets()
    {
        int levels = Math.Max(_balancingDataHandler.Required.GetSlotMaxLevel(), 1);
        castlePieceSets = CastlePieceArt.BuildSets(levels);
        castleConstructionPrefab ??= CastleConstructionArt.ConstructionSite();
        if (scaffoldingPrefabs.Length == 0) scaffoldingPrefabs = CastleConstructionArt.Scaffoldings();
    }

    /// <summary>The template of a piece at a level: a level above the highest gets the highest, a gap
    /// gets the next lower level's template.</summary>
    public SceneObject? GetPrefab(CastlePieceType type, int level)
    {
        if (!_pieceLookup.TryGetValue(type, out List<SceneObject?>? prefabs) || prefabs.Count == 0)
        {
            Log.Error($"BattleCatalogue: No prefabs configured for type {type}.");
            return null;
        }
        level = Math.Max(level, 0);
        for (int i = Math.Min(level, prefabs.Count - 1); i >= 0; i--)
            if (prefabs[i] is { } prefab && prefab.IsAlive) return prefab;
        Log.Error($"BattleCatalogue: All prefabs are null for type {type} (up to level {level}).");
        return null;
    }

    public SceneObject? GetCastleConstructionPrefab() => castleConstructionPrefab;

    public SceneObject? GetScaffolding(int height) =>
        height >= 0 && height < scaffoldingPrefabs.Length ? scaffoldingPrefabs[height] : null;
}
