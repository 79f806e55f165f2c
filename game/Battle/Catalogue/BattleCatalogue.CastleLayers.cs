/*
 * Turns one castle cell layer into an object tree chosen by its special type, the gate position
 * and which cells around it are occupied. SpawnCastleLayerAsset creates the layer and its collapse
 * group, captures the surroundings in a LayerBuild and hands that to the static builders of the
 * matching branch. They place pieces through LayerBuild.Place, which takes templates from
 * GetPrefab, so BuildPieceLookup has to run first. AddParts registers the parts of structural and
 * ceiling pieces with the collapse group. GetCastleLayerBuildState asks the castle the same
 * questions without building anything.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Catalogue.Castle;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Catalogue;

// The assembly of one castle cell layer from the piece templates: walls or pillars toward the
// neighbours, a window wall in front, the gate or a wall gate at the gate cell, merlons and a ceiling
// on an open top, special roofs on marked cells and supports under the ground layer.
public sealed partial class BattleCatalogue
{
    /// <summary>Builds the layer object of a cell, switched off, with its collapse group and pieces.</summary>
    public SceneObject SpawnCastleLayerAsset(CastleContainerObject castleContainer, CastleSlotPosition pos, int layerIdx, int level, Transform slotParent, int specialType)
    {
        // Levels count from 0, so the highest usable one is the maximum minus one: with a maximum
        // of 5, a requested level 7 becomes 4 and -1 becomes 0.
        int topLevel = Math.Max(_balancingDataHandler.Required.GetSlotMaxLevel() - 1, 0);
        int l = Math.Max(Math.Min(level, topLevel), 0);
        var layer = new SceneObject($"Layer_{pos}_{layerIdx}", slotParent);
        CollapseGroup group = EnsureCollapseGroupOnLayerParent(slotParent, layer, l);
        layer.SetActive(false);

        var b = new LayerBuild(this, castleContainer, layer, group, pos, layerIdx, l);
        // The order of the cases matters: a special type wins even on the gate cell, and both gate
        // cases come before the ordinary cell.
        if (specialType != (int)CastleSpecialType.None)
        {
            SpawnSpecialCellSlot(b, specialType);
        }
        else if (pos == b.Gate && b.WallGate)
        {
            // The wall gate itself belongs to the ground layer; higher layers of the same column
            // get an ordinary front.
            SpawnCellSlot(b, useWallGateFront: layerIdx == 0);
            SpawnWallGateTop(b);
        }
        else if (pos == b.Gate)
        {
            SpawnGateSlot(b);
        }
        else
        {
            SpawnCellSlot(b, useWallGateFront: false);
            // A nonzero Special takes the place of both merlons and ceiling.
            if (b.Special != 0) SpawnSpecialRoof(b);
            else
            {
                SpawnMerlons(b);
                SpawnCeiling(b);
            }
        }

        // This has to follow the builders, since the search finds just the pieces already placed.
        // They receive the clamped level, and an element on the layer object itself is skipped.
        foreach (CastleElement element in layer.GetComponentsInChildren<CastleElement>(true))
            if (!ReferenceEquals(element.SceneObject, layer)) element.initData(l);
        layer.Transform.LocalPosition += new Vector3(0f, CastleContainerObject.LayerHeight * layerIdx, 0f);
        return layer;
    }

    /// <summary>The six values a layer is built from; equal states build equal layers.</summary>
    public CastleLayerBuildState GetCastleLayerBuildState(CastleContainerObject castleContainer, CastleSlotPosition pos, int layerIdx, CastleSlotDataLayer layerData)
    {
        List<CastleSlotPosition> n = CastleContainerObject.GetNeighbours(pos);
        // Bits 0 to 3 stand for the neighbours in GetNeighbours order and bit 4 for the cell
        // above: front and back occupied with a layer on top gives 1 + 4 + 16 = 21.
        int mask = 0;
        for (int i = 0; i < n.Count; i++)
            if (castleContainer.isOccupied(n[i], layerIdx)) mask |= 1 << i;
        if (castleContainer.isOccupied(pos, layerIdx + 1)) mask |= 16;
        CastleSlotPosition gate = castleContainer.GetGatePos();
        return new CastleLayerBuildState(layerData.Level, layerData.SpecialType, mask, gate,
            ShouldSpawnWallGate(castleContainer, gate), castleContainer.GetSpecialType(pos, layerIdx, layerData.Level));
    }

    /// <summary>False only when both side neighbours of the gate column stand on the ground layer.</summary>
    public bool ShouldSpawnWallGate(CastleContainerObject castleContainer, CastleSlotPosition gatePos)
    {
        List<CastleSlotPosition> n = CastleContainerObject.GetNeighbours(gatePos);
        // Indices 1 and 3 are read below, so a shorter neighbour list is answered here with a wall
        // gate.
        if (n.Count < 4) return true;
        return !(castleContainer.isOccupied(n[1], 0) && castleContainer.isOccupied(n[3], 0));
    }

    /// <summary>Takes a collapse group off the anchor and makes sure the layer object carries one.</summary>
    public static CollapseGroup EnsureCollapseGroupOnLayerParent(Transform slotParent, SceneObject layer, int level)
    {
        if (slotParent.SceneObject.GetComponent<CollapseGroup>() is { } stray) Destroy(stray);
        // A group that is already there keeps its own level; the level argument reaches a newly
        // added one.
        if (layer.GetComponent<CollapseGroup>() is { } existing) return existing;
        CollapseGroup group = layer.AddComponent<CollapseGroup>();
        group.Level = level;
        return group;
    }

    // ---- piece builders ------------------------------------------------------------------------

    /// <summary>What every builder of one layer needs to know.</summary>
    sealed class LayerBuild
    {
        public LayerBuild(BattleCatalogue factory, CastleContainerObject castle, SceneObject layer, CollapseGroup group, CastleSlotPosition pos, int layerIdx, int level)
        {
            Factory = factory;
            Castle = castle;
            Layer = layer;
            Group = group;
            Pos = pos;
            LayerIdx = layerIdx;
            Level = level;
            // Occupancy above, gate and special type are read once here, while Occ asks the castle
            // anew at each call, so the castle must not change while a layer is being built.
            N = CastleContainerObject.GetNeighbours(pos);
            Up = castle.isOccupied(pos, layerIdx + 1);
            Gate = castle.GetGatePos();
            WallGate = factory.ShouldSpawnWallGate(castle, Gate);
            Special = castle.GetSpecialType(pos, layerIdx, level);
        }

        public readonly BattleCatalogue Factory;
        public readonly CastleContainerObject Castle;
        public readonly SceneObject Layer;
        public readonly CollapseGroup Group;
        public readonly CastleSlotPosition Pos;
        public readonly int LayerIdx, Level, Special;
        public readonly List<CastleSlotPosition> N;
        public readonly bool Up, WallGate;
        public readonly CastleSlotPosition Gate;

        public bool Occ(CastleSlotPosition p, int layer) => Castle.isOccupied(p, layer);

        /// <summary>A neighbour that is the gate cell without a wall gate: it has no sides of its own.</summary>
        public bool IsOpenGate(CastleSlotPosition p) => p == Gate && !WallGate;

        /// <summary>Places a piece; <paramref name="direction"/> is a neighbour index (0 front, 1 right,
        /// 2 back, 3 left) or −1 for no direction.</summary>
        public SceneObject? Place(CastlePieceType type, int direction = -1, int level = -1)
        {
            // A negative level means the layer's own level. When no template exists GetPrefab has
            // logged it, and the layer is built on without that piece, so callers must accept
            // null.
            SceneObject? prefab = Factory.GetPrefab(type, level < 0 ? Level : level);
            if (prefab is null) return null;
            SceneObject piece = SceneObject.Instantiate(prefab, Layer.Transform);
            // Pieces share the layer's origin and differ in rotation alone, so a template has to
            // hold its own offset from the cell centre, modelled for the unrotated direction.
            piece.Transform.LocalPosition = Vector3.Zero;
            piece.Transform.LocalRotation = direction < 0 ? Quaternion.Identity : Quat.LookRotation(CastleContainerObject.NeighbourDirection(direction));
            if (direction >= 0 && piece.GetComponent<CastleElement>() is { } element) element.cellDirection = CastleContainerObject.NeighbourCellDirection(direction);
            return piece;
        }

        public void AddParts(SceneObject? piece, bool ceiling)
        {
            if (piece is null) return;
            // The walk leaves out the piece's root: its children and everything below them join
            // the group, the root does not.
            foreach (Transform part in Descendants(piece.Transform))
            {
                if (ceiling) Group.AddCeilingElement(part);
                else Group.AddStructureElement(part);
            }
        }
    }

    static IEnumerable<Transform> Descendants(Transform root)
    {
        // Depth first, with a parent returned before its own children and the starting transform
        // left out.
        foreach (Transform child in root.Children)
        {
            yield return child;
            foreach (Transform below in Descendants(child)) yield return below;
        }
    }

    static void SpawnCellSlot(LayerBuild b, bool useWallGateFront)
    {
        b.AddParts(b.Place(CastlePieceType.Structure), ceiling: false);

        CastleSlotPosition f = b.N[0];
        // Three cases for the front. A wall gate replaces it outright. Toward anything but an open
        // gate it is a pillar when the neighbour stands and a window wall when it does not. Toward
        // an open gate it stays empty, except above the ground where the gate column does not
        // reach this layer; there a window wall closes the hole.
        bool fo = b.Occ(f, b.LayerIdx);
        if (useWallGateFront) b.Place(CastlePieceType.WallGate, 0);
        else if (f != b.Gate || b.WallGate) b.Place(fo ? CastlePieceType.Pillar : CastlePieceType.WallWindow, 0);
        else if (!fo && b.LayerIdx > 0) b.Place(CastlePieceType.WallWindow, 0);

        for (int i = 1; i < 4; i++)
        {
            CastleSlotPosition m = b.N[i];
            // An open gate counts as no neighbour: the gate has no sides of its own, so this cell
            // puts up a full wall toward it even though the gate cell is occupied.
            bool pillar = (b.WallGate || m != b.Gate) && b.Occ(m, b.LayerIdx);
            b.Place(pillar ? CastlePieceType.Pillar : CastlePieceType.Wall, i);
        }

        if (b.LayerIdx == 0) SpawnBasementSupport(b, skipFront: useWallGateFront);
    }

    static void SpawnBasementSupport(LayerBuild b, bool skipFront)
    {
        // Sides facing an empty ground cell get a support. Right and left also get one toward an
        // occupied open gate, matching the walls placed there, while front and back go by
        // occupancy alone. The front is skipped under a wall gate.
        if (!skipFront && !b.Occ(b.N[0], 0)) b.Place(CastlePieceType.BaseSupport, 0);
        if (b.IsOpenGate(b.N[1]) || !b.Occ(b.N[1], 0)) b.Place(CastlePieceType.BaseSupport, 1);
        if (!b.Occ(b.N[2], 0)) b.Place(CastlePieceType.BaseSupport, 2);
        if (b.IsOpenGate(b.N[3]) || !b.Occ(b.N[3], 0)) b.Place(CastlePieceType.BaseSupport, 3);
    }

    static void SpawnGateSlot(LayerBuild b)
    {
        // The ground layer has its own gate piece; above it the open variant is used when the cell
        // behind stands on the same layer.
        CastlePieceType gate = b.LayerIdx == 0 ? CastlePieceType.GateBase
            : b.Occ(b.N[2], b.LayerIdx) ? CastlePieceType.GateElementOpen : CastlePieceType.GateElement;
        b.Place(gate);
        if (!b.Up) b.Place(CastlePieceType.GateRoof);
        b.AddParts(b.Place(CastlePieceType.Structure_Gate), ceiling: false);
    }

    static void SpawnSpecialCellSlot(LayerBuild b, int specialType)
    {
        // The level argument serves as an index here: special type 1 takes entry 0 of the
        // SpecialType templates, whatever the layer's level. A missing entry falls back to a lower
        // one, as in GetPrefab.
        SceneObject? piece = b.Place(CastlePieceType.SpecialType, level: specialType - 1);
        if (piece?.GetComponent<CustomCastleCellStruckure>() is not { } custom) return;
        // The piece names its own collapsing parts, so its descendants are not registered
        // wholesale as AddParts would do. Empty or destroyed entries are passed over.
        foreach (Transform t in custom.StruckureElements)
            if (t is not null && t.IsAlive) b.Group.AddStructureElement(t);
    }

    static void SpawnMerlons(LayerBuild b)
    {
        if (b.Up) return;
        // Merlons stand on the outer edges alone; a neighbour of equal height leaves that side
        // open, so adjoining tops read as one platform.
        for (int i = 0; i < 4; i++)
            if (!b.Occ(b.N[i], b.LayerIdx)) b.Place(CastlePieceType.Merlons, i);
    }

    static void SpawnCeiling(LayerBuild b)
    {
        if (b.Up) return;
        b.AddParts(b.Place(CastlePieceType.Ceiling), ceiling: true);
    }

    static void SpawnSpecialRoof(LayerBuild b)
    {
        if (b.Up) return;
        if (b.Special == 2)
        {
            b.Place(CastlePieceType.RoofSpecial2);
            return;
        }
        if (b.Special != 1) return;
        SceneObject? roof = b.Place(CastlePieceType.RoofSpecial);
        // Other positions, and back corners for which the castle check fails, keep the unrotated
        // roof that Place produced.
        if (roof is null || !b.Castle.CheckCellToFront(b.Pos, b.LayerIdx)) return;
        // A back corner roof behind a standing cell turns its face to the castle's outer side.
        if (b.Pos == CastleSlotPosition.LeftBack) roof.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        else if (b.Pos == CastleSlotPosition.RightBack) roof.Transform.LocalRotation = Quat.Euler(0f, -90f, 0f);
    }

    static void SpawnWallGateTop(LayerBuild b)
    {
        // Position decides the top: a gate in the middle cell gets a roof when nothing stands
        // above it, and elsewhere the ordinary open top is used, whose builders check for a layer
        // above themselves.
        if (b.Pos != CastleSlotPosition.MiddleMiddle)
        {
            SpawnMerlons(b);
            SpawnCeiling(b);
        }
        else if (!b.Occ(CastleSlotPosition.MiddleMiddle, b.LayerIdx + 1))
        {
            b.Place(CastlePieceType.RoofSpecial2);
        }
    }
}
