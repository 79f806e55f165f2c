#if DEBUG
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Menu;

namespace Bastionfray.Game.SeasonPass;

// Tokens granted from the debug tools, counted into the outbox like a match's, delivered by the next sync
// and flown into the play page's widget as soon as the menu shows it.
public sealed partial class BattlePassManager
{
    [Needs] readonly ServiceRef<InputHandler> m_InputHandler = default;
    [Needs] readonly ServiceRef<IMatchTutorial> m_MatchTutorial = default;

    public const string DebugTokensNeedSave = "An active pass and a writable, loaded game save are required.";

    bool debugTokenFlightRequested, debugTokenFlightRunning;
    string? debugTokenOwner, debugTokenContainerId, debugTokenInstanceId;

    public bool IsDebugTokenFlightRequested => debugTokenFlightRequested;
    public bool IsDebugTokenFlightRunning => debugTokenFlightRunning;

    partial void OnStateProcessed() => TryPresentDebugTokens();

    public static void AddBattlePassTokenDebug(BattlePassManager? manager, int amount)
    {
        if (manager is not null) manager.AddDebugTokens(amount);
        else Log.Warning("Cannot add debug battle pass tokens: BattlePassManager is missing.");
    }

    /// <summary>Grants <paramref name="amount"/> tokens to the current pass; -1 is one match's worth.</summary>
    public void AddDebugTokens(int amount)
    {
        try
        {
            BattlePassFeatureInfo? feature = GetCurrentPresentationFeature();
            if (feature is not { IsRunning: true } || !IsFeatureEnabled
                || m_GameDataManager.Value is not { IsSaveLoaded: true, IsReplacingSave: false, BLOCK_STATE: false }
                || m_LoadingManager.Value?.IsLoadingComplete != true || !FileBasedPrefs.CanSave || LeaseBlocked())
                throw new InvalidOperationException(DebugTokensNeedSave);
            if (amount == -1) amount = feature.TokensGain;
            if (amount < 1) throw new ArgumentOutOfRangeException(nameof(amount), "Debug token amount must be positive.");
            BattlePassProgressStore store = GetProgressStore() ?? throw new InvalidOperationException("The battle pass progress owner is unavailable.");
            store.Award(feature.ContainerId, feature.InstanceId, "debug:" + Guid.NewGuid().ToString("N"), amount);
            debugTokenOwner = store.UserId;
            debugTokenContainerId = feature.ContainerId;
            debugTokenInstanceId = feature.InstanceId;
            debugTokenFlightRequested = true;
            SetTokenFlightOrigin(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            RequestStateProcessing(true);
            LastProgressError = null;
            NotifyStateChanged();
            TryPresentDebugTokens();
        }
        catch (Exception e)
        {
            LastProgressError = e.Message;
            Log.Warning("Could not add debug battle pass tokens: " + e.Message);
        }
    }

    /// <summary>Starts the flight of granted debug tokens once the menu's play page is shown and free; a request of another account or pass is dropped.</summary>
    public void TryPresentDebugTokens()
    {
        if (!debugTokenFlightRequested || debugTokenFlightRunning || Time.RealtimeSinceStartup < tokenPresentationBusyUntil) return;
        if (PassProgressOwnerId != debugTokenOwner)
        {
            debugTokenFlightRequested = false;
            return;
        }
        if (m_UIDirector.Value is not { IsMainMenuFocused: true, IsOnTransmissionCooldown: false } director
            || director.MainMenuePanel is not MainMenueUI { } menu || menu.GetMenuePoint() != SwipeMenu.PlayPage
            || m_SequenceManager.Value is not { IsInSequence: false, IsStartupSequenceRunning: false }
            || m_MatchTutorial.Value is { CurrentActiveTutorialIdx: not -1 } || m_InputHandler.Value is { IsUIInputBlockedPopup: true })
            return;
        if (GetCurrentPresentationFeature() is not { } feature || feature.ContainerId != debugTokenContainerId || feature.InstanceId != debugTokenInstanceId)
        {
            debugTokenFlightRequested = false;
            return;
        }
        if (menu.GetComponentInChildren<MenuePlayUI>(true) is { IsActiveAndEnabled: true } page) StartRoutine(PresentDebugTokens(page));
    }

    IEnumerator PresentDebugTokens(MenuePlayUI page)
    {
        string? owner = debugTokenOwner, containerId = debugTokenContainerId, instanceId = debugTokenInstanceId;
        debugTokenFlightRequested = false;
        debugTokenFlightRunning = true;
        try
        {
            yield return page.PresentSeasonPassTokens();
        }
        finally
        {
            debugTokenFlightRunning = false;
            try
            {
                if (owner is not null && containerId is not null && instanceId is not null && PassProgressOwnerId == owner
                    && GetCurrentPresentationFeature() is { } feature && feature.ContainerId == containerId && feature.InstanceId == instanceId
                    && GetProgressStore()?.FindTokens(containerId, instanceId) is { Unpresented: > 0 })
                    debugTokenFlightRequested = true;
            }
            catch (Exception e)
            {
                LastProgressError = e.Message;
            }
        }
    }
}
#endif
