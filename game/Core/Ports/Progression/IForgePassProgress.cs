using System.Numerics;
using Bastionfray.Game.Core.Progress;

namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>What the progression uses of the forge pass.</summary>
public interface IForgePassProgress
{
    /// <summary>Creates "FP" in the progress section when absent and brings it in line with the track.</summary>
    ForgePassSave? GetSave();

    void AddResources(int amount, Vector2? sourcePoint);

    /// <summary>One star per entry; false when the forge pass does not take them.</summary>
    bool AddResourcesBatch(IReadOnlyList<Vector2?> sourcePoints);
}
