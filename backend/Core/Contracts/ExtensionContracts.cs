using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The game's decision when a login identity being linked belongs to another account.</summary>
public interface IAccountConflictResolver
{
    Task<AccountConflictChoice> ResolveAsync(AccountConflict conflict, CancellationToken cancellationToken = default);
}

/// <summary>The game's record of the old device id, and its decision when that account and the current one disagree.</summary>
public interface ILegacyDeviceMigrator
{
    bool IsMigrationComplete { get; }
    void SetMigrationComplete(bool complete);
    string? GetLegacyDeviceId();
    void SetLegacyDeviceId(string? deviceId);
    Task<LegacyMigrationChoice> ResolveConflictAsync(LegacyAccountConflict conflict, CancellationToken cancellationToken = default);
    void OnMigrationFinished(LegacyMigrationResult result);
}

/// <summary>The older merge flow's two-account decision.</summary>
public interface INakamaAccountMergeHandler
{
    Task<AccountMergeOption> MergeAccounts(MergeClientData oldClient, MergeClientData newClient, CancellationToken cancellationToken = default);
}

/// <summary>The game's answer to an update the server asks for.</summary>
public interface IUpdateCheckResolver
{
    Task<UpdateCheckResolution> Resolve(UpdateCheckResponse? response, CancellationToken cancellationToken = default);
}
