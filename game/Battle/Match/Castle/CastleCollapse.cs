using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>What the collapse of a castle asks of the castle it runs in.</summary>
internal interface ICollapsingCastle
{
    /// <summary>The castle's standing groups, in the order they were built.</summary>
    List<CollapseGroup> Groups { get; }

    bool IsBuilding { get; }

    /// <summary>Falls are released row by row now (the castle is live and has the bottom-up fall on).</summary>
    bool MayCollapseBottomUp { get; }

    /// <summary>The hero standing on that cell dies at once.</summary>
    void KillHeroOnCell(CastleSlotPosition pos, int layer);

    Routine StartRoutine(IEnumerator routine);

    void StopRoutine(Routine? routine);
}

/// <summary>
/// Which cells of one castle stand and in which order falling cells come down. A cell stands while it is
/// linked to a standing ground cell: the cell above or below always carries, a side neighbour only while
/// it keeps the hanging-support share of its health. Falls are released in bands of world height, lowest
/// first, so castles crumble from the bottom up; a hero dies when his cell starts to fall.
/// </summary>
internal sealed class CastleCollapse(ICollapsingCastle castle)
{
    readonly Dictionary<CollapseGroup, (CastleSlotPosition Pos, int Layer)> _groupToCell = new(256);
    readonly Dictionary<(CastleSlotPosition, int), CollapseGroup> _cellToGroup = new(256);
    readonly HashSet<CollapseGroup> _collapsed = new(256);
    readonly HashSet<CollapseGroup> _scheduled = new(256);
    readonly HashSet<CollapseGroup> _weakened = new(256);
    readonly HashSet<CollapseGroup> _grounded = new(256);
    readonly Queue<CollapseGroup> _search = new(128);
    readonly List<CollapseGroup> _neighbours = new(6);
    readonly List<CollapseGroup> _toCollapse = new(128);
    readonly List<CollapseRowWorkItem> _pendingRows = new(256);
    readonly List<CollapseRowWorkItem> _rowBatch = new(32);
    Routine? _rowRoutine;
    bool _rowsDirty;
    float _rowHeight = 1f;
    float _rowOriginY;
    float _forceMultiplier = 1f;
    float _hangingSupportThreshold01;
    WaitForSeconds? _rowDelay;
    bool _propagating;

    /// <summary>The registered groups by cell.</summary>
    public IReadOnlyDictionary<(CastleSlotPosition, int), CollapseGroup> Cells => _cellToGroup;

    public IEnumerable<CollapseGroup> RegisteredGroups => _groupToCell.Keys;

    /// <summary>Takes the spawn manager's fall settings; rows are counted from <paramref name="rowOriginY"/>.</summary>
    public void Configure(CastleSpawnManager? spawnManager, float rowOriginY)
    {
        _rowHeight = spawnManager is null ? 1f : MathF.Max(spawnManager.CollapseRowHeight, 0.01f);
        _forceMultiplier = spawnManager is null ? 1f : MathF.Max(spawnManager.CollapseForceMultiplier, 0f);
        _hangingSupportThreshold01 = spawnManager is null ? 0f : Math.Clamp(spawnManager.HangingSupportThreshold01, 0f, 1f);
        _rowOriginY = rowOriginY;
        float delay = spawnManager?.CollapseRowDelay ?? 0.02f;
        _rowDelay = delay > 0f ? new WaitForSeconds(delay) : null;
    }

    /// <summary>A built group learns the rows it falls in.</summary>
    public void Prepare(CollapseGroup group) => group.ConfigureCollapseRows(_rowHeight, _rowOriginY, _forceMultiplier);

    public void NoteCollapsed(CollapseGroup group) => _collapsed.Add(group);

    public void Register(CollapseGroup group, CastleSlotPosition pos, int layer)
    {
        _groupToCell[group] = (pos, layer);
        _cellToGroup[(pos, layer)] = group;
    }

    /// <summary>Forgets the cell; its group, when one lived there, is returned for the castle to let go of.</summary>
    public CollapseGroup? Forget(CastleSlotPosition pos, int layer)
    {
        CollapseGroup? live = null;
        if (_cellToGroup.TryGetValue((pos, layer), out CollapseGroup? group) && group is not null && group.IsAlive)
        {
            _groupToCell.Remove(group);
            _collapsed.Remove(group);
            _weakened.Remove(group);
            live = group;
        }
        _cellToGroup.Remove((pos, layer));
        return live;
    }

