using Bastionfray.Backend.Transport;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.Storage.Client;

/// <summary>Wire messages to client records and back; statuses are range-checked.</summary>
public static class SyncedStorageProtoMapper
{
    public static Wire.SyncedStorageObject? ToWire(SyncedStorageObject? obj)
    {
        if (obj is null) return null;
        var wire = new Wire.SyncedStorageObject { Key = obj.Key ?? "", Sequence = obj.Sequence };
        if (obj.Data is not null) wire.Data = ProtobufExtensions.StructFromJObject(obj.Data);
        return wire;
    }

    public static SyncedStorageObject? FromWire(Wire.SyncedStorageObject? wire) => wire is null ? null : new SyncedStorageObject
    {
        Key = wire.Key,
        Sequence = wire.Sequence,
        Data = wire.Data is null ? null : ProtobufExtensions.JObjectFromStruct(wire.Data),
        UpdatedAtUnix = wire.UpdatedAtUnix,
        BroughtBack = wire.BroughtBack,
    };

    public static OverrideObject? FromWire(Wire.SyncedStorageOverrideObject? wire) => wire is null ? null : new OverrideObject
    {
        Key = wire.Key,
        Token = wire.Token,
        Data = wire.Data is null ? null : ProtobufExtensions.JObjectFromStruct(wire.Data),
    };

    public static SyncStatus? FromWire(Wire.SyncStatus? wire) => wire is null ? null : new SyncStatus
    {
        LockStatus = Checked<SyncLockStatus>((int)wire.LockStatus, "Unknown lock status"),
        MasterInstallationId = wire.MasterInstallationId,
    };

    public static UserObject? FromWire(Wire.UserObject? wire) => wire is null ? null : new UserObject
    {
        Id = wire.Id is null ? null : new UserObjectId { UserId = wire.Id.UserId, Key = wire.Id.Key },
        Data = wire.Data is null ? [] : ProtobufExtensions.JObjectFromStruct(wire.Data),
    };

    public static SynchronizeResult FromWire(Wire.SyncedStorageSynchronizeResp wire)
    {
        var result = new SynchronizeResult { Status = Checked<SynchronizeStatus>((int)wire.SyncStatus, "Unknown synchronize status") };
        foreach (var (key, metadata) in wire.Metadata)
            result.Metadata[key] = new ObjectMetadata { Sequence = metadata.Sequence, Override = metadata.Override };
        switch (result.Status)
        {
            case SynchronizeStatus.AlreadyMasterApplyOverrides when wire.AlreadyMasterApplyOverridesData is { } apply:
                AddOverrides(result, apply.ServerOverrides);
                break;
            case SynchronizeStatus.DeviceBecomingMaster when wire.DeviceBecomingMasterData is { } becoming:
                foreach (var (key, obj) in becoming.Objects)
                    result.Objects[key] = FromWire(obj)!;
                AddOverrides(result, becoming.ServerOverrides);
                break;
            case SynchronizeStatus.OtherDeviceSyncing when wire.OtherDeviceSyncingData?.ActiveSyncData is { } active:
                result.ActiveSyncData = new ActiveSyncData { SyncingInstallationId = active.SyncingInstallationId, DeadlineUnix = active.DeadlineUnix };
                break;
        }
        return result;
    }

    /// <summary>A later page of a device-becoming-master answer: its objects and their metadata join the first page's.</summary>
    public static void AddPage(SynchronizeResult result, Wire.SyncedStorageSynchronizeResp page)
    {
        var status = Checked<SynchronizeStatus>((int)page.SyncStatus, "Unknown synchronize status");
        if (status != SynchronizeStatus.DeviceBecomingMaster || page.DeviceBecomingMasterData is not { } becoming)
            throw new InvalidOperationException("Synchronize answered a later page with status " + status);
        foreach (var (key, metadata) in page.Metadata)
            result.Metadata[key] = new ObjectMetadata { Sequence = metadata.Sequence, Override = metadata.Override };
        foreach (var (key, obj) in becoming.Objects)
            result.Objects[key] = FromWire(obj)!;
    }

    public static PutObjectStatus PutStatus(int value) => Checked<PutObjectStatus>(value, "Unknown put object status");

    public static CompleteSyncStatus CompleteStatus(int value) => Checked<CompleteSyncStatus>(value, "Unknown complete sync status");

    private static void AddOverrides(SynchronizeResult result, IDictionary<string, Wire.SyncedStorageOverrideObject> overrides)
    {
        foreach (var (key, value) in overrides)
            result.ServerOverrides[key] = FromWire(value)!;
    }

    private static T Checked<T>(int value, string message) where T : struct, Enum =>
        Enum.IsDefined(typeof(T), value) ? (T)(object)value : throw new ArgumentOutOfRangeException("status", value, message);
}
