using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Linking;

/// <summary>What this device knows is linked to the account: login types and identity groups by name,
/// the Google id the server showed last, and whether a reconcile found no Google identity. Local only.</summary>
[StorageObject("linkedauthproviders", true, true)]
public sealed class LinkedAuthProvidersCache : StorageObject<LinkedAuthProvidersCache>
{
    public List<string> KnownProviders { get; set; } = [];

    public List<string> LinkedGroups { get; set; } = [];

    public string? LastGoogleId { get; set; }

    public bool GoogleReconcileCompleted { get; set; }
}