    /// <summary>Stops the falls and forgets every group.</summary>
    public void Clear()
    {
        if (_rowRoutine is not null) castle.StopRoutine(_rowRoutine);
        _rowRoutine = null;
        _groupToCell.Clear();
        _cellToGroup.Clear();
        _collapsed.Clear();
        _weakened.Clear();
        _grounded.Clear();
        _scheduled.Clear();
        _search.Clear();
        _neighbours.Clear();
        _toCollapse.Clear();
        _pendingRows.Clear();
        _rowBatch.Clear();
        _rowsDirty = false;
        _propagating = false;
    }

    public CollapseGroup? GetGroup(CastleSlotPosition pos, int layer) =>
        _cellToGroup.TryGetValue((pos, layer), out CollapseGroup? group) && group is not null && group.IsAlive ? group : null;

    public bool IsCollapsed(CollapseGroup? group) =>
        group is null || !group.IsAlive || _collapsed.Contains(group) || _scheduled.Contains(group)
        || group.IsCollapseScheduled || group.IsCollapsed;

    /// <summary>Fills the buffer with the registered groups next to a group: the side neighbours on its
    /// layer (front, left, back, right), the group above, and from layer 1 up the group below.</summary>
    public void GetAdjacent(CollapseGroup group, List<CollapseGroup> buffer)
    {
        buffer.Clear();
        if (!_groupToCell.TryGetValue(group, out var cell)) return;
        foreach (CastleSlotPosition n in CastleContainerObject.GetNeighbours(cell.Pos))
            if (n != CastleSlotPosition.None && GetGroup(n, cell.Layer) is { } side) buffer.Add(side);
        if (GetGroup(cell.Pos, cell.Layer + 1) is { } above) buffer.Add(above);
        if (cell.Layer >= 1 && GetGroup(cell.Pos, cell.Layer - 1) is { } below) buffer.Add(below);
    }

    /// <summary>A side link carries while the holder keeps the hanging-support share of its health.</summary>
    public bool CanHoldSideNeighbour(CollapseGroup holder) =>
        _hangingSupportThreshold01 <= 0f || holder.MaxHp <= 0f || holder.Health01 >= _hangingSupportThreshold01;

    /// <summary>Every standing group linked to a standing ground group.</summary>
    public void BuildGroundedSet()
    {
        _grounded.Clear();
        _search.Clear();
        foreach (CollapseGroup group in castle.Groups)
        {
            if (group is null || !group.IsAlive || IsCollapsed(group)) continue;
            if (_groupToCell.TryGetValue(group, out var cell) && cell.Layer == 0 && _grounded.Add(group)) _search.Enqueue(group);
        }
        while (_search.Count > 0)
        {
            CollapseGroup holder = _search.Dequeue();
            int holderLayer = _groupToCell[holder].Layer;
            GetAdjacent(holder, _neighbours);
            foreach (CollapseGroup n in _neighbours)
            {
                if (n is null || !n.IsAlive || IsCollapsed(n) || _grounded.Contains(n)) continue;
                if (_groupToCell[n].Layer != holderLayer || CanHoldSideNeighbour(holder))
                {
                    _grounded.Add(n);
                    _search.Enqueue(n);
                }
            }
        }
    }

    /// <summary>The groups' collapse request handler: schedules the group and everything that loses its
    /// footing with it for the row-by-row fall.</summary>
    public bool TryScheduleBottomUp(CollapseGroup requestedGroup, Vector3 hitPoint, bool killRemaining)
    {
        if (!castle.MayCollapseBottomUp || requestedGroup is null || !_groupToCell.ContainsKey(requestedGroup)) return false;
        _propagating = true;
        try
        {
            Schedule(requestedGroup, hitPoint, killRemaining);
            BuildGroundedSet();
            foreach (CollapseGroup group in castle.Groups.ToArray())
                if (group is not null && group.IsAlive && !IsCollapsed(group) && !_grounded.Contains(group))
                    Schedule(group, hitPoint, true);
        }
        finally
        {
            _propagating = false;
        }
        if (_pendingRows.Count > 0 && _rowRoutine is not { IsDone: false })
            _rowRoutine = castle.StartRoutine(ReleaseRows());
        return true;
    }

