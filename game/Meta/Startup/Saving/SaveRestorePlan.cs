using System.Text.Json;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// What restoring an earlier save brings back: the earlier save with every gift, season pass reward and
/// purchase of the running save it lacks taken in (once each, and only between saves of one player), and
/// what the running save holds that it still lacks, which the player is asked to give up.
/// </summary>
/// <param name="Restored">A copy of the earlier save as it would run.</param>
/// <param name="Carried">The grants taken into it.</param>
/// <param name="Lacks">What the running save holds and the restored one does not.</param>
public sealed record SaveRestorePlan(FileBasedPrefsSaveFileModel Restored, IReadOnlyList<GrantRecord> Carried, IReadOnlyList<SaveLack> Lacks)
{
    /// <exception cref="InvalidDataException">A section of either save cannot be read.</exception>
    public static SaveRestorePlan For(FileBasedPrefsSaveFileModel earlier, FileBasedPrefsSaveFileModel? running)
    {
        FileBasedPrefsSaveFileModel restored = SaveFileValidation.Clone(earlier);
        InventoryData inventory = Section(restored, InventoryData.SAVE_KEY, () => new InventoryData());
        ProgressSave progress = Section(restored, ProgressSave.SAVE_KEY, () => new ProgressSave());
        RankingSave ranking = Section(restored, RankingSave.SAVE_KEY, () => new RankingSave());
        if (running is null) return new SaveRestorePlan(restored, [], []);

        InventoryData runningInventory = Section(running, InventoryData.SAVE_KEY, () => new InventoryData());
        ProgressSave runningProgress = Section(running, ProgressSave.SAVE_KEY, () => new ProgressSave());
        List<GrantRecord> carried = SamePlayer(progress, runningProgress) ? GrantJournal.CarryInto(inventory, progress, ranking, runningInventory) : [];
        if (carried.Count > 0)
        {
            restored.UpdateOrAddData(InventoryData.SAVE_KEY, SaveSectionJson.Serialize(inventory));
            restored.UpdateOrAddData(ProgressSave.SAVE_KEY, SaveSectionJson.Serialize(progress));
            restored.UpdateOrAddData(RankingSave.SAVE_KEY, SaveSectionJson.Serialize(ranking));
        }
        Holdings now = Holdings.Of(runningInventory, runningProgress, Section(running, RankingSave.SAVE_KEY, () => new RankingSave()));
        return new SaveRestorePlan(restored, carried, now.Lacking(Holdings.Of(inventory, progress, ranking)));
    }

    // What the account earned stays with the account: a save of another one takes none of it.
    static bool SamePlayer(ProgressSave earlier, ProgressSave running) =>
        string.IsNullOrEmpty(earlier.SaveGameUserId) || string.IsNullOrEmpty(running.SaveGameUserId)
        || string.Equals(earlier.SaveGameUserId, running.SaveGameUserId, StringComparison.Ordinal);

    static T Section<T>(FileBasedPrefsSaveFileModel save, string key, Func<T> missing) where T : BaseSave =>
        SaveFileValidation.ValidateSection<T>(save, key)?.Deserialize<T>(SaveSectionJson.Options) ?? missing();
}
