namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The maker's full-screen ad between a match and the menu. Until the ad SDK lands nothing is
/// registered and the match is left at once.</summary>
public interface IInterstitialAds
{
    /// <summary>Shows the ad of <paramref name="placement"/>; <paramref name="done"/> runs when it has closed (or could not show).</summary>
    void ShowInterstitial(string placement, Action done);
}
