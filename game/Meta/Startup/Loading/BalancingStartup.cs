using System.Collections;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Meta.Startup.Loading;

/// <summary>
/// Loads the balancing file during the loading sequence: one frame, the file, then 0.05 s of game
/// time. The variant and the spell version come from the remote configuration once it is wired in;
/// until then the defaults of a device without a remote record ("A", version 0) are used.
/// </summary>
public sealed class BalancingStartup(Func<string?>? variant = null, Func<int>? spellVersion = null) : IBalancingStartup
{
    public string? FailureReason { get; private set; }

    public IEnumerator LoadData()
    {
        yield return null;
        // The handler logs what failed (naming the section) and falls back to variant A; a result
        // that still failed leaves the game without tables, and the loading sequence stops on it.
        BalancingLoadResult result = BalancingDataHandler.Instance.LoadData(variant?.Invoke(), spellVersion?.Invoke() ?? 0);
        FailureReason = result.Succeeded ? null : result.Error ?? "The balancing data could not be loaded.";
        yield return new WaitForSeconds(0.05f);
    }
}
