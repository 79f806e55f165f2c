using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Catalogue.Castle;

/// <summary>The kinds of castle piece the layer assembly places.</summary>
public enum CastlePieceType
{
    Structure = 0,
    Wall = 1,
    WallWindow = 2,
    GateBase = 3,
    GateElement = 4,
    GateRoof = 5,
    Merlons = 6,
    RoofSpecial = 7,
    RoofSpecial2 = 8,
    Structure_Gate = 9,
    Structure_GateElement = 10,
    Ceiling = 11,
    BaseSupport = 12,
    Pillar = 13,
    GateElementOpen = 14,
    SpecialType = 15,
    WallGate = 16,
}

/// <summary>The templates of one piece type, index = piece level (for <see cref="CastlePieceType.SpecialType"/>
/// the special cell type − 1).</summary>
public class CastlePieceSet
{
    public CastlePieceType type;
    public List<SceneObject?> prefabsByLevel = new();
}
