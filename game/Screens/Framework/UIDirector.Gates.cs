/*
 * Decides when rewards and the older battle pass purchase panel may be shown, and opens or closes
 * them on the shared panel stack. Opening goes through setActiveMenuPanel, which returns nothing
 * when it refuses, so the openers look at _currentActivePanel afterwards to learn whether a screen
 * appeared. The gates read the cooldown flag that Update clears, the stack in _menueOrder and the
 * tutorial index. CanPresentBattlePassFinishReward only asks, while PrepareBattlePassFinishReward
 * asks again and then closes the pass screen in the way.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Shop.BattlePass;

namespace Bastionfray.Game.Screens.Framework;

// The moments at which rewards may be shown, and the openers of granted receipts, road rewards and
// the older battle pass purchase panel.
public sealed partial class UIDirector : IProgressionScreens
{
    public const string ProgressRewardDidNotOpen = "Progress reward panel did not open; the reward step must not advance.";

    [Needs] readonly ServiceRef<SequenceManager> _sequences = default;
    SequenceManager? Sequences => _sequences.Value;

    public void SetLockState(int id) => setLockState(id);

    public void DailyChestInstantUpdate() => (MainMenuePanel as MainMenueUI)?.dailyChestUI?.InstantUpdate();

    /// <summary>Shows a granted batch on the reward screen, when nothing else is showing; false when it could not open.</summary>
    public bool TryOpenRewardReceipt(RewardSet receipt)
    {
        // HasOpenRewardWindow searches the whole stack, so a reward screen covered by another
        // panel also blocks a receipt.
        if (receipt is not { RewardsAlreadyGranted: true } || !IsActiveAndEnabled || RewardUI is null || _isOnTransmissionCooldown
            || HasOpenRewardWindow || DarkOverlayBG is { ActiveInHierarchy: true }) return false;
        UIPanel? before = _currentActivePanel;
        // Passing false starts the cooldown, which refuses further ordinary navigation until
        // Update clears it.
        setActiveMenuPanel(RewardUI, false);
        if (_currentActivePanel is null || ReferenceEquals(before, _currentActivePanel)) return false;
        try
        {
            IRewardScreen? screen = _currentActivePanel.GetComponent<IRewardScreen>();
            if (screen is null || !_currentActivePanel.IsActiveAndEnabled) throw new InvalidOperationException("Reward receipt panel is unavailable.");
            screen.Init([new EventArgSpec<RewardSet>(receipt)]);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // The close must skip the cooldown check, because the opening above has just set the
            // cooldown and an ordinary close would be refused.
            if (_currentActivePanel is not null && !ReferenceEquals(_currentActivePanel, before)) goBackToPreviousMenuPanel(true, true);
            return false;
        }
    }

    /// <summary>Opens a road reward with <paramref name="openReward"/> and waits until its reward screen has closed; fails when none opened.</summary>
    public IEnumerator PresentProgressRewardAndWait(Action openReward, Action? onRewardOpened)
    {
        while (_isOnTransmissionCooldown || IsInLootboxUI) yield return null;
        // The callback must open the screen before it returns, since the top panel is checked at
        // once. The wait then follows that panel in the stack, so a popup opened over it does not
        // end the wait.
        openReward();
        if (_currentActivePanel is not { } panel || panel.GetComponent<IRewardScreen>() is null) throw new InvalidOperationException(ProgressRewardDidNotOpen);
        onRewardOpened?.Invoke();
        while (panel.IsAlive && _menueOrder.Contains(panel)) yield return null;
        while (_isOnTransmissionCooldown) yield return null;
    }

    public bool CanPresentBattlePassFinishReward(bool includeSeasonPass)
    {
        if (_isOnTransmissionCooldown || Sequences is not { } sequences || sequences.IsInSequence || sequences.IsStartupSequenceRunning) return false;
        // A missing tutorial service refuses here, whereas CanGiveLigaReward lets it pass; -1
        // means no tutorial is active.
        if (_matchTutorial.Value is not { } tutorial || tutorial.CurrentActiveTutorialIdx != -1) return false;
        // The last panel on the stack cannot be closed, so a pass screen needs another one beneath
        // it.
        if (IsPassScreen(_currentActivePanel, includeSeasonPass)) return _menueOrder.Count > 1;
        return MainMenueUI is not null && IsMainMenu(_currentActivePanel) && MenuPage == SwipeMenu.PlayPage;
    }

    public bool PrepareBattlePassFinishReward(bool includeSeasonPass)
    {
        if (!CanPresentBattlePassFinishReward(includeSeasonPass)) return false;
        if (_currentActivePanel is null || !IsPassScreen(_currentActivePanel, includeSeasonPass)) return true;
        goBackToPreviousMenuPanel(true, true);
        // Another pass screen may lie beneath: with SeasonPassUI under BattlePassOld and
        // includeSeasonPass set, one close still leaves a pass screen and gives false.
        return _currentActivePanel is null || !IsPassScreen(_currentActivePanel, includeSeasonPass);
    }

    int MenuPage => (MainMenuePanel as MainMenueUI)?.GetMenuePoint() ?? -1;

    /// <summary>
    /// The season pass is matched by its type name as text, so renaming that class would silently
    /// break this test.
    /// </summary>
    static bool IsPassScreen(UIPanel? panel, bool includeSeasonPass) =>
        panel is BattlePassOld || (includeSeasonPass && panel?.GetType().Name == "SeasonPassUI");

    // Not while a tutorial holds the input for its own buttons: the reward screen's taps would be refused.
    public bool CanGiveLigaReward => IsInMainMenu && MenuPage is (1 or SwipeMenu.PlayPage) && _matchTutorial.Value is not { CurrentActiveTutorialIdx: not -1 };

    public void OpenBattlePassPurchase(string source)
    {
        // The order matters: EnsureBattlePassStarted is reached only when the panel is configured
        // and not already on top.
        if (BattlePassPurchasePanel is null || _currentActivePanel is BattlePassIAPUIOld || _rankingManager.Value is not { } ranking
            || !ranking.EnsureBattlePassStarted() || ranking.IsBattlePassPremiumUnlocked()) return;
        UIPanel? before = _currentActivePanel;
        setActiveMenuPanel(BattlePassPurchasePanel, true);
        if (!ReferenceEquals(before, _currentActivePanel) && _currentActivePanel is BattlePassIAPUIOld purchase) purchase.Initialize(source);
    }

    public void CloseBattlePassPurchase(UIPanel panel)
    {
        // Going back pops whatever is on top, so a panel that is no longer current must not
        // trigger it.
        if (ReferenceEquals(_currentActivePanel, panel)) goBackToPreviousMenuPanel(true, true);
    }
}
