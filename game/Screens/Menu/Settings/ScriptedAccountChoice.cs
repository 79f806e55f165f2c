#if DEBUG
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;

namespace Bastionfray.Game.Screens.Menu.Settings;

/// <summary>
/// Debug builds: with BASTIONFRAY_SCRIPTED_ACCOUNT_CHOICE set to "keep" or "switch", a run without input
/// answers the account panel's choice between two progresses as soon as it shows, closes the settings once the choice is done
/// and taps the reward screens that come after it away (as a player goes back to the menu), and closes the daily login card that
/// stands in front of an owed choice (claiming its due reward first).
/// </summary>
public sealed class ScriptedAccountChoice : Behaviour
{
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<GamesSignInChoice> _choice = default;

    public const string Variable = "BASTIONFRAY_SCRIPTED_ACCOUNT_CHOICE";

    string _button = "";
    bool _closedDailyLogin;
    bool _answered, _chosen;

    public static void AttachWhenAsked(SceneObject root)
    {
        string? answer = Environment.GetEnvironmentVariable(Variable)?.Trim().ToLowerInvariant();
        if (answer is not ("keep" or "switch") || root.GetComponent<ScriptedAccountChoice>() is not null) return;
        root.AddComponent<ScriptedAccountChoice>()._button = answer == "keep" ? "BTN_KeepThis" : "BTN_SwitchOther";
    }

    protected override void Update()
    {
        if (_choice.Value is { IsOwed: true } && _uiDirector.Value?.GetCurrentActivePanel() is DailyRewardsUI daily)
        {
            if (daily.Cards.FirstOrDefault(c => c.State == DailyRewardVisualState.Claimable) is { } due)
            {
                Log.Info("Scripted account choice: claiming the daily login reward in front of it.");
                due.OnClaimButton();
            }
            else if (daily.closeButton is { SceneObject.ActiveInHierarchy: true } && !_closedDailyLogin)
            {
                _closedDailyLogin = true;
                Log.Info("Scripted account choice: closing the daily login card.");
                daily.closeButton.Press();
            }
            return;
        }
        if (_chosen && _uiDirector.Value?.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true })
        {
            Log.Info("Scripted account choice: tapping the reward screen away.");
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return;
        }
        if (_answered && _uiDirector.Value?.GetCurrentActivePanel() is SettingsUI { AccountPanel: { IsBusy: false } account } settings)
        {
            _answered = false;
            _chosen = true;
            Log.Info("Scripted account choice: done; closing the settings.");
            account.Close();
            settings.ClosePanel();
            return;
        }
        if (_uiDirector.Value?.GetCurrentActivePanel() is not SettingsUI { AccountPanel.ConflictPanel: { ActiveInHierarchy: true } conflict }) return;
        Log.Info("Scripted account choice: " + _button + ".");
        UIPanel.FindDescendant(conflict, _button)?.GetComponent<Button>()?.Press();
        _answered = true;
    }
}
#endif
