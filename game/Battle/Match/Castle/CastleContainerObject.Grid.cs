using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

// The grid questions: neighbours, occupancy, world positions, the gate column, the cell that holds a
// point and the roof variant of a cell. None of them changes state.
public sealed partial class CastleContainerObject
{
    /// <summary>The four neighbours in the order front, left, back, right; None where the grid ends;
    /// empty for None or any value outside the grid.</summary>
    public static List<CastleSlotPosition> GetNeighbours(CastleSlotPosition slotPos)
    {
        int p = (int)slotPos;
        if (p < 1 || p > 9) return new List<CastleSlotPosition>();
        int row = (p - 1) / 3, col = (p - 1) % 3;
        return
        [
            row > 0 ? (CastleSlotPosition)(p - 3) : CastleSlotPosition.None,
            col > 0 ? (CastleSlotPosition)(p - 1) : CastleSlotPosition.None,
            row < 2 ? (CastleSlotPosition)(p + 3) : CastleSlotPosition.None,
            col < 2 ? (CastleSlotPosition)(p + 1) : CastleSlotPosition.None,
        ];
    }

    /// <summary>The direction of neighbour <paramref name="index"/> of <see cref="GetNeighbours"/> in the
    /// castle's own space. The front row faces the castle's forward (+Z); left and right are seen from
    /// in front of the castle, so the left column lies at +X. A piece facing neighbour 0, 1, 2 or 3 is
    /// thus turned by 0°, 90°, 180° or −90°.</summary>
    public static Vector3 NeighbourDirection(int index) => index switch
    {
        0 => Vector3.UnitZ,
        1 => Vector3.UnitX,
        2 => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>The side a wall piece facing neighbour <paramref name="index"/> records: the layer
    /// assembly names the four neighbours front, right, back and left.</summary>
    public static CellDirection NeighbourCellDirection(int index) => index switch
    {
        0 => CellDirection.Front,
        1 => CellDirection.Right,
        2 => CellDirection.Back,
        _ => CellDirection.Left,
    };

    /// <summary>The anchor position of a cell in the castle's own space (layer 0).</summary>
    public static Vector3 CellLocalPosition(CastleSlotPosition pos)
    {
        var (x, z) = GetSlotCoordiantes(pos);
        return new Vector3((1 - x) * LayerHeight, 0f, (1 - z) * LayerHeight);
    }

    public bool isOccupied(CastleSlotPosition slotPos, int layer) =>
        slotPos >= CastleSlotPosition.LeftFront && layer >= 0 && layer < (Column(slotPos)?.CastleSlotDataLayer?.Length ?? 0);

    public CastleSlotPosition GetGatePos()
    {
        if (isOccupied(CastleSlotPosition.MiddleFront, 0)) return CastleSlotPosition.MiddleFront;
        if (isOccupied(CastleSlotPosition.MiddleMiddle, 0)) return CastleSlotPosition.MiddleMiddle;
        return CastleSlotPosition.MiddleBack;
    }

    /// <summary>The world point of a cell; with <paramref name="applyGateOffset"/> the gate cell's
    /// point moves back from the gate.</summary>
    public Vector3 GetSlotPos(CastleSlotPosition slot, int layer, bool applyGateOffset)
    {
        Transform spawn = SpawnSlots[(int)slot - 1];
        Vector3 p = spawn.Position + Up(layer);
        if (applyGateOffset && slot == GetGatePos()) p -= spawn.Forward * GateOffset;
        return p;
    }

    /// <summary>(column, row) of a position: ((p − 1) mod 3, (p − 1) div 3); (0, 0) outside the grid.</summary>
    public static (int X, int Z) GetSlotCoordiantes(CastleSlotPosition slotPos)
    {
        int p = (int)slotPos;
        return p is >= 1 and <= 9 ? ((p - 1) % 3, (p - 1) / 3) : (0, 0);
    }

    public bool CheckCellToFront(CastleSlotPosition pos, int layer) =>
        (int)pos - 3 >= 1 && isOccupied((CastleSlotPosition)((int)pos - 3), layer);

    public int GetOccupiedNieghbourCount(CastleSlotPosition slotPos, int layer) =>
        GetNeighbours(slotPos).Count(n => isOccupied(n, layer));

    /// <summary>The outer ground cells that carry the side roofs: per side the front cell (with the
    /// back one when both stand), else the middle one, else the back one.</summary>
    public List<CastleSlotPosition> GetFrontLeftRightPos()
    {
        var list = new List<CastleSlotPosition>();
        AddSide(list, CastleSlotPosition.LeftFront, CastleSlotPosition.LeftMiddle, CastleSlotPosition.LeftBack);
        AddSide(list, CastleSlotPosition.RightFront, CastleSlotPosition.RightMiddle, CastleSlotPosition.RightBack);
        return list;
    }

    void AddSide(List<CastleSlotPosition> list, CastleSlotPosition front, CastleSlotPosition middle, CastleSlotPosition back)
    {
        if (isOccupied(front, 0))
        {
            list.Add(front);
            if (isOccupied(back, 0)) list.Add(back);
        }
        else if (isOccupied(middle, 0)) list.Add(middle);
        else if (isOccupied(back, 0)) list.Add(back);
    }

    /// <summary>The roof variant: 1 a side roof, 2 the crown of the middle cell's top layer, else 0.</summary>
    public int GetSpecialType(CastleSlotPosition pos, int layerIdx, int level)
    {
        if (GetFrontLeftRightPos().Contains(pos)) return 1;
        if (pos == CastleSlotPosition.MiddleMiddle && layerIdx + 1 == MaxColumnHeight()) return 2;
        return 0;
    }

    int MaxColumnHeight()
    {
        int max = 0;
        foreach (CastleSlotData? column in castleData?.castleSlotDatas ?? [])
            max = Math.Max(max, column?.CastleSlotDataLayer?.Length ?? 0);
        return max;
    }

    public SceneObject? GetCastleLayerRoot(CastleSlotPosition position, int layer)
    {
        int index = (int)position - 1;
        if (index < 0 || layer < 0 || index >= spawnedLayer.Count || layer >= spawnedLayer[index].Count) return null;
        SceneObject? root = spawnedLayer[index][layer];
        return root is not null && root.IsAlive ? root : null;
    }

    /// <summary>The three column lists of one grid row (0 front, 1 middle, 2 back).</summary>
    public List<List<SceneObject?>> GetHorizontelLayerSlots(int row)
    {
        var list = new List<List<SceneObject?>>(3);
        for (int i = 3 * row; i < 3 * row + 3; i++)
            if (i >= 0 && i < spawnedLayer.Count) list.Add(spawnedLayer[i]);
        return list;
    }

    /// <summary>The collapsed flag of the layer-th active group under the cell's anchor.</summary>
    public bool IsCollapsed(CastleSlotPosition castleSlot, int layer)
    {
        int index = (int)castleSlot - 1;
        if (index < 0 || index >= Slots.Count) return false;
        CollapseGroup[] groups = Slots[index].SceneObject.GetComponentsInChildren<CollapseGroup>();
        return layer >= 0 && layer < groups.Length && groups[layer].IsCollapsed;
    }

    public CollapseGroup? GetClosestGroupToPoint(Vector3 point)
    {
        CollapseGroup? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var ((pos, layer), group) in Collapse.Cells)
        {
            if (group is null || !group.IsAlive) continue;
            float d = Vector3.DistanceSquared(GetSlotPos(pos, layer, true), point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = group;
            }
        }
        return best;
    }

