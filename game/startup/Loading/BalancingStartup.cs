using System.Collections;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// Loads the balancing file during the loading sequence: one frame, the file, then 0.05 s of game
/// time. The variant and the spell version come from the remote configuration once it is wired in;
/// until then the defaults of a device without a remote record ("A", version 0) are used.
/// </summary>
public sealed class BalancingStartup(Func<string?>? variant = null, Func<int>? spellVersion = null) : IBalancingStartup
{
    public IEnumerator LoadData()
    {
        yield return null;
        // A file that fails is reported by the handler, which keeps the tables it had.
        BalancingDataHandler.Instance.LoadData(variant?.Invoke(), spellVersion?.Invoke() ?? 0);
        yield return new WaitForSeconds(0.05f);
    }
}
