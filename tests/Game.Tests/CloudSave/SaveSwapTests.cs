using System.Numerics;
using System.Text.Json.Nodes;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Gifts;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Tests.CloudSave;

/// <summary>
/// Another save comes in over the one this device plays (the account's copy with more time played, one an operator brought
/// back, the other account's after a switch): what was booked stays with the save it was booked in, which is kept aside as
/// it stands, and the save that came in takes nothing of it twice.
/// </summary>
public sealed class SaveSwapTests
{
    const string Kept = PreCloudSaveBackup.LatestFileName;

    static GameDataManager Root => GameDataManager.Instance!;

    static FileBasedPrefsSaveFileModel Changed(FileBasedPrefsSaveFileModel save, Action<JsonObject> change)
    {
        FileBasedPrefsSaveFileModel copy = SaveFileValidation.Clone(save);
        FileBasedPrefsSaveFileModel.StringItem progress = copy.StringData.Single(i => i.Key == ProgressSave.SAVE_KEY);
        JsonObject json = JsonNode.Parse(progress.Value)!.AsObject();
        change(json);
        progress.Value = json.ToJsonString();
        return copy;
    }

    static long KeptMatches(CloudSaveFixture f) => CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(KeptSaves.Load(f.Game.DataDir, Kept)));

    static string Tail(CloudSaveFixture f) =>
        string.Join("\n", f.Game.Logged.Select(l => l.Message).Where(m => !m.StartsWith("DevozoVezar/ADS", StringComparison.Ordinal)).TakeLast(40));

    /// <summary>This device's second battle, won and booked (its checkpoint says so), and the account's save of one battle, of the
    /// same player, waiting to come in as <paramref name="how"/> says.</summary>
    static void PlayedABattleThatTheAccountsSaveLacks(CloudSaveFixture f, string how)
    {
        TutorialManager.Instance!.FinishCurrentTutorial();
        Root.ProgressSave!.PlayedMatches = 2;
        Root.ProgressSave.TotalAppTime = 600;
        FileBasedPrefs.SetString(SaveLineage.Key, """[{"s":"d","m":2},{"s":"c","m":1}]""");
        OWKAnalyticsManager analytics = OWKAnalyticsManager.Instance!;
        analytics.SaveMatchTracking(new LevelTracking
        {
            Match = new MatchAnalyticsData { Id = "second", Level = 1, Turns = 3, Result = "win", EndReason = MatchEndReason.castle_destroyed, FinishSent = true },
        });
        Assert.True(analytics.FlushMatchCheckpoint(), "the match checkpoint was not written");
        Root.SaveData(true);
        f.Remote.fileBasedPrefsSaveFile = Changed(FileBasedPrefs.LatestData!, p => (p["APM"], p["TAT"]) = (1, how == "more time played" ? 2000 : 300));
        f.Remote.fileBasedPrefsSaveFile.UpdateOrAddData(SaveLineage.Key, """[{"s":"c","m":1}]""");
        if (how == "brought back") f.Remote.BroughtBack = "bring-back-1";
    }

    /// <summary>Brings the account's save in as <paramref name="how"/> says, and waits until it is played and the game has loaded it.</summary>
    static void BringIn(CloudSaveFixture f, string how)
    {
        if (how == "switched")
        {
            Task adopted = f.Cloud.AdoptSwitchedAccountAsync("user-0", CancellationToken.None);
            Assert.True(f.Game.RunUntil(() => adopted.IsCompleted, 600), "the switched account's save did not come down");
            Assert.True(f.Game.RunUntil(() => !f.Cloud.HasSwitchPending && Root is { IsReplacingSave: false } && f.Cloud.IsReady
                && LoadingManager.Instance?.IsLoadingComplete == true, 60 * 60), "the switched account's save was not played:\n" + Tail(f));
        }
        else
        {
            f.Cloud.StartRoutine(f.Cloud.InitManager(true));
            Assert.True(f.Game.RunUntil(() => f.Cloud is { IsReady: true, HasPendingSync: false } && Root is { IsReplacingSave: false }
                && LoadingManager.Instance?.IsLoadingComplete == true && Root.ProgressSave!.TotalAppTime != 600, 60 * 60),
                "the account's save did not come in:\n" + Tail(f));
        }
    }

    /// <summary>
    /// The battle is booked into the save it was played in, which is kept aside with it; the save that comes in over it is
    /// loaded as a start loads a save, and the match's checkpoint, which still names that battle, books nothing into it.
    /// </summary>
    [Theory]
    [InlineData("more time played")]
    [InlineData("brought back")]
    [InlineData("switched")]
    public void ABattleBookedInTheSaveSetAside_IsNeverBookedAgainIntoTheSaveThatComesIn(string how)
    {
        using CloudSaveFixture f = CloudSaveFixture.ReturningPlayer();
        PlayedABattleThatTheAccountsSaveLacks(f, how);

        BringIn(f, how);

        Assert.Equal(1, Root.ProgressSave!.PlayedMatches);
        Assert.Equal(2, KeptMatches(f));
        Assert.DoesNotContain(f.Game.Logged, l => l.Message.StartsWith("The match the last run decided is booked", StringComparison.Ordinal));
        // Restored, the kept save holds its battle once.
        Assert.True(f.Game.RunUntil(() => Root.CanReplaceSaveNow, 60 * 60), "the menu did not come to rest");
        Assert.True(f.Cloud.RestoreSaveBackup(Kept));
        Assert.True(f.Game.RunUntil(() => Root is { IsReplacingSave: false } && LoadingManager.Instance?.IsLoadingComplete == true
            && Root.ProgressSave!.TotalAppTime < 1000, 60 * 60), "the kept save was not restored:\n" + Tail(f));
        Assert.Equal(2, Root.ProgressSave!.PlayedMatches);
    }

    /// <summary>
    /// The player switched to the other account's progress; in the last moment before its save comes in, a gain is booked with the
    /// notice that tells it, not written yet. The copy kept aside is the save as it stood, with both: restored, it would tell the gain.
    /// </summary>
    [Fact]
    public void TheCopyKeptAside_IsTheSaveAsItStoodInMemory_WithTheLastMomentsGainAndItsTelling()
    {
        using CloudSaveFixture f = CloudSaveFixture.ReturningPlayer(finishCurrentTutorial: true);
        Root.SaveData(true);
        f.Remote.fileBasedPrefsSaveFile = Changed(FileBasedPrefs.LatestData!, p => p["TAT"] = 5000);
        // The switched save waits while the game may not replace its save.
        Root.SetPauseFunctionDisable = true;
        Task adopted = f.Cloud.AdoptSwitchedAccountAsync("user-0", CancellationToken.None);
        Assert.True(f.Game.RunUntil(() => adopted.IsCompleted && f.Cloud.HasSwitchPending, 600), "the switched account's save did not come down");

        int coins = PlayerInventory.GetItem(Root.InventoryData, InventoryItemType.Coins) + 35;
        PlayerInventory.AddItem(Root.InventoryData, InventoryItemType.Coins, 35, false);
        KeptTelling told = WorldState<NoticeGains>.Of(f.Game.Host.World).Value.Keep("TrophyRoadCoinsX", [new KeptGain { Item = InventoryItemType.Coins, Amount = 35 }]);
        Root.SetPauseFunctionDisable = false;
        Assert.True(f.Game.RunUntil(() => !f.Cloud.HasSwitchPending && Root is { IsReplacingSave: false } && f.Cloud.IsReady
            && LoadingManager.Instance?.IsLoadingComplete == true, 60 * 60), "the switched account's save was not played:\n" + Tail(f));

        FileBasedPrefsSaveFileModel kept = KeptSaves.Load(f.Game.DataDir, Kept);
        Assert.Equal(coins, AccountProgress.Read(kept).Coins);
        Assert.Contains(SaveGrants.Section(kept, ProgressSave.SAVE_KEY, () => new ProgressSave()).KeptTellings, k => k.Id == told.Id);
    }

    static int WildCards() => PlayerInventory.GetItem(Root.InventoryData, InventoryItemType.WildCards);

    /// <summary>Runs the game until the menu is at rest with no reward screen open or waiting, tapping each away once it has shown
    /// its rewards; the sets shown, in order.</summary>
    static List<RewardSet> RewardScreensUntilAtRest(CloudSaveFixture f, ScriptedInput input)
    {
        var shown = new List<RewardSet>();
        bool pressing = false;
        UIDirector director = UIDirector.Instance!;
        Assert.True(f.Game.RunUntil(() =>
        {
            if (pressing)
            {
                input.Release();
                pressing = false;
                return false;
            }
            if (director.GetCurrentActivePanel() is RewardUI { Set: { } set } screen)
            {
                if (!shown.Exists(s => ReferenceEquals(s, set))) shown.Add(set);
                if (screen.IsSequenceCompleted)
                {
                    input.Press(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.55f));
                    pressing = true;
                }
                return false;
            }
            return Root.CanReplaceSaveNow && !director.HasOpenRewardWindow && !director.HasPendingRewards && LoadingManager.Instance?.IsLoadingComplete == true;
        }, 60 * 60), "the menu did not come to rest:\n" + Tail(f));
        return shown;
    }

    /// <summary>
    /// A gift is granted into this device's save, its reward screen not shown yet, when a save an operator brought back comes in over
    /// it: the gift comes along with its screen, which shows once, over the save brought in. The save set aside holds the gift and its
    /// screen too; restored, it neither shows the gift again nor pays it again.
    /// </summary>
    [Fact]
    public void AGiftCarriedIntoTheSaveThatComesIn_BringsItsScreen_WhichShowsOnce_AndNotAgainWhenTheSaveSetAsideIsRestored()
    {
        const string Gift = "gift-4-wild";
        var wild = new Dictionary<string, int> { ["wildcards"] = 4 };
        using CloudSaveFixture f = CloudSaveFixture.ReturningPlayer(finishCurrentTutorial: true);
        var input = new ScriptedInput();
        Input.SetBackend(input);
        Root.ProgressSave!.PlayedMatches = 2;
        Root.ProgressSave.TotalAppTime = 600;
        Root.SaveData(true);
        // The account's save brought back: of this player, without the gift.
        f.Remote.fileBasedPrefsSaveFile = Changed(FileBasedPrefs.LatestData!, p => (p["TAT"], p["KT"]) = (300, new JsonArray()));
        f.Remote.BroughtBack = "bring-back-1";
        GiftsManager gifts = GiftsManager.Instance!;
        gifts.LeaseHeld = () => true;
        Assert.True(gifts.GrantGiftRewards(Gift, wild, Root.ProgressSave, GiftsManager.CreateGiftRewards(wild)));
        int withTheGift = WildCards();

        BringIn(f, "brought back");
        Assert.Single(RewardScreensUntilAtRest(f, input), s => s.RewardType == RewardContextType.Gift);
        Assert.Equal((withTheGift, 0), (WildCards(), Root.ProgressSave!.KeptTellings.Count));
        Assert.Contains(Gift, Root.InventoryData!.ProcessedGiftIds!);

        Assert.True(f.Cloud.RestoreSaveBackup(Kept));
        Assert.True(f.Game.RunUntil(() => Root is { IsReplacingSave: false } && Root.ProgressSave!.TotalAppTime >= 600, 60 * 60), "the kept save was not restored:\n" + Tail(f));
        Assert.DoesNotContain(RewardScreensUntilAtRest(f, input), s => s.RewardType == RewardContextType.Gift);
        Assert.Equal((withTheGift, 0), (WildCards(), Root.ProgressSave!.KeptTellings.Count));
    }
}
