using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using static Bastionfray.Game.Meta.Startup.Saving.SaveGrants;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// What restoring an earlier save brings back: the earlier save with every gift, season pass reward,
/// purchase and daily login claim of the running save it lacks taken in (once each, and only between saves of one player), and
/// what the running save holds that it still lacks, which the player is asked to give up.
/// </summary>
/// <param name="Restored">A copy of the earlier save as it would run.</param>
/// <param name="Carried">The grants taken into it.</param>
/// <param name="Lacks">What the running save holds and the restored one does not.</param>
public sealed record SaveRestorePlan(FileBasedPrefsSaveFileModel Restored, IReadOnlyList<GrantRecord> Carried, IReadOnlyList<SaveLack> Lacks)
{
    /// <exception cref="InvalidDataException">A section of either save cannot be read.</exception>
    internal static SaveRestorePlan For(FileBasedPrefsSaveFileModel earlier, FileBasedPrefsSaveFileModel? running)
    {
        FileBasedPrefsSaveFileModel restored = SaveFileValidation.Clone(earlier);
        ProgressSave progress = Section(restored, ProgressSave.SAVE_KEY, () => new ProgressSave());
        if (running is null) return new SaveRestorePlan(restored, [], []);

        ProgressSave runningProgress = Section(running, ProgressSave.SAVE_KEY, () => new ProgressSave());
        List<GrantRecord> carried = SamePlayer(progress, runningProgress) ? CarryInto(restored, running, withDailyLogin: true) : [];
        return new SaveRestorePlan(restored, carried, HoldingsOf(running).Lacking(HoldingsOf(restored)));
    }

    /// <exception cref="InvalidDataException">A section of the save cannot be read.</exception>
    public static Holdings HoldingsOf(FileBasedPrefsSaveFileModel save) =>
        Holdings.Of(Section(save, InventoryData.SAVE_KEY, () => new InventoryData()), Section(save, ProgressSave.SAVE_KEY, () => new ProgressSave()),
            Section(save, RankingSave.SAVE_KEY, () => new RankingSave()));

    // What the account earned stays with the account: a save of another one takes none of it.
    static bool SamePlayer(ProgressSave earlier, ProgressSave running) =>
        string.IsNullOrEmpty(earlier.SaveGameUserId) || string.IsNullOrEmpty(running.SaveGameUserId)
        || string.Equals(earlier.SaveGameUserId, running.SaveGameUserId, StringComparison.Ordinal);
}
