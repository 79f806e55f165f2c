using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;

namespace Bastionfray.Game.Meta.Shop.Ads;

/// <summary>What a watched video paid out: its placement, whether anything was booked, the free shop item and
/// amount it granted, and for a doubling the booking doubled and what the doubling booked.</summary>
public sealed record WatchedAdReceipt(AdRWType Placement, bool Booked)
{
    public (InventoryItemType Item, int Amount)? FreeItem { get; init; }

    public MatchBooking? DoubledBooking { get; init; }

    public DoubledReward? Doubled { get; init; }
}
