/*
 * Brings the spawned castle objects in line with the castle data and the player's progress.
 * UpdateLayerSlot reloads the data, and RefreshCastleLayers compares each cell's build state with
 * the one kept in _layerBuildStates, rebuilding a cell when they differ, its root is missing or it
 * was just built. A rebuild spawns the new root, removes the old layer with its collapse group,
 * registers the new group and may start the build animation. Construction visuals are keyed by
 * cell and parented to the layer root, so they are renewed with it. Scaffoldings live in their own
 * list, which SetScaffoldingsEnabled matches against the saved records.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

// The menu view following the saved castle: layers refreshed one cell at a time, a newly built layer
// growing in piece by piece, construction visuals on cells whose timed construction runs, and
// scaffolding in front of every column under construction.
public sealed partial class CastleContainerObject
{
    public const float BuildAnimationSpread = 0.6f;
    public const float BuildAnimationJitter = 0.08f;
    public const float BuildPieceDuration = 0.25f;
    /// <summary>
    /// Equals the spread plus one piece's duration, 0.6 + 0.25 = 0.85 s, which is when the topmost
    /// piece is full size if its jitter is zero. Change it together with those two.
    /// </summary>
    public const float BuildAnimationLength = 0.85f;
    public const float BuildShakeAmplitude = 0.12f;
    public const float BuildShakeSeconds = 0.5f;

    /// <summary>The view's shake when a newly built layer has grown in; none leaves the view still.</summary>
    public CameraImpulseShake? buildShake;

    /// <summary>
    /// Either save field marks a running construction, and a missing cell counts as none. Elapsed
    /// time is not checked here: a cell counts as running until its fields are cleared.
    /// </summary>
    static bool HasRunningConstruction(CastleSlotSaveData? cell) => cell is not null && (cell.UpgradeStartTick >= 1 || cell.legacyUpgradeEndTick > 0);

    /// <summary>Called by the castle editor after a cell was placed, a build started or finished builds were presented.</summary>
    public void UpdateLayerSlot(CastleSlotPosition slotPosition, int layer, bool newlyBuilt)
    {
        if (_castleSpawnManager.Value is not { } spawner) return;
        // The data is fetched again before the refresh, because RefreshCastleLayers compares
        // against castleData and would otherwise work from the state before the edit.
        castleData = spawner.GetCastleData(_teamIdx, SpawnJustView);
        RefreshCastleLayers(slotPosition, layer, newlyBuilt);
    }

    /// <summary>Rebuilds the layers whose build state changed (and the updated one), removes layers a column lost.</summary>
    public void RefreshCastleLayers(CastleSlotPosition updatedPosition, int updatedLayer, bool newlyBuilt)
    {
        if (_battleCatalogue.Value is not { } factory) return;
        // Without castle data the array is empty, so the loop is skipped and the spawned layers
        // stay as they are.
        CastleSlotData[] columns = castleData?.castleSlotDatas ?? [];
        for (int i = 0; i < columns.Length && i < Slots.Count; i++)
        {
            while (spawnedLayer.Count <= i) spawnedLayer.Add(new List<SceneObject?>());
            List<SceneObject?> spawned = spawnedLayer[i];
            CastleSlotDataLayer[] layers = columns[i]?.CastleSlotDataLayer ?? [];
            // A null column takes its position from its index, as slots count from 1: index 0 is
            // position 1. Its layer list is empty, so whatever was spawned there is removed below.
            CastleSlotPosition pos = columns[i]?.SlotPosition ?? (CastleSlotPosition)(i + 1);
            // Runs from the top down so that RemoveAt does not shift layers still to be visited.
            // With 4 spawned and 2 in the data, layer 3 goes first, then layer 2.
            for (int l = spawned.Count - 1; l >= layers.Length; l--)
            {
                RemoveCastleLayer(pos, l);
                spawned.RemoveAt(l);
            }
            for (int l = 0; l < layers.Length; l++)
            {
                CastleSlotDataLayer layerData = layers[l] ?? new CastleSlotDataLayer();
                CastleLayerBuildState fresh = factory.GetCastleLayerBuildState(this, pos, l, layerData);
                bool updated = pos == updatedPosition && l == updatedLayer;
                // A newly built cell is rebuilt even when its state matches the stored one, since
                // the build animation starts only from a rebuild.
                if (newlyBuilt && updated) RebuildCastleLayer(pos, l, layerData, true);
                else if (GetCastleLayerRoot(pos, l) is not null && _layerBuildStates.TryGetValue((pos, l), out CastleLayerBuildState stored) && stored == fresh)
                {
                    // The standing object is kept, but its construction visual depends on saved
                    // progress as well, so it is checked again.
                    RefreshCastleUpgradeConstruction(pos, l);
                    continue;
                }
                else RebuildCastleLayer(pos, l, layerData, false);
                // Must follow the rebuild: RebuildCastleLayer calls RemoveCastleLayer, which
                // deletes this cell's entry.
                _layerBuildStates[(pos, l)] = fresh;
            }
        }
    }

    /// <summary>
    /// Clears the cell's visual, build state, collapse group and root, but leaves the spawnedLayer
    /// entry for the caller to remove or overwrite.
    /// </summary>
    public void RemoveCastleLayer(CastleSlotPosition position, int layer)
    {
        RemoveCastleUpgradeConstruction((position, layer));
        _layerBuildStates.Remove((position, layer));
        if (Collapse.Forget(position, layer) is { } group)
        {
            // The castle unsubscribes before the root goes, so the discarded group can no longer
            // trigger collapse handling here.
            Release(group);
            CollapseGroups.Remove(group);
        }
        if (GetCastleLayerRoot(position, layer) is { } root)
        {
            // Hides the old layer at once, whenever Destroy takes effect.
            root.SetActive(false);
            Destroy(root);
        }
    }

    public void RebuildCastleLayer(CastleSlotPosition slotPosition, int layer, CastleSlotDataLayer layerData, bool newlyBuilt)
    {
        // Slot positions count from 1 and the Slots list from 0; a position outside the list is
        // refused before anything is spawned or removed.
        int index = (int)slotPosition - 1;
        if (_battleCatalogue.Value is not { } factory || index < 0 || index >= Slots.Count) return;
        SceneObject root = factory.SpawnCastleLayerAsset(this, slotPosition, layer, layerData.Level, Slots[index], (int)layerData.SpecialType);
        // Has to come before RegisterGroup below. Removal forgets whatever group is registered on
        // the cell, so run later it would drop the new one.
        RemoveCastleLayer(slotPosition, layer);
        while (spawnedLayer.Count <= index) spawnedLayer.Add(new List<SceneObject?>());
        List<SceneObject?> column = spawnedLayer[index];
        // A layer beyond the end is appended, so index and layer agree only when layers are built
        // from 0 upward without gaps, as RefreshCastleLayers does.
        if (layer < column.Count) column[layer] = root;
        else column.Add(root);
        if (root.GetComponent<CollapseGroup>() is { } group) RegisterGroup(group, slotPosition, layer);
        root.SetActive(true);
        if (newlyBuilt)
        {
            // Only enabled renderers are taken, because the animation switches on each one it
            // receives and would reveal parts meant to stay hidden.
            List<Renderer> renderers = root.GetComponentsInChildren<Renderer>().Where(r => r.Enabled).ToList();
            renderers.Sort((a, b) => a.Bounds.Center.Y.CompareTo(b.Bounds.Center.Y));
            StartRoutine(PlayBuildAnimation(renderers));
        }
        // Comes after the new root is stored, as the visual is parented to the cell's root and the
        // old one went with the removed layer.
        RefreshCastleUpgradeConstruction(slotPosition, layer);
    }

    /// <summary>Pieces pop in from the bottom of the layer upward, each growing to 110 % and settling; the view thuds
    /// when the last has landed.</summary>
    public IEnumerator PlayBuildAnimation(List<Renderer>? renderers)
    {
        if (renderers is null || renderers.Count == 0) yield break;
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        foreach (Renderer r in renderers)
        {
            if (r is null || !r.IsAlive) continue;
            // Every piece is hidden in this first pass while the height range is measured;
            // AnimateSingle shows each again when its delay is over.
            r.Enabled = false;
            float y = r.Bounds.Center.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
        }
        // The floor of 0.01 avoids dividing by zero when all pieces share one height; they then
        // start within the jitter alone.
        float span = MathF.Max(highest - lowest, 0.01f);
        foreach (Renderer r in renderers)
        {
            if (r is null || !r.IsAlive) continue;
            // Delay grows with height. For centres from 2 to 6, a piece at 5 waits 3 / 4 × 0.6 =
            // 0.45 s plus up to 0.08 s of jitter.
            float delay = EngineRandom.Range(0f, BuildAnimationJitter) + (r.Bounds.Center.Y - lowest) / span * BuildAnimationSpread;
            StartRoutine(AnimateSingle(r, r.Transform, delay, BuildPieceDuration));
        }
        yield return new WaitForSeconds(BuildAnimationLength);
        if (buildShake is { IsAlive: true } shake) shake.Kick(BuildShakeAmplitude, BuildShakeSeconds);
    }

    public IEnumerator AnimateSingle(Renderer r, Transform t, float delay, float duration)
    {
        yield return new WaitForSeconds(delay);
        // The layer may have been removed or rebuilt during the wait, so both the renderer and its
        // transform are checked again.
        if (r is null || !r.IsAlive || t is null || !t.IsAlive) yield break;
        r.Enabled = true;
        // The scale is remembered before it is zeroed, as it is both the base of the growth and
        // the value restored at the end.
        Vector3 scale = t.LocalScale;
        t.LocalScale = Vector3.Zero;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            if (!t.IsAlive) yield break;
            elapsed += Time.DeltaTime;
            // The easing passes 1 at about 37 % of the duration and is clamped from there, so the
            // piece holds 110 % until the loop ends and the line below restores its exact scale.
            if (elapsed < duration) t.LocalScale = scale * (1.1f * Math.Clamp(EaseOutBack(elapsed / duration), 0f, 1f));
        }
        t.LocalScale = scale;
    }

    /// <summary>
    /// Runs from 0 at x = 0 to 1 at x = 1, rising above 1 in between: x = 0.5 gives about 1.088.
    /// Callers that must not exceed 1 have to clamp.
    /// </summary>
    public static float EaseOutBack(float x)
    {
        float m = x - 1f;
        return 1f + 2.70158f * m * m * m + 1.70158f * m * m;
    }

    /// <summary>A construction visual stands on a cell of the player's menu view while its timed construction runs.</summary>
    public void RefreshCastleUpgradeConstruction(CastleSlotPosition position, int layer)
    {
        var key = (position, layer);
        SceneObject? root = GetCastleLayerRoot(position, layer);
        // All conditions must hold: building feature on, team 0, menu view, a spawned root and a
        // running construction. Otherwise any visual on the cell is removed.
        bool wanted = _remoteConfig.Value.IsBuildingFeatureActiv() && _teamIdx == 0 && SpawnJustView && root is not null
            && HasRunningConstruction(_progress?.GetCastleSlot(position, layer));
        if (!wanted)
        {
            RemoveCastleUpgradeConstruction(key);
            return;
        }
        // A live visual is reused only while it hangs under the current root, so repeated
        // refreshes do not restart it.
        if (_castleUpgradeConstructionVisuals.TryGetValue(key, out SceneObject? existing) && existing is not null && existing.IsAlive
            && ReferenceEquals(existing.Transform.Parent, root!.Transform)) return;
        RemoveCastleUpgradeConstruction(key);
        if (_battleCatalogue.Value?.castleConstructionPrefab is not { } prefab) return;
        _castleUpgradeConstructionVisuals[key] = SceneObject.Instantiate(prefab, root!.Transform);
    }

    public void RemoveCastleUpgradeConstruction((CastleSlotPosition, int) key)
    {
        // The entry is dropped even when its object is already gone, so the dictionary keeps no
        // dead visual for this key.
        if (_castleUpgradeConstructionVisuals.Remove(key, out SceneObject? visual) && visual is not null && visual.IsAlive) Destroy(visual);
    }

    public IReadOnlyDictionary<(CastleSlotPosition, int), SceneObject> ConstructionVisuals => _castleUpgradeConstructionVisuals;

    // ---- scaffolding ---------------------------------------------------------------------------

    /// <summary>Scaffolding in front of every column whose construction runs; the rest is removed.</summary>
    public void SetScaffoldingsEnabled(bool enable, bool showAnimations, CastleSlotSaveData? animatedSlot)
    {
        bool timed = _remoteConfig.Value.IsBuildingFeatureActiv();
        IPlayerProgress? progress = _progress;
        // First pass: drops scaffoldings that are dead, lack the component or whose construction
        // no longer runs. It goes backward because entries are removed on the way.
        for (int i = spawnedScaffoldings.Count - 1; i >= 0; i--)
        {
            SceneObject? so = spawnedScaffoldings[i];
            Scaffolding? s = so is not null && so.IsAlive ? so.GetComponent<Scaffolding>() : null;
            bool keep = enable && timed && s is not null && HasRunningConstruction(progress?.GetCastleSlot(s.CastleSlotPosition, s.Layer));
            if (keep) continue;
            if (so is not null && so.IsAlive)
            {
                so.SetActive(false);
                Destroy(so);
            }
            spawnedScaffoldings.RemoveAt(i);
        }
        if (!enable || !timed || progress is null || _battleCatalogue.Value is not { } factory) return;

        List<CastleSlotSaveData> records = progress.GetPlacedCastleSlots(true);
        CastleSlotPosition gate = GetGatePos();
        bool gateOffset = !factory.ShouldSpawnWallGate(this, gate);
        foreach (CastleSlotSaveData record in records)
        {
            if (!HasRunningConstruction(record)) continue;
            SceneObject? prefab = factory.GetScaffolding(record.SlotLayer);
            Vector3 at = GetSlotPos(record.SlotPosition, 0, gateOffset);
            // With no animatedSlot, showAnimations applies to every new scaffolding; with one,
            // only the record matching both position and layer animates.
            bool animate = showAnimations && (animatedSlot is null || (animatedSlot.SlotPosition == record.SlotPosition && animatedSlot.SlotLayer == record.SlotLayer));
            bool isGate = gateOffset && record.SlotPosition == gate;
            SceneObject? found = spawnedScaffoldings.FirstOrDefault(so => so.GetComponent<Scaffolding>() is { } s && s.CastleSlotPosition == record.SlotPosition && s.Layer == record.SlotLayer);
            if (found is not null)
            {
                found.Transform.Position = at;
                bool wasOn = found.ActiveSelf;
                found.SetActive(true);
                Scaffolding s = found.GetComponent<Scaffolding>()!;
                // A scaffolding that is already visible is initialised again only when it is the
                // named animated slot. One that was hidden, for instance by ViewSlicedScaffolding,
                // is set up without animation.
                if (animate && animatedSlot is not null) s.Init(isGate, record.SlotPosition, record.SlotLayer, record.IsPendingInitialBuild, true);
                else if (!wasOn) s.Init(isGate, record.SlotPosition, record.SlotLayer, record.IsPendingInitialBuild, false);
                continue;
            }
            // The prefab is needed only for a new scaffolding, so existing ones are still moved
            // and shown without it.
            if (prefab is null) continue;
            Quaternion rotation = GetScaffoldingRotation(record, records);
            // The rotation is in castle space; multiplying by the castle's own rotation on the
            // left turns it into world space.
            SceneObject created = SceneObject.Instantiate(prefab, at, Transform.Rotation * rotation);
            created.GetComponent<Scaffolding>()?.Init(isGate, record.SlotPosition, record.SlotLayer, record.IsPendingInitialBuild, animate);
            spawnedScaffoldings.Add(created);
        }
    }

    /// <summary>The turn of a new scaffolding in the castle's own space: the column's default, except
    /// that the middle and back middle cells face their first free neighbour (a half turn toward the back).</summary>
    public static Quaternion GetScaffoldingRotation(CastleSlotSaveData record, List<CastleSlotSaveData> records)
    {
        CastleSlotPosition slot = record.SlotPosition;
        if (slot is not (CastleSlotPosition.MiddleMiddle or CastleSlotPosition.MiddleBack)) return GetDefaultScaffoldingRotation(slot);
        List<CastleSlotPosition> free = GetFreeNeighbourSlotPositions(record, records);
        if (slot == CastleSlotPosition.MiddleMiddle)
        {
            if (free.Count == 0) return GetDefaultScaffoldingRotation(slot);
            // The back middle cell needs its own case: it lies in the middle column, whose default
            // is 0°, while facing it takes a half turn.
            return free[0] == CastleSlotPosition.MiddleBack ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : GetDefaultScaffoldingRotation(free[0]);
        }
        return free.Count == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : GetDefaultScaffoldingRotation(free[0]);
    }

    /// <summary>+90° about the vertical for the left column, 0° for the middle, −90° for the right.</summary>
    public static Quaternion GetDefaultScaffoldingRotation(CastleSlotPosition slotPosition)
    {
        int p = (int)slotPosition;
        if (p < 1 || p > 9) return Quaternion.Identity;
        // The remainder gives the column in a three-wide grid: position 4 gives 0 and +90°,
        // position 6 gives 2 and −90°.
        return ((p - 1) % 3) switch
        {
            0 => Quat.Euler(0f, 90f, 0f),
            1 => Quaternion.Identity,
            _ => Quat.Euler(0f, -90f, 0f),
        };
    }

    /// <summary>The neighbours of a record's cell that no record on the same layer takes, without the first None.</summary>
    public static List<CastleSlotPosition> GetFreeNeighbourSlotPositions(CastleSlotSaveData slotData, List<CastleSlotSaveData> saveSlotDatas)
    {
        // This list is edited in place, so it must not be one that other code relies on. Removal
        // keeps the neighbour order, which matters because GetScaffoldingRotation takes the first
        // entry.
        List<CastleSlotPosition> free = GetNeighbours(slotData.SlotPosition);
        foreach (CastleSlotSaveData other in saveSlotDatas)
            if (other is not null && other.SlotLayer == slotData.SlotLayer && free.Contains(other.SlotPosition)) free.Remove(other.SlotPosition);
        free.Remove(CastleSlotPosition.None);
        return free;
    }

    /// <summary>Shows only the scaffoldings of one grid row.</summary>
    public void ViewSlicedScaffolding(int depthLayer)
    {
        foreach (SceneObject so in spawnedScaffoldings)
        {
            if (so is null || !so.IsAlive || so.GetComponent<Scaffolding>() is not { } s) continue;
            int p = (int)s.CastleSlotPosition;
            // Positions 1 to 9 fall into rows 0 to 2, so position 5 is in row 1. Any other
            // position gets −1 and is hidden for each of those rows.
            int row = p is >= 1 and <= 9 ? (p - 1) / 3 : -1;
            so.SetActive(row == depthLayer);
        }
    }
}
