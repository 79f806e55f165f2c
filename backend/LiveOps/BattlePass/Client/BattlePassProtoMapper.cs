/*
 * Converts between the server's protobuf messages and the battle pass's own records. Replies come
 * in through ToData and ToTiming, requests go out through ToSyncRequest and ToReceipt, and
 * ThrowIfEpicFailure lets a caller reject a reply before using it. The methods hold no state; an
 * absent message stays null, while absent text in a request becomes empty.
 */
using Bastionfray.Backend.LiveOps.BattlePass.Handler;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Google.Protobuf.Collections;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.BattlePass.Client;

/// <summary>Wire messages to the battle pass records and back; maps are copied, never shared.</summary>
public static class BattlePassProtoMapper
{
    public const string EpicFailureMessage = "Server returned an epic failure for the Battle Pass request.";

    public static BattlePassData? ToData(Wire.BattlePassData? message)
    {
        if (message is null) return null;
        var data = new BattlePassData
        {
            Balance = Copy(message.Balance),
            InfiniteClaimCount = message.InfiniteClaimCount,
            Tags = Copy(message.Tags),
            InfiniteReward = message.InfiniteReward is { } reward ? new BattlePassInfiniteRewardConfig
            {
                Enabled = reward.Enabled,
                Requirements = Copy(reward.Requirements),
                Rewards = Copy(reward.Rewards),
                MaxClaims = reward.MaxClaims,
            } : null,
        };
        // Tracks and milestones are added one by one to the record's own maps, so the record does
        // not depend on the message afterwards. The wire's claimed flag becomes one of two
        // statuses: true gives Claimed, false Unclaimed.
        foreach (var (trackId, track) in message.Tracks)
        {
            var record = new BattlePassTrackData { Locked = track.Locked };
            foreach (var (number, milestone) in track.Milestones)
                record.Milestones[number] = new BattlePassMilestoneData
                {
                    Status = milestone.Claimed ? BattlePassMilestoneStatus.Claimed : BattlePassMilestoneStatus.Unclaimed,
                    Tags = Copy(milestone.Tags),
                    Requirements = Copy(milestone.Requirements),
                    Rewards = Copy(milestone.Rewards),
                };
            data.Tracks[trackId] = record;
        }
        return data;
    }

    public static TimingData? ToTiming(Wire.TimingData? timing) =>
        timing is null ? null : new TimingData { StartDeltaSeconds = timing.StartDeltaSeconds, EndDeltaSeconds = timing.EndDeltaSeconds };

    public static Wire.BattlePassSyncReq ToSyncRequest(string? instanceId, IReadOnlyDictionary<string, int>? balance,
        IReadOnlyList<BattlePassClaimedMilestoneRef>? claimed, int infiniteClaimCount, IReadOnlyList<BattlePassTokenDelivery>? deliveries = null)
    {
        // Generated protobuf string properties throw when given null, so missing ids are sent as
        // empty text here and in the items below.
        var request = new Wire.BattlePassSyncReq { InstanceId = instanceId ?? "", InfiniteClaimCount = infiniteClaimCount };
        // A null map or list adds nothing, so the server receives an empty field and cannot tell
        // it from an empty collection.
        if (balance is not null)
            foreach (var (key, amount) in balance) request.Balance[key] = amount;
        if (claimed is not null)
            foreach (BattlePassClaimedMilestoneRef milestone in claimed)
                request.ClaimedMilestones.Add(new Wire.BattlePassClaimedMilestone { TrackId = milestone.TrackId ?? "", MilestoneNum = milestone.MilestoneNum });
        // Deliveries keep their order, and each keeps its own id and awards: two deliveries of 5
        // for one receipt stay two entries and are not summed to 10.
        foreach (BattlePassTokenDelivery delivery in deliveries ?? [])
        {
            var wire = new Wire.BattlePassTokenDelivery { DeliveryId = delivery.DeliveryId ?? "" };
            foreach (var (receiptId, amount) in delivery.Awards)
                wire.Awards.Add(new Wire.BattlePassTokenAward { ReceiptId = receiptId, Amount = amount });
            request.TokenDeliveries.Add(wire);
        }
        return request;
    }

    /// <summary>
    /// A null receipt gives null instead of an empty message, so the caller can tell "no receipt"
    /// from a receipt with blank fields.
    /// </summary>
    public static Wire.BattlePassStoreReceipt? ToReceipt(BattlePassReceipt? receipt) => receipt is null ? null : new Wire.BattlePassStoreReceipt
    {
        TransactionId = receipt.TransactionId ?? "",
        ProductId = receipt.ProductId ?? "",
        Signature = receipt.Signature ?? "",
    };

    /// <summary>Throws for a reply flagged as an epic failure; its data is not used.</summary>
    public static void ThrowIfEpicFailure(bool epicFailure)
    {
        // Works on the flag alone, so the caller has to run it before mapping the reply's data.
        if (epicFailure) throw new InvalidOperationException(EpicFailureMessage);
    }

    /// <summary>
    /// Needs no null check, because a generated map field is empty when the message carries no
    /// entries. The ordinal comparer keeps keys that differ only in case apart.
    /// </summary>
    static Dictionary<string, TValue> Copy<TValue>(MapField<string, TValue> source) => new(source, StringComparer.Ordinal);
}
