namespace Bastionfray.Server.Storage;

/// <summary>How long a sync holds a user's lock, which keys other players may read, and the most one answer may carry.</summary>
internal sealed record SyncedStorageSettings(TimeSpan SyncLockTime, IReadOnlySet<string> PublicReadKeys, int MaxAnswerBytes);
