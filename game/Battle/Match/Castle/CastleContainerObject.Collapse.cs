using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

// Which cells stand and in which order falling cells come down. A cell stands while it is linked to
// a standing ground cell: the cell above or below always carries, a side neighbour only while it
// keeps the hanging-support share of its health. Falls are released in bands of world height,
// lowest first, so castles crumble from the bottom up; a hero dies when his cell starts to fall.
public sealed partial class CastleContainerObject
{
    [NoClone] readonly Dictionary<CollapseGroup, (CastleSlotPosition Pos, int Layer)> _groupToInfo = new(256);
    [NoClone] readonly Dictionary<(CastleSlotPosition, int), CollapseGroup> _infoToGroup = new(256);
    [NoClone] readonly HashSet<CollapseGroup> _collapsedGroups = new(256);
    [NoClone] readonly HashSet<CollapseGroup> _scheduledCollapseGroups = new(256);
    [NoClone] readonly HashSet<CollapseGroup> _weakenedGroups = new(256);
    [NoClone] readonly HashSet<CollapseGroup> _grounded = new(256);
    [NoClone] readonly Queue<CollapseGroup> _bfsQueue = new(128);
    [NoClone] readonly List<CollapseGroup> _neighbourBuffer = new(6);
    [NoClone] readonly List<CollapseGroup> _toCollapse = new(128);
    [NoClone] readonly List<CollapseRowWorkItem> _pendingCollapseRows = new(256);
    [NoClone] readonly List<CollapseRowWorkItem> _collapseRowBatch = new(32);
    [NoClone] Routine? _bottomUpCollapseRoutine;
    [NoClone] bool _collapseRowQueueDirty;
    [NoClone] float _collapseRowHeight = 1f;
    [NoClone] float _collapseRowOriginY;
    [NoClone] float _collapseForceMultiplier = 1f;
    [NoClone] float _hangingSupportThreshold01;
    [NoClone] WaitForSeconds? _collapseRowDelayYield;
    [NoClone] bool _isPropagatingCollapse;

    public void ConfigureBottomUpCollapse(CastleSpawnManager? spawnManager)
    {
        _collapseRowHeight = spawnManager is null ? 1f : MathF.Max(spawnManager.CollapseRowHeight, 0.01f);
        _collapseForceMultiplier = spawnManager is null ? 1f : MathF.Max(spawnManager.CollapseForceMultiplier, 0f);
        _hangingSupportThreshold01 = spawnManager is null ? 0f : Math.Clamp(spawnManager.HangingSupportThreshold01, 0f, 1f);
        Transform? anchor = Slots.FirstOrDefault(s => s is not null && s.IsAlive);
        _collapseRowOriginY = anchor?.Position.Y ?? Transform.Position.Y;
        float delay = spawnManager?.CollapseRowDelay ?? 0.02f;
        _collapseRowDelayYield = delay > 0f ? new WaitForSeconds(delay) : null;
    }

    public void RegisterGroup(CollapseGroup? group, CastleSlotPosition pos, int layerIdx)
    {
        if (group is null) return;
        _groupToInfo[group] = (pos, layerIdx);
        _infoToGroup[(pos, layerIdx)] = group;
    }

    public void UnregisterAllGroups()
    {
        if (_bottomUpCollapseRoutine is not null) StopRoutine(_bottomUpCollapseRoutine);
        _bottomUpCollapseRoutine = null;
        foreach (CollapseGroup group in CollapseGroups)
        {
            if (group is null || !group.IsAlive) continue;
            group.OnGroupCollapsed -= HandleGroupCollapsed;
            group.OnHealthChanged -= HandleGroupHealthChanged;
            group.SetCollapseRequestHandler(null);
        }
        CollapseGroups.Clear();
        _groupToInfo.Clear();
        _infoToGroup.Clear();
        _collapsedGroups.Clear();
        _weakenedGroups.Clear();
        _grounded.Clear();
        _scheduledCollapseGroups.Clear();
        _bfsQueue.Clear();
        _neighbourBuffer.Clear();
        _toCollapse.Clear();
        _pendingCollapseRows.Clear();
        _collapseRowBatch.Clear();
        _collapseRowQueueDirty = false;
        _isPropagatingCollapse = false;
    }

    public CollapseGroup? GetGroup(CastleSlotPosition pos, int layer) =>
        _infoToGroup.TryGetValue((pos, layer), out CollapseGroup? group) && group is not null && group.IsAlive ? group : null;

    public bool IsGroupCollapsed(CollapseGroup? group) =>
        group is null || !group.IsAlive || _collapsedGroups.Contains(group) || _scheduledCollapseGroups.Contains(group)
        || group.IsCollapseScheduled || group.IsCollapsed;

