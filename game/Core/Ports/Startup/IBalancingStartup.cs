using System.Collections;

namespace Bastionfray.Game.Core.Ports.Startup;

public interface IBalancingStartup
{
    IEnumerator LoadData();

    /// <summary>Why the last load left the game without balancing tables; null after a good load.</summary>
    string? FailureReason { get; }
}
