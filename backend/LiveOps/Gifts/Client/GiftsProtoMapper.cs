/*
 * Copies gifts and reward items from wire messages to records, and gift contents and reward items
 * back, for GrpcGiftsClient. Reading turns null into null or an empty list; writing always yields
 * a message.
 */
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.Gifts.Client;

/// <summary>Between the gifts wire messages and the package's records; no list is shared.</summary>
public static class GiftsProtoMapper
{
    public static Gift? MapToGift(Wire.Gift? gift) => gift is null ? null : new Gift
    {
        Id = gift.Id,
        Items = new Dictionary<string, int>(gift.Items, StringComparer.Ordinal),
        Message = gift.Message,
        SentAtUnixSecs = gift.SentAtUnixSecs,
        ClaimedAtUnixSecs = gift.ClaimedAtUnixSecs,
        Type = (GiftType)gift.Type,
        BundleSku = gift.PurchaseData?.BundleSku,
    };

    /// <summary>
    /// Null entries are dropped, so the result can be shorter than the input and positions need not
    /// match.
    /// </summary>
    public static List<Gift> MapGifts(IEnumerable<Wire.Gift?>? gifts) =>
        gifts is null ? [] : [.. gifts.Select(MapToGift).OfType<Gift>()];

    public static RewardItem? MapToRewardItem(Wire.RewardItem? item) =>
        item is null ? null : new RewardItem { Identifier = item.Identifier, Description = item.Description };

    public static List<RewardItem> MapRewardItems(IEnumerable<Wire.RewardItem?>? items) =>
        items is null ? [] : [.. items.Select(MapToRewardItem).OfType<RewardItem>()];

    /// <summary>
    /// Null content becomes an empty message. The text falls back to "" because generated protobuf
    /// string setters throw on null.
    /// </summary>
    public static Wire.GiftContent ToProtoGiftContent(GiftContent? content)
    {
        var wire = new Wire.GiftContent { Message = content?.Message ?? "" };
        if (content?.Items is { } items)
            foreach (var (id, quantity) in items) wire.Items[id] = quantity;
        return wire;
    }

    /// <summary>
    /// Null items or texts become empty strings for the same reason.
    /// </summary>
    public static Wire.RewardItem ToProtoRewardItem(RewardItem? item) =>
        new() { Identifier = item?.Identifier ?? "", Description = item?.Description ?? "" };
}
