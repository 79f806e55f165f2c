using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>
/// The preset opponent castles per arena. Each shape gives the column heights in grid order, front
/// row first (left, middle, right), then the middle and the back row. Castles grow taller and fuller
/// arena by arena; every shape has a gate column standing on the ground.
/// </summary>
public static class OpponentPresets
{
    public const int Arenas = BalancingDataHandler.MaxBiom;

    static readonly string[][] s_shapes =
    [
        // arenas 1 to 3: small keeps
        ["1 1 1 / 1 2 1 / 0 1 0", "1 1 1 / 1 2 1 / 1 1 1", "0 1 0 / 1 2 1 / 1 1 1"],
        ["1 1 1 / 1 2 1 / 1 2 1", "1 1 1 / 2 2 2 / 0 1 0", "2 1 2 / 1 1 1 / 1 1 1"],
        ["1 1 1 / 2 2 2 / 1 2 1", "2 1 2 / 1 2 1 / 1 2 1", "1 1 1 / 1 3 1 / 1 1 1"],
        // arenas 4 to 7: towers
        ["2 1 2 / 1 2 1 / 2 2 2", "1 2 1 / 2 3 2 / 1 1 1", "2 1 2 / 2 2 2 / 1 2 1"],
        ["2 1 2 / 2 3 2 / 1 2 1", "1 1 1 / 2 3 2 / 2 2 2", "3 1 3 / 1 2 1 / 1 2 1"],
        ["2 2 2 / 2 3 2 / 1 2 1", "3 1 3 / 2 2 2 / 2 2 2", "2 1 2 / 3 3 3 / 1 2 1"],
        ["2 2 2 / 3 3 3 / 2 2 2", "3 2 3 / 2 3 2 / 1 2 1", "2 1 2 / 3 3 3 / 2 3 2"],
        // arenas 8 to 11: fortresses
        ["3 2 3 / 2 3 2 / 2 3 2", "2 2 2 / 3 4 3 / 2 2 2", "3 1 3 / 3 3 3 / 3 3 3"],
        ["3 2 3 / 3 3 3 / 2 3 2", "2 2 2 / 3 4 3 / 2 3 2", "3 2 3 / 2 4 2 / 3 2 3"],
        ["3 2 3 / 3 4 3 / 2 3 2", "3 3 3 / 3 3 3 / 2 3 2", "2 2 2 / 4 4 4 / 2 3 2"],
        ["3 2 3 / 3 4 3 / 3 3 3", "3 3 3 / 3 4 3 / 2 3 2", "4 2 4 / 3 3 3 / 2 3 2"],
        // arenas 12 to 15: citadels of 26 to 27 cells
        ["3 3 3 / 3 4 3 / 2 3 2", "4 2 4 / 3 3 3 / 2 3 2", "3 2 3 / 3 4 3 / 2 3 3"],
        ["4 2 4 / 3 4 3 / 2 2 2", "3 3 3 / 3 4 3 / 2 3 2", "4 3 4 / 3 3 3 / 2 2 2"],
        ["4 3 4 / 3 3 3 / 2 3 2", "4 2 4 / 3 4 3 / 2 3 2", "3 3 3 / 3 5 3 / 2 2 2"],
        ["4 3 4 / 3 4 3 / 2 2 2", "4 2 4 / 3 5 3 / 2 3 2", "3 3 3 / 3 5 3 / 2 3 2"],
    ];

    /// <summary>One set per arena, arena n at index n − 1.</summary>
    public static EnemeyCastleAreaSet[] Build() =>
        s_shapes.Select(shapes => new EnemeyCastleAreaSet { enemyDatas = shapes.Select(s => (EnemyData?)new EnemyData { CastleData = Parse(s) }).ToArray() }).ToArray();

    /// <summary>The tallest preset: the largest opponent castle the presets allow.</summary>
    public static CastleData Largest() =>
        s_shapes.SelectMany(s => s).Select(Parse).MaxBy(c => c.castleSlotDatas!.Sum(col => col.CastleSlotDataLayer!.Length))!;

    /// <summary>A layout of nine columns from nine heights ("h h h / h h h / h h h").</summary>
    public static CastleData Parse(string shape)
    {
        int[] heights = shape.Split([' ', '/'], StringSplitOptions.RemoveEmptyEntries).Select(h => int.Parse(h, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        if (heights.Length != 9) throw new FormatException($"A castle shape needs nine heights: '{shape}'.");
        return new CastleData
        {
            castleSlotDatas = heights.Select((h, i) => new CastleSlotData
            {
                SlotPosition = (CastleSlotPosition)(i + 1),
                CastleSlotDataLayer = Enumerable.Range(0, h).Select(_ => new CastleSlotDataLayer()).ToArray(),
            }).ToArray(),
        };
    }
}