    /// <summary>Fills the buffer with the registered groups next to a group: the side neighbours on its
    /// layer (front, left, back, right), the group above, and from layer 1 up the group below.</summary>
    public void GetAdjacentGroupsNonAlloc(CollapseGroup group, List<CollapseGroup> buffer)
    {
        buffer.Clear();
        if (!_groupToInfo.TryGetValue(group, out var info)) return;
        foreach (CastleSlotPosition n in GetNeighbours(info.Pos))
            if (n != CastleSlotPosition.None && GetGroup(n, info.Layer) is { } side) buffer.Add(side);
        if (GetGroup(info.Pos, info.Layer + 1) is { } above) buffer.Add(above);
        if (info.Layer >= 1 && GetGroup(info.Pos, info.Layer - 1) is { } below) buffer.Add(below);
    }

    /// <summary>A side link carries while the holder keeps the hanging-support share of its health.</summary>
    public bool CanHoldSideNeighbour(CollapseGroup holder) =>
        _hangingSupportThreshold01 <= 0f || holder.MaxHp <= 0f || holder.Health01 >= _hangingSupportThreshold01;

    /// <summary>Every standing group linked to a standing ground group.</summary>
    public void BuildGroundedSet()
    {
        _grounded.Clear();
        _bfsQueue.Clear();
        foreach (CollapseGroup group in CollapseGroups)
        {
            if (group is null || !group.IsAlive || IsGroupCollapsed(group)) continue;
            if (_groupToInfo.TryGetValue(group, out var info) && info.Layer == 0 && _grounded.Add(group)) _bfsQueue.Enqueue(group);
        }
        while (_bfsQueue.Count > 0)
        {
            CollapseGroup holder = _bfsQueue.Dequeue();
            int holderLayer = _groupToInfo[holder].Layer;
            GetAdjacentGroupsNonAlloc(holder, _neighbourBuffer);
            foreach (CollapseGroup n in _neighbourBuffer)
            {
                if (n is null || !n.IsAlive || IsGroupCollapsed(n) || _grounded.Contains(n)) continue;
                if (_groupToInfo[n].Layer != holderLayer || CanHoldSideNeighbour(holder))
                {
                    _grounded.Add(n);
                    _bfsQueue.Enqueue(n);
                }
            }
        }
    }

    /// <summary>The groups' collapse request handler: schedules the group and everything that loses its
    /// footing with it for the row-by-row fall.</summary>
    public bool TryScheduleBottomUpCollapse(CollapseGroup requestedGroup, Vector3 hitPoint, bool killRemaining)
    {
        if (!bottomUpCollapseEnabled || requestedGroup is null || !IsActiveAndEnabled || !_groupToInfo.ContainsKey(requestedGroup)) return false;
        _isPropagatingCollapse = true;
        try
        {
            ScheduleGroupForBottomUpCollapse(requestedGroup, hitPoint, killRemaining);
            BuildGroundedSet();
            foreach (CollapseGroup group in CollapseGroups.ToArray())
                if (group is not null && group.IsAlive && !IsGroupCollapsed(group) && !_grounded.Contains(group))
                    ScheduleGroupForBottomUpCollapse(group, hitPoint, true);
        }
        finally
        {
            _isPropagatingCollapse = false;
        }
        if (_pendingCollapseRows.Count > 0 && _bottomUpCollapseRoutine is not { IsDone: false })
            _bottomUpCollapseRoutine = StartRoutine(ProcessBottomUpCollapseRows());
        return true;
    }

    public void ScheduleGroupForBottomUpCollapse(CollapseGroup group, Vector3 hitPoint, bool killRemaining)
    {
        if (group is null || !group.IsAlive || group.IsCollapsed) return;
        bool accepted = group.PrepareScheduledCollapse(hitPoint, killRemaining);
        if (_scheduledCollapseGroups.Contains(group) || !accepted) return;
        _scheduledCollapseGroups.Add(group);
        if (group.PreparedCollapseRowCount == 0)
        {
            group.ReleaseScheduledCollapseWithoutRows();
            _scheduledCollapseGroups.Remove(group);
            return;
        }
        for (int row = 0; row < group.PreparedCollapseRowCount; row++)
            _pendingCollapseRows.Add(new CollapseRowWorkItem(group, row, group.GetPreparedCollapseRowHeightStep(row)));
        _collapseRowQueueDirty = true;
    }

    public static int CompareCollapseRowsHighestFirst(CollapseRowWorkItem a, CollapseRowWorkItem b) => b.heightStep.CompareTo(a.heightStep);

