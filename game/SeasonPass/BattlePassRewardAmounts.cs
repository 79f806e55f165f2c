namespace Bastionfray.Game.SeasonPass;

/// <summary>The one rule for reward amounts of the pass, for the screens and for the resolution alike.</summary>
public static class BattlePassRewardAmounts
{
    /// <summary>True when the entry pays something; 0 and -1 pay nothing; below -1 is invalid and throws.</summary>
    public static bool Pays(string key, int amount)
    {
        if (amount < -1) throw new InvalidOperationException("Invalid reward amount: " + key);
        return amount > 0;
    }

    /// <summary>For display: the entry shows as a reward.</summary>
    public static bool Shows(int amount) => amount > 0;
}
