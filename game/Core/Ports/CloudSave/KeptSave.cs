using Bastionfray.Game.Core.Ports.Accounts;

namespace Bastionfray.Game.Core.Ports.CloudSave;

/// <summary>Why a copy of a save was kept beside it.</summary>
public enum KeptSaveKind
{
    /// <summary>This device's save, kept before a cloud save replaced it.</summary>
    BeforeCloud,
    /// <summary>The account's cloud copy that this device's save replaced.</summary>
    ReplacedCloudCopy,
    /// <summary>The save a restore of another copy replaced.</summary>
    ReplacedByRestore,
}

/// <summary>A copy kept beside the save, and when it was kept.</summary>
public sealed record KeptSave(string FileName, KeptSaveKind Kind, DateTime KeptUtc);

/// <summary>A kept copy as the player is offered it: when it was last played, what it holds, and what the running save
/// holds that it lacks, once the gifts, season pass rewards and purchases of the running save have come along.</summary>
public sealed record EarlierSave(KeptSave Copy, DateTime PlayedUtc, AccountProgressSummary Holds, IReadOnlyList<SaveLack> Lacks);
