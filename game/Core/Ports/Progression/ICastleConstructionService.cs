using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>The castle editor's prices and durations of building cells.</summary>
public interface ICastleConstructionService
{
    /// <summary>The cost of building one more cell when <paramref name="builtSlotCount"/> are built.</summary>
    bool TryGetBuildCost(int builtSlotCount, out RessourceInfo? buildCost);

    /// <summary>The duration of the build that follows <paramref name="ownedSlotCount"/> owned cells.</summary>
    bool TryGetBuildTime(int ownedSlotCount, out int seconds);

    /// <summary>The cost of the next build, by the number of owned cells.</summary>
    bool TryGetNextBuildCost(out RessourceInfo? cost);
}
