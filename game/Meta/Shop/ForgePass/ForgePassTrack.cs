/*
 * Flattens the reward cycles and their shared reward order into one run of levels, counted from 0,
 * and answers what a level costs and pays. The constructor fills three parallel arrays, holding a
 * level's summed star cost, cycle index and order index at the same position, and nothing changes
 * them afterwards. Synchronize is the one method that writes to a save; it bounds the counters and
 * creates missing claim sets, which the methods reading a save rely on.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Shop.ForgePass;

/// <summary>
/// The forge pass level table built from the balancing table: each cycle repeats the reward order
/// (a cycle without a special level skips its special row), each level costs its cycle's step size.
/// </summary>
public sealed class ForgePassTrack
{
    public const int PremiumRetentionLimit = 20;

    readonly ForgePassInfoData[] _cycles;
    readonly ForgePassCyleData[] _order;
    readonly long[] _thresholds;
    readonly int[] _cycleIndices;
    readonly int[] _stepIndices;

    public ForgePassTrack(ForgePassData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _cycles = [.. data.ForgePassInfoData.Values.Where(c => c is not null).OrderBy(c => c.Cycle)];
        _order = [.. data.ForgePassCyles.Where(o => o is not null).OrderBy(o => o.Order)];
        if (_cycles.Length == 0 || _order.Length == 0) throw new ArgumentException("Forge Pass requires cycle amounts and reward order.");
        // Sorting puts equal order numbers side by side, so comparing neighbours finds duplicates;
        // two equal numbers would give two rewards of one cycle the same RewardId.
        for (int i = 0; i < _order.Length; i++)
        {
            if (!Enum.IsDefined(_order[i].Reward) || (i > 0 && _order[i].Order == _order[i - 1].Order))
                throw new ArgumentException("Invalid or duplicate Forge Pass reward order.");
        }
        var t = new List<long>();
        var c = new List<int>();
        var s = new List<int>();
        long total = 0;
        for (int ci = 0; ci < _cycles.Length; ci++)
        {
            if (_cycles[ci].StepSize < 1) throw new ArgumentException("Forge Pass StepSize must be positive.");
            for (int oi = 0; oi < _order.Length; oi++)
            {
                // A skipped row takes no level and adds no cost, so a level is not simply cycle
                // times RewardsPerCycle plus step: with three rows and no special in the first
                // cycle, levels 0 and 1 belong to cycle index 0 and level 2 opens index 1.
                if (_order[oi].Reward == ForgePassRewardType.Special && _cycles[ci].Special == -1) continue;
                total = checked(total + _cycles[ci].StepSize);
                t.Add(total);
                c.Add(ci);
                s.Add(oi);
            }
        }
        _thresholds = [.. t];
        _cycleIndices = [.. c];
        _stepIndices = [.. s];
    }

    public int Count => _thresholds.Length;
    public int RewardsPerCycle => _order.Length;
    public int CycleCount => _cycles.Length;

    public ForgePassInfoData GetCycle(int level) => _cycles[_cycleIndices[level]];
    public ForgePassRewardType GetRewardType(int level) => _order[_stepIndices[level]].Reward;

    public int GetRewardValue(int level, bool premium)
    {
        ForgePassInfoData cycle = GetCycle(level);
        return GetRewardType(level) switch
        {
            ForgePassRewardType.Gold => premium ? cycle.GoldPremium : cycle.Gold,
            ForgePassRewardType.Wood => premium ? cycle.WoodPremium : cycle.Wood,
            ForgePassRewardType.Gems => premium ? cycle.GemsPremium : cycle.Gems,
            ForgePassRewardType.Chest => premium ? cycle.ChestPremium : cycle.Chest,
            _ => cycle.Special,
        };
    }

    /// <summary>The cycle number in the upper half and the order number in the lower: claims survive a reordered or longer table.</summary>
    public long RewardId(int level) => ((long)GetCycle(level).Cycle << 32) | (uint)_order[_stepIndices[level]].Order;

    public long RequiredResources(int level) => _thresholds[level];

    public int StepSize(int level) => GetCycle(level).StepSize;

    /// <summary>
    /// A special reward counts as none here whatever its value, and a chest value must name a
    /// defined LootboxType.
    /// </summary>
    public bool HasReward(int level, bool premium)
    {
        int value = GetRewardValue(level, premium);
        return GetRewardType(level) switch
        {
            ForgePassRewardType.Chest => value != 0 && Enum.IsDefined((LootboxType)value),
            ForgePassRewardType.Special => false,
            _ => value > 0,
        };
    }

    public static InventoryItemType GetItemType(ForgePassRewardType type) => type switch
    {
        ForgePassRewardType.Gold or ForgePassRewardType.Wood or ForgePassRewardType.Gems => (InventoryItemType)((int)type - 1),
        _ => throw new ArgumentException("This Forge Pass reward is not a currency.", nameof(type)),
    };

    /// <summary>The threshold of the last completed level, 0 when none is complete.</summary>
    public long CompletedThreshold(int unlocked) => unlocked <= 0 ? 0 : _thresholds[Math.Min(unlocked, Count) - 1];

    public int CurrentIndex(ForgePassSave save) => Math.Max(0, save.UnlockedRewards - 1);

    /// <summary>
    /// Binary search for the number of thresholds at or below the stars; it needs them ascending,
    /// which positive step sizes ensure. With thresholds 10, 20 and 35, 20 stars give 2 and 19 give
    /// 1.
    /// </summary>
    public int CompletedLevels(double stars)
    {
        int lo = 0, hi = _thresholds.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_thresholds[mid] <= stars) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The earned total is measured from the previous level's threshold: with a step of 10 after
    /// threshold 20, a total of 25 fills 0.5.
    /// </summary>
    public double ProgressFill(int level, long earned)
    {
        long previous = level <= 0 ? 0 : _thresholds[level - 1];
        return Math.Clamp((earned - previous) / (double)StepSize(level), 0, 1);
    }

    /// <summary>
    /// With 25 levels unlocked the window starts at level 5 and spans levels 5 to 24.
    /// </summary>
    public int FirstRetainedLevel(ForgePassSave save) => Math.Max(0, save.UnlockedRewards - PremiumRetentionLimit);

    public bool IsRetainedPremiumReward(ForgePassSave save, int level) =>
        level >= FirstRetainedLevel(save) && level < save.UnlockedRewards && level < Count && !save.PremiumClaimSet.Contains(RewardId(level));

    /// <summary>Restores the save's invariants against this table.</summary>
    internal void Synchronize(ForgePassSave save)
    {
        save.Resources = Math.Max(0, save.Resources);
        save.UnlockedRewards = Math.Clamp(save.UnlockedRewards, 0, Count);
        // Resources holds only the stars left over towards the next level, so each unlock pays its
        // own step: 25 stars against steps of 10, 10 and 15 unlock two levels and leave 5. Once
        // the table is finished, the surplus stays in Resources.
        while (save.UnlockedRewards < Count && save.Resources >= StepSize(save.UnlockedRewards))
        {
            save.Resources -= StepSize(save.UnlockedRewards);
            save.UnlockedRewards++;
        }
        if (save.UnlockedRewards >= Count)
        {
            // A finished pass stores one past the last cycle index, which must not be used to
            // index the cycles.
            save.CurrentCycle = _cycles.Length;
            save.CycleStep = 0;
        }
        else
        {
            save.CurrentCycle = _cycleIndices[save.UnlockedRewards];
            save.CycleStep = _stepIndices[save.UnlockedRewards];
        }
        // The earned total is only ever raised, and before the presented values are clamped,
        // because it is their upper limit.
        save.EarnedResources = Math.Max(save.EarnedResources, checked(CompletedThreshold(save.UnlockedRewards) + save.Resources));
        save.PresentedResources = Math.Clamp(save.PresentedResources, 0, save.EarnedResources);
        save.PresentedFillResources = Math.Clamp(save.PresentedFillResources, 0, save.EarnedResources);
        save.AutomaticFreeCursor = Math.Clamp(save.AutomaticFreeCursor, 0, save.UnlockedRewards);
        save.FreeClaimSet ??= [];
        save.PremiumClaimSet ??= [];
        save.PendingRewardReceipts ??= [];
    }
}
