using Bastionfray.Engine.Core;

namespace Bastionfray.Sdk.Ads;

/// <summary>What a rewarded interstitial asks of the game: to read and grant its two currencies.
/// A game that shows such ads puts one implementation into its scene.</summary>
public abstract class RewardedInterstitialCallbacks : Behaviour
{
    public abstract void AddSoftCurrency(int amount);
    public abstract void AddHardCurrency(int amount);
    public abstract int GetSoftCurrency();
    public abstract int GetHardCurrency();
}
