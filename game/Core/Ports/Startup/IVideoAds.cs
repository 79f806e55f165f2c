/*
 * Initialises video ads and tells whether an ad's reward is still pending.
 */
namespace Bastionfray.Game.Core.Ports.Startup;

public interface IVideoAds
{
    bool IsVideoAdRewardPending { get; }
    void InitManager();
}
