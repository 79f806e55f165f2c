/*
 * Checks on each update whether a sign-in choice is still owed and, once nothing else holds the
 * screen, opens the settings and passes the choice to them. The choice is taken only after the
 * settings are seen to be the active panel, so a failed opening leaves it untaken for a later
 * update.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Menu.Settings;

/// <summary>
/// Offers the choice the start-up owes once the main menu is free: opens the settings on the account
/// panel's games sign-in link, whose conflict shows both progresses.
/// </summary>
public sealed class GamesSignInChoicePrompt : Behaviour
{
    [Needs] readonly ServiceRef<GamesSignInChoice> _choice = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequences = default;

    protected override void Update()
    {
        // A missing loading manager counts as loading not complete, so the prompt waits.
        if (_choice.Value is not { IsOwed: true } choice || _loadingManager.Value?.IsLoadingComplete != true) return;
        if (_uiDirector.Value is not { } director || director.IsOnTransmissionCooldown || director.GetCurrentActivePanel() is not { } panel
            || panel != director.MainMenuePanel) return;
        if (_sequences.Value is { IsInSequence: true } or { IsStartupSequenceRunning: true }) return;
        OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
        // The order matters: Take runs only when the settings are on top, and a false result ends
        // the attempt without an offer.
        if (director.GetCurrentActivePanel() is not SettingsUI settings || !choice.Take()) return;
        Log.Info("The player is asked which progress to keep: this device's or the games sign-in's account's.");
        settings.OfferGamesSignInChoice();
    }
}