    /// <summary>Releases the pending rows band by band, lowest band first, waiting one row delay per band step.</summary>
    public IEnumerator ProcessBottomUpCollapseRows()
    {
        while (true)
        {
            if (_pendingCollapseRows.Count == 0)
            {
                _collapseRowBatch.Clear();
                _bottomUpCollapseRoutine = null;
                yield break;
            }
            SortPendingRows();
            _collapseRowBatch.Clear();
            int band = _pendingCollapseRows[^1].heightStep;
            while (_pendingCollapseRows.Count > 0 && _pendingCollapseRows[^1].heightStep == band)
            {
                _collapseRowBatch.Add(_pendingCollapseRows[^1]);
                _pendingCollapseRows.RemoveAt(_pendingCollapseRows.Count - 1);
            }
            foreach (CollapseRowWorkItem item in _collapseRowBatch)
            {
                if (item.group is null || !item.group.IsAlive || item.group.ReleasePreparedCollapseRow(item.rowIndex))
                    _scheduledCollapseGroups.Remove(item.group!);
            }
            if (_pendingCollapseRows.Count == 0) continue;
            SortPendingRows();
            int steps = Math.Max(_pendingCollapseRows[^1].heightStep - band, 1);
            if (_collapseRowDelayYield is null) continue;
            for (int i = 0; i < steps; i++) yield return _collapseRowDelayYield;
        }
    }

    void SortPendingRows()
    {
        if (!_collapseRowQueueDirty) return;
        _pendingCollapseRows.Sort(CompareCollapseRowsHighestFirst);
        _collapseRowQueueDirty = false;
    }

    /// <summary>Makes every standing group that is no longer grounded fall, until none is left.</summary>
    public void CollapseAllUngrounded(Vector3 hitPoint, bool killRemaining)
    {
        while (true)
        {
            BuildGroundedSet();
            _toCollapse.Clear();
            foreach (CollapseGroup group in CollapseGroups)
                if (group is not null && group.IsAlive && !IsGroupCollapsed(group) && !_grounded.Contains(group)) _toCollapse.Add(group);
            if (_toCollapse.Count == 0) return;
            foreach (CollapseGroup group in _toCollapse.ToArray())
            {
                if (IsGroupCollapsed(group)) continue;
                group.ForceCollapseExternal(hitPoint, killRemaining);
                _collapsedGroups.Add(group);
            }
        }
    }

    public void HandleGroupHealthChanged(CollapseGroup group, float deltaHp, float health01)
    {
        if (_hangingSupportThreshold01 <= 0f || IsBuilding || health01 >= _hangingSupportThreshold01 || _isPropagatingCollapse) return;
        if (IsGroupCollapsed(group) || !_weakenedGroups.Add(group)) return;
        Propagate(group);
    }

    public void HandleGroupCollapsed(CollapseGroup group)
    {
        CheckHeroDeathOnCollapse(group);
        _collapsedGroups.Add(group);
        if (_scheduledCollapseGroups.Contains(group) || _isPropagatingCollapse) return;
        Propagate(group);
    }

    void Propagate(CollapseGroup group)
    {
        _isPropagatingCollapse = true;
        try { CollapseAllUngrounded(group.Transform.Position, true); }
        finally { _isPropagatingCollapse = false; }
    }

    /// <summary>The hero on a falling cell dies at once: the fall alone decides, not the damage.</summary>
    public void CheckHeroDeathOnCollapse(CollapseGroup group)
    {
        if (group is null || !group.IsCollapsed || !_groupToInfo.TryGetValue(group, out var info)) return;
        m_CastleSpawnManager.Value?.GetHeroContainer(info.Pos, info.Layer, _teamIdx)?.KillInstant();
    }

    /// <summary>A cell without a hero on it gets a breakable ceiling; the ceiling over a hero stays structure.</summary>
    public void PromoteCeilingIfNoHero(CollapseGroup group, int teamIdx, CastleSlotPosition pos, int layer)
    {
        if (m_CastleSpawnManager.Value is not { } spawner) return;
        if (spawner.GetHeroOnSlot(pos, layer, teamIdx) is not null) return;
        group.PromoteCeilingToChunks(m_MatchFlow.Value?.CeilingHpMultiplier ?? 1f);
    }

    /// <summary>A dead hero may come back on a cell whose group stands with hit points left.</summary>
    public bool CanReviveHeroAt(CastleSlotPosition position, int layer) =>
        GetGroup(position, layer) is { } group && !IsGroupCollapsed(group) && group.CurrentHp > 0f;
}
