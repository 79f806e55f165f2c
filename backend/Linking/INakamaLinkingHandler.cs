using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Linking;

/// <summary>What the facade asks of the account linking handler around a login: the Google provider move and the session reset.</summary>
public interface INakamaLinkingHandler
{
    /// <summary>True when, by the cached linked providers, <paramref name="target"/> is already linked, or the Google reconcile
    /// has completed and no Google identity is linked. Never calls the server.</summary>
    Task<bool> ShouldSkipAutoGoogleMigrationAsync(NakamaLoginType target, CancellationToken cancellationToken);

    /// <summary>Moves the account's Google identity onto <paramref name="target"/>; every failure ends as a result.</summary>
    Task<GoogleMigrationResult> MigrateGoogleProviderAsync(NakamaLoginType target, CancellationToken cancellationToken, GoogleMigrationTrigger trigger);

    /// <summary>Forgets the linked-providers cache and whatever else belonged to the signed-in account.</summary>
    void ResetSessionState();
}