    public bool IsInBounds(Vector3 pos) => FindCell(pos, out _, out _);

    public CastleSlotSet GetCastleSlotSet(Vector3 pos) =>
        FindCell(pos, out CastleSlotPosition slot, out int layer) ? new CastleSlotSet(slot, layer) : new CastleSlotSet();

    public bool CheckPointInCastle(Vector3 point, int playerIndex, out CastleSlotPosition castleSlotPosition, out int layer)
    {
        castleSlotPosition = CastleSlotPosition.None;
        layer = -1;
        if (!FindCell(point, out CastleSlotPosition slot, out int found)) return false;
        castleSlotPosition = slot;
        layer = found;
        return true;
    }

    /// <summary>The first cell box (spawn slots in order, layers 0 to 2) that holds the point.</summary>
    bool FindCell(Vector3 point, out CastleSlotPosition slot, out int layer)
    {
        float s = cellCheckSize;
        for (int i = 0; i < SpawnSlots.Count; i++)
        {
            if (SpawnSlots[i] is not { } spawn || !spawn.IsAlive) continue;
            Vector3 local = spawn.InverseTransformPoint(point);
            if (local.X < -s || local.X > s || local.Z < -s || local.Z > s) continue;
            for (int l = 0; l <= 2; l++)
            {
                float centre = LayerHeight * l + LayerHeight * 0.5f;
                if (local.Y < centre - s || local.Y > centre + s) continue;
                slot = (CastleSlotPosition)(i + 1);
                layer = l;
                return true;
            }
        }
        slot = CastleSlotPosition.None;
        layer = 0;
        return false;
    }

    /// <summary>The emote points of this side, as a new list.</summary>
    public List<Transform> GetCastleEmoteSpawns() => new(EmoteSpawns);
}
