using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Core.Ports.Presentation;

/// <summary>The counters reward icons fly to, as the main menu shows them.</summary>
public enum RewardCounter { Coin, Brick, Gem, Card, Xp, TrophyStart }

/// <summary>What the icon flights need of the main menu: the menu panel icons start from, the
/// counters they fly to and the counter's arrival pulse. Until the main menu lands nothing is
/// registered and the flows just raise the update.</summary>
public interface IRewardCounters
{
    RectTransform? MainMenuPanel { get; }
    RectTransform? Counter(RewardCounter counter);
    void PlayArrivalFeedback(RectTransform target) { }
}
