/*
 * Outcome codes with fixed numbers, where zero is what an unset property holds and so reads as
 * Success, AlreadyMaster or Master.
 */
namespace Bastionfray.Backend.Storage.Client;

/// <summary>The answer of both put calls.</summary>
public enum PutObjectStatus { Success = 0, SequenceOutOfOrder = 1, SyncRequired = 2 }

public enum SynchronizeStatus { AlreadyMaster = 0, AlreadyMasterApplyOverrides = 1, DeviceBecomingMaster = 2, OtherDeviceSyncing = 3 }

public enum CompleteSyncStatus { Success = 0, FailureOverrideTokenMismatch = 1, FailureNotSyncing = 2 }

public enum SyncLockStatus { Master = 0, NotMaster = 1, Syncing = 2 }
