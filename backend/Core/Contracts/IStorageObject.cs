namespace Bastionfray.Backend.Core.Contracts;

/// <summary>Every storage object: its write sequence, its deleted flag and the stamps of its last write.</summary>
public interface IStorageObject
{
    bool IsDefault { get; }

    bool IsDeleted { get; }

    void SetAsDeleted();

    /// <summary>The sequence the next server write of this object carries.</summary>
    long Sequence { get; set; }

    string? InstallationId { get; set; }

    string? AncestorHash { get; set; }

    /// <summary>What this device sent at <see cref="Sequence"/> and has not heard back about; local only.
    /// An object that keeps none never has its lost answers recognised.</summary>
    UnansweredWrites? Unanswered
    {
        get => null;
        set { }
    }

    /// <summary>The mark of the bring-back whose copy this object last took from the server (see
    /// <c>SyncedStorageObject.BroughtBack</c>); local only. A copy with a mark this object does not carry replaces it.</summary>
    string? BroughtBack
    {
        get => null;
        set { }
    }

    void OnLoaded();

    void OnBeforeSave();
}
