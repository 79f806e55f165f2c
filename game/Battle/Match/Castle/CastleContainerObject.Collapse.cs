using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

// Which cells stand and in which order falling cells come down: kept by CastleCollapse.
public sealed partial class CastleContainerObject : ICollapsingCastle
{
    [NoClone] CastleCollapse? _collapse;

    CastleCollapse Collapse => _collapse ??= new CastleCollapse(this);

    List<CollapseGroup> ICollapsingCastle.Groups => CollapseGroups;

    bool ICollapsingCastle.MayCollapseBottomUp => bottomUpCollapseEnabled && IsActiveAndEnabled;

    void ICollapsingCastle.KillHeroOnCell(CastleSlotPosition pos, int layer) =>
        _castleSpawnManager.Value?.GetHeroContainer(pos, layer, _teamIdx)?.KillInstant();

    public void ConfigureBottomUpCollapse(CastleSpawnManager? spawnManager) =>
        Collapse.Configure(spawnManager, Slots.FirstOrDefault(s => s is not null && s.IsAlive)?.Position.Y ?? Transform.Position.Y);

    public void RegisterGroup(CollapseGroup? group, CastleSlotPosition pos, int layerIdx)
    {
        if (group is not null) Collapse.Register(group, pos, layerIdx);
    }

    public void UnregisterAllGroups()
    {
        Collapse.Clear();
        foreach (CollapseGroup group in CollapseGroups)
            if (group is not null && group.IsAlive) Release(group);
        CollapseGroups.Clear();
    }

    /// <summary>The castle stops listening to the group.</summary>
    void Release(CollapseGroup group)
    {
        group.OnGroupCollapsed -= HandleGroupCollapsed;
        group.OnHealthChanged -= HandleGroupHealthChanged;
        group.SetCollapseRequestHandler(null);
    }

    public CollapseGroup? GetGroup(CastleSlotPosition pos, int layer) => Collapse.GetGroup(pos, layer);

    public bool IsGroupCollapsed(CollapseGroup? group) => Collapse.IsCollapsed(group);

    /// <summary>Fills the buffer with the registered groups next to a group: the side neighbours on its
    /// layer (front, left, back, right), the group above, and from layer 1 up the group below.</summary>
    public void GetAdjacentGroupsNonAlloc(CollapseGroup group, List<CollapseGroup> buffer) => Collapse.GetAdjacent(group, buffer);

    public bool CanHoldSideNeighbour(CollapseGroup holder) => Collapse.CanHoldSideNeighbour(holder);

    public void BuildGroundedSet() => Collapse.BuildGroundedSet();

    public bool TryScheduleBottomUpCollapse(CollapseGroup requestedGroup, Vector3 hitPoint, bool killRemaining) =>
        Collapse.TryScheduleBottomUp(requestedGroup, hitPoint, killRemaining);

    public void ScheduleGroupForBottomUpCollapse(CollapseGroup group, Vector3 hitPoint, bool killRemaining) => Collapse.Schedule(group, hitPoint, killRemaining);

    public static int CompareCollapseRowsHighestFirst(CollapseRowWorkItem a, CollapseRowWorkItem b) => CastleCollapse.CompareRowsHighestFirst(a, b);

    public IEnumerator ProcessBottomUpCollapseRows() => Collapse.ReleaseRows();

    public void CollapseAllUngrounded(Vector3 hitPoint, bool killRemaining) => Collapse.CollapseAllUngrounded(hitPoint, killRemaining);

    public void HandleGroupHealthChanged(CollapseGroup group, float deltaHp, float health01) => Collapse.OnGroupHealthChanged(group, health01);

    public void HandleGroupCollapsed(CollapseGroup group) => Collapse.OnGroupCollapsed(group);

    public void CheckHeroDeathOnCollapse(CollapseGroup group) => Collapse.KillHeroOnCollapse(group);

    /// <summary>A cell without a hero on it gets a breakable ceiling; the ceiling over a hero stays structure.</summary>
    public void PromoteCeilingIfNoHero(CollapseGroup group, int teamIdx, CastleSlotPosition pos, int layer)
    {
        if (_castleSpawnManager.Value is not { } spawner) return;
        if (spawner.GetHeroOnSlot(pos, layer, teamIdx) is not null) return;
        group.PromoteCeilingToChunks(_matchFlow.Value?.CeilingHpMultiplier ?? 1f);
    }

    /// <summary>A dead hero may come back on a cell whose group stands with hit points left.</summary>
    public bool CanReviveHeroAt(CastleSlotPosition position, int layer) =>
        GetGroup(position, layer) is { } group && !IsGroupCollapsed(group) && group.CurrentHp > 0f;
}
