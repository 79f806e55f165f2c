using System.Numerics;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Rewards;

/// <summary>
/// The game started on the menu with a settled league week waiting to be shown and the fourth daily
/// login due: each reward screen shows every card it holds and takes the tap that closes it.
/// </summary>
public sealed class LeagueRewardAtStartupTests : IDisposable
{
    readonly string _kept = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "kept-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_kept, true); } catch (IOException) { }
    }

    /// <summary>A first run that settles an ended week without showing it and leaves day 4 of the login due.</summary>
    void KeepSaveWithLeagueRewardAndDayFourDue()
    {
        using var first = new StartupFixture(GameEntry.FirstScene);
        first.RunUntilLoaded();
        TutorialManager.Instance!.FinishAllTutorials();
        GameDataManager root = GameDataManager.Instance!;
        ProgressSave progress = root.ProgressSave!;
        progress.PlayedMatches = ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES + 3;
        progress.DailyLoginDay = 3;
        progress.DailyLoginTick = 0;
        // The week ends now; the menu is left on a page where no reward is shown, so the receipt waits for the next start.
        UIDirector.Instance!.MainMenueUI?.OnMenuButtonClick_1();
        root.RankingSave!.LeagueResetTick = ProgressManager.NowTicks(root.unbiasedTime) - 1;
        Assert.True(first.RunUntil(() => root.RankingSave!.PendingLeagueRewards is { Count: > 0 }, 600), "the ended week was not settled");
        root.SaveData(true);
        first.Frame(5);
        first.Host.Shutdown();
        Directory.CreateDirectory(_kept);
        foreach (string file in Directory.GetFiles(first.DataDir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(_kept, Path.GetFileName(file)), true);
    }

    StartupFixture Restart() => new(GameEntry.FirstScene, seed: dir =>
    {
        foreach (string file in Directory.GetFiles(_kept)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)), true);
    });

    [Fact]
    public void DayFourClaimedOverAPendingLeagueReward_EveryRewardScreenShowsAllItsCards_AndTheTapsCloseThem()
    {
        KeepSaveWithLeagueRewardAndDayFourDue();
        using StartupFixture f = Restart();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        f.RunUntilLoaded();
        GameDataManager root = GameDataManager.Instance!;
        UIDirector director = UIDirector.Instance!;
        DailyRewardViewData day4 = BalancingDataHandler.Instance.GetDailyLoginRewards()[3];
        var item = (InventoryItemType)(int)day4.RewardType;
        int before = PlayerInventory.GetItem(root.InventoryData, item);
        Vector2 centre = new(Screen.Width * 0.5f, Screen.Height * 0.55f);
        var shown = new List<string>();
        RewardSet? looked = null;
        int tap = 0;
        bool loginOverReward = false;

        bool Done()
        {
            loginOverReward |= director.GetCurrentActivePanel() is DailyRewardsUI && director.HasOpenRewardWindow;
            // A tap is a press in one frame and its release in the next.
            if (tap > 0)
            {
                if (tap-- == 2) input.Release(centre);
                return false;
            }
            switch (director.GetCurrentActivePanel())
            {
                case DailyRewardsUI login when login.Cards.FirstOrDefault(c => c.State == DailyRewardVisualState.Claimable) is { } day:
                    day.OnClaimButton();
                    break;
                case RewardUI { IsSequenceCompleted: true } reward when reward.Set is { } set:
                    if (!ReferenceEquals(looked, set))
                        shown.Add($"{set.RewardType}: {reward.SpawnedElements.Count(c => c.Transform.LocalScale.X > 0.99f)} of {reward.SpawnedElements.Count}");
                    looked = set;
                    input.Press(centre);
                    tap = 2;
                    break;
            }
            return root.RankingSave!.PendingLeagueRewards is not { Count: > 0 } && root.ProgressSave!.DailyLoginDay == 4
                && ReferenceEquals(director.GetCurrentActivePanel(), director.MainMenuePanel);
        }

        string State() => $"panel {director.GetCurrentActivePanel()?.SceneObject.Name}"
            + (director.GetCurrentActivePanel() is RewardUI r ? $" with {r.SpawnedElements.Count(c => c.Transform.LocalScale.X > 0.99f)} of {r.SpawnedElements.Count} cards shown, presentation done: {r.IsSequenceCompleted}" : "")
            + $"; pending league receipts {root.RankingSave!.PendingLeagueRewards?.Count}; login day {root.ProgressSave!.DailyLoginDay}; screens shown: {string.Join(", ", shown)}";

        Assert.True(f.RunUntil(Done, 6000), State());
        Assert.False(loginOverReward, "the daily login opened over the league reward screen and hid it");
        Assert.Contains(shown, s => s.StartsWith(nameof(RewardContextType.LigaReward), StringComparison.Ordinal));
        Assert.All(shown, s => Assert.Matches(@": (\d+) of \1$", s));
        // The week's receipt was paid when it was settled; only the day's claim adds to the inventory.
        Assert.Equal(before + day4.RewardAmount, PlayerInventory.GetItem(root.InventoryData, item));
    }
}
