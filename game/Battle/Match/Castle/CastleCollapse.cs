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
    readonly Dictionary<CollapseGroup, (CastleSlotPosition Pos, int Layer)> m_GroupToCell = new(256);
    readonly Dictionary<(CastleSlotPosition, int), CollapseGroup> m_CellToGroup = new(256);
    readonly HashSet<CollapseGroup> m_Collapsed = new(256);
    readonly HashSet<CollapseGroup> m_Scheduled = new(256);
    readonly HashSet<CollapseGroup> m_Weakened = new(256);
    readonly HashSet<CollapseGroup> m_Grounded = new(256);
    readonly Queue<CollapseGroup> m_Search = new(128);
    readonly List<CollapseGroup> m_Neighbours = new(6);
    readonly List<CollapseGroup> m_ToCollapse = new(128);
    readonly List<CollapseRowWorkItem> m_PendingRows = new(256);
    readonly List<CollapseRowWorkItem> m_RowBatch = new(32);
    Routine? m_RowRoutine;
    bool m_RowsDirty;
    float m_RowHeight = 1f;
    float m_RowOriginY;
    float m_ForceMultiplier = 1f;
    float m_HangingSupportThreshold01;
    WaitForSeconds? m_RowDelay;
    bool m_Propagating;

    /// <summary>The registered groups by cell.</summary>
    public IReadOnlyDictionary<(CastleSlotPosition, int), CollapseGroup> Cells => m_CellToGroup;

    public IEnumerable<CollapseGroup> RegisteredGroups => m_GroupToCell.Keys;

    /// <summary>Takes the spawn manager's fall settings; rows are counted from <paramref name="rowOriginY"/>.</summary>
    public void Configure(CastleSpawnManager? spawnManager, float rowOriginY)
    {
        m_RowHeight = spawnManager is null ? 1f : MathF.Max(spawnManager.CollapseRowHeight, 0.01f);
        m_ForceMultiplier = spawnManager is null ? 1f : MathF.Max(spawnManager.CollapseForceMultiplier, 0f);
        m_HangingSupportThreshold01 = spawnManager is null ? 0f : Math.Clamp(spawnManager.HangingSupportThreshold01, 0f, 1f);
        m_RowOriginY = rowOriginY;
        float delay = spawnManager?.CollapseRowDelay ?? 0.02f;
        m_RowDelay = delay > 0f ? new WaitForSeconds(delay) : null;
    }

    /// <summary>A built group learns the rows it falls in.</summary>
    public void Prepare(CollapseGroup group) => group.ConfigureCollapseRows(m_RowHeight, m_RowOriginY, m_ForceMultiplier);

    public void NoteCollapsed(CollapseGroup group) => m_Collapsed.Add(group);

    public void Register(CollapseGroup group, CastleSlotPosition pos, int layer)
    {
        m_GroupToCell[group] = (pos, layer);
        m_CellToGroup[(pos, layer)] = group;
    }

    /// <summary>Forgets the cell; its group, when one lived there, is returned for the castle to let go of.</summary>
    public CollapseGroup? Forget(CastleSlotPosition pos, int layer)
    {
        CollapseGroup? live = null;
        if (m_CellToGroup.TryGetValue((pos, layer), out CollapseGroup? group) && group is not null && group.IsAlive)
        {
            m_GroupToCell.Remove(group);
            m_Collapsed.Remove(group);
            m_Weakened.Remove(group);
            live = group;
        }
        m_CellToGroup.Remove((pos, layer));
        return live;
    }

    /// <summary>Stops the falls and forgets every group.</summary>
    public void Clear()
    {
        if (m_RowRoutine is not null) castle.StopRoutine(m_RowRoutine);
        m_RowRoutine = null;
        m_GroupToCell.Clear();
        m_CellToGroup.Clear();
        m_Collapsed.Clear();
        m_Weakened.Clear();
        m_Grounded.Clear();
        m_Scheduled.Clear();
        m_Search.Clear();
        m_Neighbours.Clear();
        m_ToCollapse.Clear();
        m_PendingRows.Clear();
        m_RowBatch.Clear();
        m_RowsDirty = false;
        m_Propagating = false;
    }

    public CollapseGroup? GetGroup(CastleSlotPosition pos, int layer) =>
        m_CellToGroup.TryGetValue((pos, layer), out CollapseGroup? group) && group is not null && group.IsAlive ? group : null;

    public bool IsCollapsed(CollapseGroup? group) =>
        group is null || !group.IsAlive || m_Collapsed.Contains(group) || m_Scheduled.Contains(group)
        || group.IsCollapseScheduled || group.IsCollapsed;

    /// <summary>Fills the buffer with the registered groups next to a group: the side neighbours on its
    /// layer (front, left, back, right), the group above, and from layer 1 up the group below.</summary>
    public void GetAdjacent(CollapseGroup group, List<CollapseGroup> buffer)
    {
        buffer.Clear();
        if (!m_GroupToCell.TryGetValue(group, out var cell)) return;
        foreach (CastleSlotPosition n in CastleContainerObject.GetNeighbours(cell.Pos))
            if (n != CastleSlotPosition.None && GetGroup(n, cell.Layer) is { } side) buffer.Add(side);
        if (GetGroup(cell.Pos, cell.Layer + 1) is { } above) buffer.Add(above);
        if (cell.Layer >= 1 && GetGroup(cell.Pos, cell.Layer - 1) is { } below) buffer.Add(below);
    }

    /// <summary>A side link carries while the holder keeps the hanging-support share of its health.</summary>
    public bool CanHoldSideNeighbour(CollapseGroup holder) =>
        m_HangingSupportThreshold01 <= 0f || holder.MaxHp <= 0f || holder.Health01 >= m_HangingSupportThreshold01;

    /// <summary>Every standing group linked to a standing ground group.</summary>
    public void BuildGroundedSet()
    {
        m_Grounded.Clear();
        m_Search.Clear();
        foreach (CollapseGroup group in castle.Groups)
        {
            if (group is null || !group.IsAlive || IsCollapsed(group)) continue;
            if (m_GroupToCell.TryGetValue(group, out var cell) && cell.Layer == 0 && m_Grounded.Add(group)) m_Search.Enqueue(group);
        }
        while (m_Search.Count > 0)
        {
            CollapseGroup holder = m_Search.Dequeue();
            int holderLayer = m_GroupToCell[holder].Layer;
            GetAdjacent(holder, m_Neighbours);
            foreach (CollapseGroup n in m_Neighbours)
            {
                if (n is null || !n.IsAlive || IsCollapsed(n) || m_Grounded.Contains(n)) continue;
                if (m_GroupToCell[n].Layer != holderLayer || CanHoldSideNeighbour(holder))
                {
                    m_Grounded.Add(n);
                    m_Search.Enqueue(n);
                }
            }
        }
    }

    /// <summary>The groups' collapse request handler: schedules the group and everything that loses its
    /// footing with it for the row-by-row fall.</summary>
    public bool TryScheduleBottomUp(CollapseGroup requestedGroup, Vector3 hitPoint, bool killRemaining)
    {
        if (!castle.MayCollapseBottomUp || requestedGroup is null || !m_GroupToCell.ContainsKey(requestedGroup)) return false;
        m_Propagating = true;
        try
        {
            Schedule(requestedGroup, hitPoint, killRemaining);
            BuildGroundedSet();
            foreach (CollapseGroup group in castle.Groups.ToArray())
                if (group is not null && group.IsAlive && !IsCollapsed(group) && !m_Grounded.Contains(group))
                    Schedule(group, hitPoint, true);
        }
        finally
        {
            m_Propagating = false;
        }
        if (m_PendingRows.Count > 0 && m_RowRoutine is not { IsDone: false })
            m_RowRoutine = castle.StartRoutine(ReleaseRows());
        return true;
    }

    public void Schedule(CollapseGroup group, Vector3 hitPoint, bool killRemaining)
    {
        if (group is null || !group.IsAlive || group.IsCollapsed) return;
        bool accepted = group.PrepareScheduledCollapse(hitPoint, killRemaining);
        if (m_Scheduled.Contains(group) || !accepted) return;
        m_Scheduled.Add(group);
        if (group.PreparedCollapseRowCount == 0)
        {
            group.ReleaseScheduledCollapseWithoutRows();
            m_Scheduled.Remove(group);
            return;
        }
        for (int row = 0; row < group.PreparedCollapseRowCount; row++)
            m_PendingRows.Add(new CollapseRowWorkItem(group, row, group.GetPreparedCollapseRowHeightStep(row)));
        m_RowsDirty = true;
    }

    public static int CompareRowsHighestFirst(CollapseRowWorkItem a, CollapseRowWorkItem b) => b.heightStep.CompareTo(a.heightStep);

    /// <summary>Releases the pending rows band by band, lowest band first, waiting one row delay per band step.</summary>
    public IEnumerator ReleaseRows()
    {
        while (true)
        {
            if (m_PendingRows.Count == 0)
            {
                m_RowBatch.Clear();
                m_RowRoutine = null;
                yield break;
            }
            SortPendingRows();
            m_RowBatch.Clear();
            int band = m_PendingRows[^1].heightStep;
            while (m_PendingRows.Count > 0 && m_PendingRows[^1].heightStep == band)
            {
                m_RowBatch.Add(m_PendingRows[^1]);
                m_PendingRows.RemoveAt(m_PendingRows.Count - 1);
            }
            foreach (CollapseRowWorkItem item in m_RowBatch)
            {
                if (item.group is null || !item.group.IsAlive || item.group.ReleasePreparedCollapseRow(item.rowIndex))
                    m_Scheduled.Remove(item.group!);
            }
            if (m_PendingRows.Count == 0) continue;
            SortPendingRows();
            int steps = Math.Max(m_PendingRows[^1].heightStep - band, 1);
            if (m_RowDelay is null) continue;
            for (int i = 0; i < steps; i++) yield return m_RowDelay;
        }
    }

    void SortPendingRows()
    {
        if (!m_RowsDirty) return;
        m_PendingRows.Sort(CompareRowsHighestFirst);
        m_RowsDirty = false;
    }

    /// <summary>Makes every standing group that is no longer grounded fall, until none is left.</summary>
    public void CollapseAllUngrounded(Vector3 hitPoint, bool killRemaining)
    {
        while (true)
        {
            BuildGroundedSet();
            m_ToCollapse.Clear();
            foreach (CollapseGroup group in castle.Groups)
                if (group is not null && group.IsAlive && !IsCollapsed(group) && !m_Grounded.Contains(group)) m_ToCollapse.Add(group);
            if (m_ToCollapse.Count == 0) return;
            foreach (CollapseGroup group in m_ToCollapse.ToArray())
            {
                if (IsCollapsed(group)) continue;
                group.ForceCollapseExternal(hitPoint, killRemaining);
                m_Collapsed.Add(group);
            }
        }
    }

    public void OnGroupHealthChanged(CollapseGroup group, float health01)
    {
        if (m_HangingSupportThreshold01 <= 0f || castle.IsBuilding || health01 >= m_HangingSupportThreshold01 || m_Propagating) return;
        if (IsCollapsed(group) || !m_Weakened.Add(group)) return;
        Propagate(group);
    }

    public void OnGroupCollapsed(CollapseGroup group)
    {
        KillHeroOnCollapse(group);
        m_Collapsed.Add(group);
        if (m_Scheduled.Contains(group) || m_Propagating) return;
        Propagate(group);
    }

    void Propagate(CollapseGroup group)
    {
        m_Propagating = true;
        try { CollapseAllUngrounded(group.Transform.Position, true); }
        finally { m_Propagating = false; }
    }

    /// <summary>The hero on a falling cell dies at once: the fall alone decides, not the damage.</summary>
    public void KillHeroOnCollapse(CollapseGroup group)
    {
        if (group is null || !group.IsCollapsed || !m_GroupToCell.TryGetValue(group, out var cell)) return;
        castle.KillHeroOnCell(cell.Pos, cell.Layer);
    }
}
