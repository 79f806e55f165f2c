namespace Bastionfray.Game.Core.Ports.RemoteConfig;

/// <summary>The player facts the interstitial gate compares with its thresholds.</summary>
public interface IRemoteConfigPlayerState
{
    long SecondsSinceInstall { get; }

    /// <summary>The player's arena.</summary>
    int PlayerLevel { get; }

    int PlayedMatches { get; }
}
