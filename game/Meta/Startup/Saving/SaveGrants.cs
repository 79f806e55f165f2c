using System.Text.Json;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// The gifts, season pass rewards and purchases a save holds, taken into another save of the same player that
/// lacks them: the earlier save a restore brings back (with the daily login claims), or the save an account choice
/// plays while this one is set aside. Each is taken in once, by the id that made it count once (a claim by the track's
/// day), so taking them in again adds nothing; the reward screens and notices that tell them and have not shown yet come
/// along, and the other save's own tellings of grants the player was told of here are dropped, so that each is told once.
/// </summary>
public static class SaveGrants
{
    /// <summary>Takes into <paramref name="save"/> (changed in place) every grant of <paramref name="from"/> it lacks, with the tellings of those
    /// still to show; returns those grants. Daily login claims come only <paramref name="withDailyLogin"/>, into a restored save.</summary>
    /// <exception cref="InvalidDataException">A section of either save cannot be read.</exception>
    internal static List<GrantRecord> CarryInto(FileBasedPrefsSaveFileModel save, FileBasedPrefsSaveFileModel from, bool withDailyLogin = false)
    {
        InventoryData inventory = Section(save, InventoryData.SAVE_KEY, () => new InventoryData());
        ProgressSave progress = Section(save, ProgressSave.SAVE_KEY, () => new ProgressSave());
        RankingSave ranking = Section(save, RankingSave.SAVE_KEY, () => new RankingSave());
        InventoryData fromInventory = Section(from, InventoryData.SAVE_KEY, () => new InventoryData());
        ProgressSave fromProgress = Section(from, ProgressSave.SAVE_KEY, () => new ProgressSave());
        List<GrantRecord> carried = GrantJournal.CarryInto(inventory, progress, ranking, fromInventory, withDailyLogin);
        int changed = GrantJournal.DropToldElsewhere(inventory, progress, fromInventory, fromProgress);
        foreach (KeptTelling telling in GrantJournal.TellingsOf(carried, fromProgress))
        {
            if (progress.KeptTellings.Exists(k => k.Id == telling.Id)) continue;
            progress.KeptTellings.Add(telling);
            changed++;
        }
        if (carried.Count == 0 && changed == 0) return carried;
        save.UpdateOrAddData(InventoryData.SAVE_KEY, SaveSectionJson.Serialize(inventory));
        save.UpdateOrAddData(ProgressSave.SAVE_KEY, SaveSectionJson.Serialize(progress));
        save.UpdateOrAddData(RankingSave.SAVE_KEY, SaveSectionJson.Serialize(ranking));
        return carried;
    }

    /// <summary>A section of the save, or <paramref name="missing"/>'s when it holds none.</summary>
    /// <exception cref="InvalidDataException">The section cannot be read.</exception>
    public static T Section<T>(FileBasedPrefsSaveFileModel save, string key, Func<T> missing) where T : BaseSave =>
        SaveFileValidation.ValidateSection<T>(save, key)?.Deserialize<T>(SaveSectionJson.Options) ?? missing();
}
