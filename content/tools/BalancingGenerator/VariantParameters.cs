namespace Bastionfray.Tools.BalancingGenerator;

/// <summary>What sets one balancing variant apart from the default: factors on the default curves.</summary>
/// <param name="UpgradeCost">Hero, spell and castle prices.</param>
/// <param name="BuildTime">Castle construction timers.</param>
/// <param name="Rewards">Match, chest, track, league and login rewards.</param>
/// <param name="Trophies">Arena trophy ceilings.</param>
/// <param name="EnemyStrength">Enemy damage bands and the opponent's levels.</param>
/// <param name="ShopValue">Amounts of shop packs and offers (prices stay).</param>
sealed record VariantParameters(
    string Letter,
    double UpgradeCost,
    double BuildTime,
    double Rewards,
    double Trophies,
    double EnemyStrength,
    double ShopValue)
{
    /// <summary>A: the default curve. B: cheaper upgrades, faster timers, quicker arenas. C: a harder
    /// economy with dearer upgrades, slower timers, leaner rewards and a stronger opponent.</summary>
    public static readonly VariantParameters[] All =
    [
        new("A", UpgradeCost: 1.0, BuildTime: 1.0, Rewards: 1.0, Trophies: 1.0, EnemyStrength: 1.0, ShopValue: 1.0),
        new("B", UpgradeCost: 0.8, BuildTime: 0.5, Rewards: 1.1, Trophies: 0.9, EnemyStrength: 0.95, ShopValue: 1.0),
        new("C", UpgradeCost: 1.25, BuildTime: 1.5, Rewards: 0.85, Trophies: 1.1, EnemyStrength: 1.1, ShopValue: 0.9),
    ];
}
