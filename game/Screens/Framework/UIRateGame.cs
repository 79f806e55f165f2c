using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>Asks the player to rate the game.</summary>
public sealed class UIRateGame : UIPanel
{
    [Needs] readonly ServiceRef<AppRating> _appRating = default;

    protected override void Awake()
    {
        WireButton("BTN_Rate", GoToReview);
        WireButton("BTN_Later", CloseAndContinue);
    }

    public void Init() { }

    /// <summary>Closes the popup and remembers that the player rated the game.</summary>
    public void GoToReview()
    {
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        _appRating.Value?.Rated();
    }

    public void CloseAndContinue() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);
}
