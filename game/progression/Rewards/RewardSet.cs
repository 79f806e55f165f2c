using System.Text.Json.Serialization;

namespace Bastionfray.Game;

/// <summary>
/// One batch of rewards received at once. Stored inside saves with its fields under their own
/// names (then "IsUnlock"); shared by reference between its builder and the reward screen.
/// </summary>
public class RewardSet
{
    /// <summary>For a league receipt: the end tick of the week it settles; 0 otherwise.</summary>
    public long LeagueEndTick;
    public RewardSet? GrantedLigaChest;
    /// <summary>The contents are booked already; the reward screen only presents them.</summary>
    public bool RewardsAlreadyGranted;
    public RewardContextType RewardType = RewardContextType.Chest;
    public LootboxType lootboxType = LootboxType.None;
    public int LigaRank;
    public List<HeroReward> heroes = [];
    public List<StandardReward> items = [];
    public LigaRewardInfoData? ligaRewardData;
    public List<SpellReward> spells = [];
    public TriggerContext TriggerContext = TriggerContext.Chest;

    [JsonPropertyOrder(1)]
    public bool IsUnlock => RewardType is RewardContextType.UnlockHero or RewardContextType.UnlockSpell;

    /// <summary>Spreads left-over card amounts over the hero entries (the first ones take the odd
    /// cards) and empties the list; without hero entries nothing changes.</summary>
    public void RedistributeRemainingHeroCards(List<int> remainingCardAmounts)
    {
        if (heroes.Count == 0 || remainingCardAmounts.Count == 0) return;
        int sum = 0;
        foreach (int amount in remainingCardAmounts) sum += amount;
        int n = heroes.Count;
        for (int i = 0; i < n; i++) heroes[i].Amount += sum / n + (i < sum % n ? 1 : 0);
        remainingCardAmounts.Clear();
    }
}