    public void Schedule(CollapseGroup group, Vector3 hitPoint, bool killRemaining)
    {
        if (group is null || !group.IsAlive || group.IsCollapsed) return;
        bool accepted = group.PrepareScheduledCollapse(hitPoint, killRemaining);
        if (_scheduled.Contains(group) || !accepted) return;
        _scheduled.Add(group);
        if (group.PreparedCollapseRowCount == 0)
        {
            group.ReleaseScheduledCollapseWithoutRows();
            _scheduled.Remove(group);
            return;
        }
        for (int row = 0; row < group.PreparedCollapseRowCount; row++)
            _pendingRows.Add(new CollapseRowWorkItem(group, row, group.GetPreparedCollapseRowHeightStep(row)));
        _rowsDirty = true;
    }

    public static int CompareRowsHighestFirst(CollapseRowWorkItem a, CollapseRowWorkItem b) => b.heightStep.CompareTo(a.heightStep);

    /// <summary>Releases the pending rows band by band, lowest band first, waiting one row delay per band step.</summary>
    public IEnumerator ReleaseRows()
    {
        while (true)
        {
            if (_pendingRows.Count == 0)
            {
                _rowBatch.Clear();
                _rowRoutine = null;
                yield break;
            }
            SortPendingRows();
            _rowBatch.Clear();
            int band = _pendingRows[^1].heightStep;
            while (_pendingRows.Count > 0 && _pendingRows[^1].heightStep == band)
            {
                _rowBatch.Add(_pendingRows[^1]);
                _pendingRows.RemoveAt(_pendingRows.Count - 1);
            }
            foreach (CollapseRowWorkItem item in _rowBatch)
            {
                if (item.group is null || !item.group.IsAlive || item.group.ReleasePreparedCollapseRow(item.rowIndex))
                    _scheduled.Remove(item.group!);
            }
            if (_pendingRows.Count == 0) continue;
            SortPendingRows();
            int steps = Math.Max(_pendingRows[^1].heightStep - band, 1);
            if (_rowDelay is null) continue;
            for (int i = 0; i < steps; i++) yield return _rowDelay;
        }
    }

    void SortPendingRows()
    {
        if (!_rowsDirty) return;
        _pendingRows.Sort(CompareRowsHighestFirst);
        _rowsDirty = false;
    }

    /// <summary>Makes every standing group that is no longer grounded fall, until none is left.</summary>
    public void CollapseAllUngrounded(Vector3 hitPoint, bool killRemaining)
    {
        while (true)
        {
            BuildGroundedSet();
            _toCollapse.Clear();
            foreach (CollapseGroup group in castle.Groups)
                if (group is not null && group.IsAlive && !IsCollapsed(group) && !_grounded.Contains(group)) _toCollapse.Add(group);
            if (_toCollapse.Count == 0) return;
            foreach (CollapseGroup group in _toCollapse.ToArray())
            {
                if (IsCollapsed(group)) continue;
                group.ForceCollapseExternal(hitPoint, killRemaining);
                _collapsed.Add(group);
            }
        }
    }

    public void OnGroupHealthChanged(CollapseGroup group, float health01)
    {
        if (_hangingSupportThreshold01 <= 0f || castle.IsBuilding || health01 >= _hangingSupportThreshold01 || _propagating) return;
        if (IsCollapsed(group) || !_weakened.Add(group)) return;
        Propagate(group);
    }

    public void OnGroupCollapsed(CollapseGroup group)
    {
        KillHeroOnCollapse(group);
        _collapsed.Add(group);
        if (_scheduled.Contains(group) || _propagating) return;
        Propagate(group);
    }

    void Propagate(CollapseGroup group)
    {
        _propagating = true;
        try { CollapseAllUngrounded(group.Transform.Position, true); }
        finally { _propagating = false; }
    }

    /// <summary>The hero on a falling cell dies at once: the fall alone decides, not the damage.</summary>
    public void KillHeroOnCollapse(CollapseGroup group)
    {
        if (group is null || !group.IsCollapsed || !_groupToCell.TryGetValue(group, out var cell)) return;
        castle.KillHeroOnCell(cell.Pos, cell.Layer);
    }
}
