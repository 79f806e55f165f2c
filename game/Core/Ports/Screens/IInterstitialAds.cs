namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The maker's full-screen ad between a match and the menu. Without one registered the match is left at once.</summary>
public interface IInterstitialAds
{
    /// <summary>Shows the ad of <paramref name="placement"/>; <paramref name="done"/> runs when it has closed
    /// (true) or could not show (false).</summary>
    void ShowInterstitial(string placement, Action<bool> done);
}
