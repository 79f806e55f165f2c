namespace Bastionfray.Server.Storage;

/// <summary>How long a sync holds a user's lock, and which keys other players may read.</summary>
internal sealed record SyncedStorageSettings(TimeSpan SyncLockTime, IReadOnlySet<string> PublicReadKeys);
