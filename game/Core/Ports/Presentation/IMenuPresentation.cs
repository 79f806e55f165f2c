namespace Bastionfray.Game.Core.Ports.Presentation;

/// <summary>The menu presentation's skip request: presentations play faster, and a skippable video stops.</summary>
public interface IMenuPresentation
{
    bool SkipRequested { get; }
    float SpeedUpTimeScale { get; }
    void ResetSkip();
}
