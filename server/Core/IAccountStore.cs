namespace Bastionfray.Server.Core;

/// <summary>Users and their login identities.</summary>
internal interface IAccountStore
{
    Task<UserRecord?> FindUserAsync(string userId, CancellationToken cancellationToken);

    Task<IdentityRecord?> FindIdentityAsync(string kind, string lookup, CancellationToken cancellationToken);

    /// <summary>The owner of the identity and whether that account is disabled; a new user owning it when nobody does.</summary>
    Task<(string UserId, bool Created, bool Disabled)> FindOrCreateAsync(IdentityRecord identity, long nowUnix, CancellationToken cancellationToken);

    Task<IReadOnlyList<IdentityRecord>> IdentitiesOfAsync(string userId, CancellationToken cancellationToken);

    Task<LinkOutcome> LinkAsync(string userId, IdentityRecord identity, long nowUnix, CancellationToken cancellationToken);

    /// <summary>Removes the user's identity of that kind (and look-up, when given), never the last login identity.</summary>
    Task<UnlinkOutcome> UnlinkAsync(string userId, string kind, string? lookup, CancellationToken cancellationToken);

    /// <summary>Changes the fields given; null leaves a field as it is.</summary>
    Task<bool> UpdateAsync(string userId, string? displayName, string? avatarUrl, long nowUnix, CancellationToken cancellationToken);

    /// <summary>Moves the other user's identities to this one (this one's keep their kind), sets the other's kept rows aside and removes the other.</summary>
    Task MergeAsync(string intoUserId, string fromUserId, long nowUnix, CancellationToken cancellationToken);

    /// <summary>Brings back what merges kept aside of <paramref name="fromUserId"/> for <paramref name="intoUserId"/>, swapping it for what it
    /// replaces, which is kept aside in its place; how many rows or objects came back per source (none: nothing was kept aside).</summary>
    Task<IReadOnlyDictionary<string, long>> BringBackAsync(string intoUserId, string fromUserId, long nowUnix, CancellationToken cancellationToken);

    Task DeleteAsync(string userId, CancellationToken cancellationToken);

    Task SaveClientAttributesAsync(string userId, string platform, string version, string installSource, string ip, long nowUnix, CancellationToken cancellationToken);

    Task<ClientAttributesRecord?> ClientAttributesAsync(string userId, CancellationToken cancellationToken);

    Task<bool> DeleteClientAttributesAsync(string userId, CancellationToken cancellationToken);
}
