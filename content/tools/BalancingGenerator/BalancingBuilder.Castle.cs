/*
 * Generates the castle's level rows and building slot rows, with costs and times scaled by the
 * variant's factors; they are computed only when Container enumerates them.
 */
using System.Text.Json.Nodes;

namespace Bastionfray.Tools.BalancingGenerator;

sealed partial class BalancingBuilder
{
    const int CellLevels = 12;
    const int BuildableCells = 22;
    /// <summary>
    /// Read at level - 1, so raising CellLevels needs more entries here.
    /// </summary>
    static readonly int[] s_upgradeSeconds = [10, 30, 60, 180, 300, 600, 1200, 1800, 3600, 5400, 7200, 10800];

    IEnumerable<JsonObject> StructureLevels() => Enumerable.Range(1, CellLevels).Select(level => new JsonObject
    {
        ["L"] = level,
        ["H"] = Curve.Grow(50, 1.16, level, 1),
        ["G"] = Curve.Grow(50, 1.5, level, 10, p.UpgradeCost),
        ["T"] = Curve.Round(s_upgradeSeconds[level - 1] * p.BuildTime, 5),
        ["W"] = Curve.Grow(20, 1.45, level, 5, p.UpgradeCost),
    });

    /// <summary>
    /// The 14400 cap takes hold from slot 19, where the curve passes 16000, and applies before
    /// BuildTime scales the result.
    /// </summary>
    IEnumerable<JsonObject> BuildingSlots() => Enumerable.Range(1, BuildableCells).Select(slot => new JsonObject
    {
        ["ID"] = slot,
        ["BC"] = Curve.Grow(25, 1.22, slot, 5, p.UpgradeCost),
        ["T"] = Curve.Round(Math.Min(14400, 20 * Math.Pow(1.45, slot - 1)) * p.BuildTime, 5),
    });
}
