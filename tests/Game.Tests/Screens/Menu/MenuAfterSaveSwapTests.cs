/*
 * Compares the menu after its save was replaced while running with the menu of a fresh start on
 * the same save. The test keeps a copy of the save, plays on until the menu looks different, and
 * then brings the copy back through a manual restore or through the cloud. MenuView turns what the
 * menu shows into lines of text at each stage, and MenuIdle tells when the castle is ready to be
 * read. The managers are reached through static instances, so the first game is disposed before
 * the second one starts, and only the text views and the kept save pass between them.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.CloudSave;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>
/// A save that takes the running one's place in the main menu (a restore from the settings, the account's cloud copy
/// brought back on the server) leaves the menu as a start on that save shows it: the castle built from its layout with
/// the player's avatar on it, the hero page's badge and the trophy road.
/// </summary>
public sealed class MenuAfterSaveSwapTests
{
    static GameDataManager Root => GameDataManager.Instance!;

    /// <summary>
    /// The seed writes files into the data folder for the start and the cloud argument is the
    /// remote save; left out, both keep the fixture's own returning player.
    /// </summary>
    static CloudSaveFixture Started(Action<string>? seed = null, FileBasedPrefsSaveFileModel? cloud = null) =>
        CloudSaveFixture.ReturningPlayer(seed, cloud, finishCurrentTutorial: true);

    static MainMenueUI Menu => UIDirector.Instance!.MainMenuePanel!.GetComponent<MainMenueUI>()!;

    /// <summary>
    /// Ready means no replacement under way, loading complete and a player castle neither cleared
    /// nor still being built. A manager that does not exist counts as not ready, so this can be
    /// polled while the menu is torn down and rebuilt.
    /// </summary>
    static bool MenuIdle() => Root is { IsReplacingSave: false } && LoadingManager.Instance?.IsLoadingComplete == true
        && CastleSpawnManager.Instance?.PlayerCastleContainer is { IsCleared: false, IsBuilding: false };

    /// <summary>
    /// Missing and switched-off layers are written out rather than skipped, so a gap in the castle
    /// shows up as a differing line.
    /// </summary>
    static IEnumerable<string> Shown(CastleContainerObject castle) =>
        castle.spawnedLayer.SelectMany(column => column).Select(layer => layer is null ? "missing" : layer.Name + (layer.ActiveInHierarchy ? " on" : " off"));

    /// <summary>What the menu shows of the save, line by line: the layout its castle was built from and each layer built,
    /// the avatar on the castle, the hero page's badge and the trophy road.</summary>
    static string[] MenuView()
    {
        CastleContainerObject castle = CastleSpawnManager.Instance!.PlayerCastleContainer!;
        var lines = new List<string>();
        foreach (CastleSlotData column in castle.castleData?.castleSlotDatas ?? [])
            lines.Add($"layout {column.SlotPosition}: " + string.Join(", ", (column.CastleSlotDataLayer ?? []).Select(l => $"level {l.Level} {l.SpecialType}")));
        lines.AddRange(Shown(castle).Select(l => "built " + l));
        // Destroyed icons from an earlier build are left out, and several icons with the same
        // picture give one line. Two lines would mean that an old avatar is still shown.
        lines.AddRange(castle.playerIcons.Where(i => i.IsAlive).Select(i => "avatar " + (i.Sprite?.Name ?? "none")).Distinct());
        MainMenueUI menu = Menu;
        HeroEditIndicator badge = menu.GetComponentInChildren<HeroEditIndicator>(true)!;
        lines.Add("hero badge " + (badge.BGImage!.SceneObject.ActiveSelf ? badge.Amount!.Text : "hidden"));
        PlayerProgressUI road = menu.playerProgressUI!;
        // Three decimals absorb tiny float differences, and the invariant culture keeps the text
        // the same under every system language.
        lines.Add($"trophy road {road.RankedProgress!.Text} fill {road.RankedProgressImage!.FillAmount.ToString("0.000", CultureInfo.InvariantCulture)}");
        return [.. lines];
    }

    /// <summary>A player past the first matches, whose trophy road is open.</summary>
    static void PlayTheFirstMatches()
    {
        // The count is written into the save directly and stored at once, so the copy taken next
        // contains it.
        Root.ProgressSave!.PlayedMatches = 3;
        Root.SaveData(true);
    }

    /// <summary>The running save moves away from the kept one: a layer more on its castle, another avatar, trophies and coins.</summary>
    static void PlayOnFrom(FileBasedPrefsSaveFileModel kept)
    {
        ProgressManager progress = ProgressManager.Instance!;
        // The highest layer of all columns is extended, for a place above it is free: with the top
        // at layer 2, the new slot goes to layer 3.
        CastleSlotSaveData top = progress.GetPlacedCastleSlots(false).OrderByDescending(c => c.SlotLayer).First();
        Assert.NotNull(progress.AddCastleSlot(top.SlotPosition, top.SlotLayer + 1, 2, CastleSpecialType.None));
        PlayerInfo player = progress.GetPlayerInfoData();
        // The first unlocked icon that differs from the current one is taken, so the avatar line
        // of the view is sure to change.
        player.ImageID = ItemFactory.Instance!.GetPlayerIconUnlocks().First(id => id != player.ImageID);
        player.VictoryPoints += 40;
        PlayerInventory.AddItem(Root.InventoryData, InventoryItemType.Coins, 50000, false);
        Root.SaveData(true);
        // The data was changed behind the menu's back, so castle and pages have to be told to show
        // it.
        CastleSpawnManager.Instance!.UpdateCompleteCastle();
        Menu.RefreshPages();
        // If the stored progress were still the same, putting the kept save back would prove
        // nothing.
        Assert.NotEqual(kept.StringData.Single(i => i.Key == ProgressSave.SAVE_KEY).Value, FileBasedPrefs.LatestData!.StringData.Single(i => i.Key == ProgressSave.SAVE_KEY).Value);
    }

    /// <summary>
    /// These names choose the branch in the test and must also match the reason the game logs when
    /// it replaces the save.
    /// </summary>
    public static TheoryData<string> Replacements => ["ManualRestore", "CloudReconciliation"];

    [Theory]
    [MemberData(nameof(Replacements))]
    public void AfterTheSaveIsReplacedInTheMenu_TheMenuShowsTheNewSave_AsAStartOnItDoes(string reason)
    {
        // Declared outside the using block, because they are compared after the first game has
        // been disposed.
        string[] afterSwap, played;
        FileBasedPrefsSaveFileModel kept;
        using (CloudSaveFixture f = Started())
        {
            Assert.True(f.Game.RunUntil(MenuIdle, 60 * 60), "the menu's castle did not come up at the start");
            PlayTheFirstMatches();
            // A copy is needed, since the running game goes on saving and the kept state must stay
            // as it is now.
            kept = SaveFileValidation.Clone(FileBasedPrefs.LatestData!);
            // The backup is written before play goes on, so the manual restore has this state to
            // return to.
            PreCloudSaveBackup.Create(f.Game.DataDir, kept);
            PlayOnFrom(kept);
            Assert.True(f.Game.RunUntil(MenuIdle, 60 * 60), "the menu's castle was not rebuilt after the change");
            played = MenuView();

            if (reason == "ManualRestore") Assert.True(f.Cloud.RestoreSaveBackup(PreCloudSaveBackup.LatestFileName));
            else
            {
                // The server side gets its own copy of the kept save and a new brought-back mark,
                // and the cloud start routine is then run again to find them.
                f.Remote.fileBasedPrefsSaveFile = SaveFileValidation.Clone(kept);
                f.Remote.BroughtBack = "brought-back-1";
                f.Cloud.StartRoutine(f.Cloud.InitManager(true));
            }
            // The menu is idle until the replacement begins, so waiting for MenuIdle alone could
            // pass on the old castle. The log line proves that the swap has started, and for the
            // expected reason.
            Assert.True(f.Game.RunUntil(() => f.Game.Logged.Any(l => l.Message == "Replacing the save: " + reason), 60 * 60), "the save was not replaced:\n" + string.Join("\n", f.Game.Logged.Select(l => l.Message).TakeLast(30)));
            bool idle = f.Game.RunUntil(MenuIdle, 60 * 60);
            CastleContainerObject? castle = CastleSpawnManager.Instance?.PlayerCastleContainer;
            Assert.True(idle, $"the menu shows no castle after the replacement (container {castle is not null}, cleared {castle?.IsCleared}, "
                + $"loading complete {LoadingManager.Instance?.IsLoadingComplete}, replacing {Root.IsReplacingSave})");
            afterSwap = MenuView();
        }

        // The kept save is both the local file and the cloud copy, so this start has no other save
        // to choose.
        using (CloudSaveFixture fresh = Started(dir => StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileName), kept), kept))
        {
            Assert.True(fresh.Game.RunUntil(MenuIdle, 60 * 60), "the menu's castle did not come up at a start on the kept save");
            string[] started = MenuView();
            // The played state must look different from the fresh start, or the equality below
            // could hold for a menu that never changed.
            Assert.NotEqual(played, started);
            Assert.Equal(started, afterSwap);
        }
    }
}
