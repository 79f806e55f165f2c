using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>What the save store holds for one run's world: the model, the start-up gate and the
/// unwritten changes (see <see cref="FileBasedPrefs"/>).</summary>
internal sealed class SaveStoreState
{
    internal FileBasedPrefsSaveFileModel? LatestModel;
    internal bool SavingAllowed = true;
    internal bool StartupPending;
    internal bool StartupReadAllowed = true;
    internal bool RecoveryStaged;
    internal bool LocalLoadFailed;
    internal double? UnwrittenSince;
    internal bool NewSave;
    internal DateTime? RestoredBackupWrittenUtc;
    internal DateTime? ReadFileWrittenUtc;
    internal Action<string>? Written;
    internal IFileRoom? Room;
}
