namespace Bastionfray.Game.Core.Ports.Shop;

/// <summary>What the shop asks of the tutorial: whether a tutorial is completed.</summary>
public interface ITutorialProgress
{
    bool CheckCompleteTutorial(int tutorialId);
}
