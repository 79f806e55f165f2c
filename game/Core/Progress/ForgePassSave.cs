using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Core.Progress;

/// <summary>The forge pass state kept in the progress section under "FP"; its rules belong to the forge pass.</summary>
public class ForgePassSave
{
    public long Resources;
    public long EarnedResources;
    public long PresentedResources;
    public long PresentedFillResources;
    public int CurrentCycle;
    public int CycleStep;
    public int UnlockedRewards;
    public long PremiumEndTick;
    public int AutomaticFreeCursor;
    public int LimitWarningDismissedAtLevel;
    public long LimitWarningLastShownTick;
    public List<RewardSet> PendingRewardReceipts = [];
    public HashSet<long> FreeClaims = [];
    public HashSet<long> PremiumClaims = [];
}
