using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

// The forge pass stars of progress steps: kept by ProgressForgeStars.
public sealed partial class ProgressManager
{
    [NoClone] ProgressForgeStars? _forgeStars;

    ProgressForgeStars ForgeStars => _forgeStars ??= new ProgressForgeStars(this, _balancing, _match, _forgePass);

    public Vector2? GetCastleForgeStarSource(CastleSlotPosition position, int layer) => ForgeStars.CastleSource(position, layer);

    internal void AddForgePassResourcesForCastle(int amount, CastleSlotPosition position, int layer) =>
        AddForgePassResources(amount, GetCastleForgeStarSource(position, layer));

    internal void AddForgePassResources(int amount, Vector2? sourcePoint = null) => ForgeStars.Add(amount, sourcePoint);

    /// <summary>The stars the progress should have earned: hero and spell upgrades, cell builds and cell upgrades beyond the template.</summary>
    public int GetExpectedForgePassStars(out int heroUpgrades, out int spellUpgrades, out int cellBuilds, out int cellUpgrades) =>
        ForgeStars.Expected(out heroUpgrades, out spellUpgrades, out cellBuilds, out cellUpgrades);
}
