using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>Counts the castle cells the player can build or upgrade now; shown only when there are some
/// and castle editing is unlocked.</summary>
public sealed class CastleEditIndicator : UpgradeCountBadge
{
    protected override int? CountNow(ProgressManager progress)
    {
        int amount = progress.CheckFeatureUnlock(FeatureUnlock.CastleEditing) ? progress.GetCastleEditAmount(-1) : 0;
        return amount != 0 ? amount : null;
    }
}
