namespace Bastionfray.Server.Storage;

/// <summary>What one account may keep in synced storage.</summary>
internal sealed record StorageQuota(long Objects, long Bytes);

/// <summary>A write that would take an account past its quota; nothing of it is kept.</summary>
internal sealed class StorageQuotaException(string message) : Exception(message);
