/*
 * Answers the gift calls by checking the request here and leaving the state to GiftStore, so an
 * instance holds no gift data between calls. The inbox methods take the user from the call's
 * context, reduce the ids to a checked list and let the store's conditional updates decide whether
 * a gift may move on. Gifts must be claimed before they can be acknowledged, because each move
 * names the state it starts from. The reward-item methods pass their SQL to the store as a
 * callback, which runs in one transaction with the read of the list they answer.
 */
using Bastionfray.Server.Core;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Gifts;

/// <summary>
/// The gift inbox: a gift goes from pending to claimed to acknowledged. A claim fails the whole call for
/// an id that is not pending for the caller; the claim receipts list the claimed gifts the game has not
/// yet acknowledged as granted. The debug methods (admin sessions only) create gifts and keep a list of
/// reward items.
/// </summary>
internal sealed class GiftsService(GiftStore store, GiftsSettings settings, TimeProvider clock) : Nakama.Api.Gifts.GiftsBase
{
    public const int MaxIdLength = 128;
    /// <summary>
    /// Caps the list in one request; MaxItems caps the distinct items of one gift, so a debug send
    /// carries at most 100 × 50 = 5,000 item entries.
    /// </summary>
    public const int MaxEntries = 100;
    public const int MaxMessageLength = 1024;
    public const int MaxItems = 50;

    public override async Task<GetPendingGiftsResp> GetPendingGifts(GetPendingGiftsReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        return Answer(await store.ListAsync(userId, GiftStore.Pending, context.CancellationToken));
    }

    public override async Task<ClaimGiftsResp> ClaimGifts(ClaimGiftsReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        // Duplicates must go before the move: a second update of the same id would no longer find
        // it pending, and its NotFound would undo the whole claim.
        List<string> ids = Ids(request.GiftIds);
        await store.MoveAsync(userId, ids, GiftStore.Pending, GiftStore.Claimed, clock.GetUtcNow().ToUnixTimeSeconds(), context.CancellationToken);
        var reply = new ClaimGiftsResp { Data = new GiftsData() };
        // Reached once every id has moved, so the map never holds false. Repeating a claim that
        // succeeded gets NotFound; ListUnackedClaims is where its gifts can still be read.
        foreach (string id in ids) reply.ClaimedGifts[id] = true;
        return reply;
    }

    public override async Task<GetPendingGiftsResp> ListUnackedClaims(GetPendingGiftsReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        RequireReceipts();
        return Answer(await store.ListAsync(userId, GiftStore.Claimed, context.CancellationToken));
    }

    public override async Task<ClaimGiftsResp> AckGrant(ClaimGiftsReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).RequireUser();
        RequireReceipts();
        List<string> ids = Ids(request.GiftIds);
        // The 0 is never stored: MoveAsync writes claimed_at when the target state is Claimed, so
        // the time of the claim survives the acknowledgement.
        await store.MoveAsync(userId, ids, GiftStore.Claimed, GiftStore.Acked, 0, context.CancellationToken);
        return new ClaimGiftsResp { Data = new GiftsData() };
    }

    public override async Task<SendGiftsDebugResp> SendGiftsDebug(SendGiftsDebugReq request, ServerCallContext context)
    {
        string userId = Caller.From(context).SelfOrAdmin(request.UserId, "user_id");
        if (request.NewGifts.Count > MaxEntries)
            throw Require.Invalid($"new_gifts holds more than {MaxEntries} entries");
        // The message keeps seconds in an int, so a later clock is held at 2,147,483,647 instead
        // of wrapping to a negative time.
        int now = (int)Math.Clamp(clock.GetUtcNow().ToUnixTimeSeconds(), 0, int.MaxValue);
        // Built as a list, not a lazy query: NewGift draws a random id, and the rows stored and
        // the gifts answered must carry the same ones. A bad entry throws here, before anything is
        // written.
        List<Gift> gifts = [.. request.NewGifts.Select(content => NewGift(content, now))];
        await store.AddAsync(userId, gifts, context.CancellationToken);
        var reply = new SendGiftsDebugResp { UserId = userId };
        reply.Gifts.AddRange(gifts);
        return reply;
    }

    public override async Task<AddRewardItemsDebugResp> AddRewardItemsDebug(AddRewardItemsDebugReq request, ServerCallContext context)
    {
        var items = RewardItems(request.RewardItems);
        var reply = new AddRewardItemsDebugResp();
        // The answer is the whole list after the change, ordered by identifier, not just the items
        // sent.
        reply.RewardItems.AddRange(await store.ChangeRewardItemsAsync((c, t) => Upsert(c, t, items), context.CancellationToken));
        return reply;
    }

    public override async Task<SetRewardItemsDebugResp> SetRewardItemsDebug(SetRewardItemsDebugReq request, ServerCallContext context)
    {
        var items = RewardItems(request.RewardItems);
        var reply = new SetRewardItemsDebugResp();
        reply.RewardItems.AddRange(await store.ChangeRewardItemsAsync(async (c, t) =>
        {
            // Delete and refill share the transaction, so a failing insert brings the old list
            // back. An empty request leaves the list empty.
            await Data.DbCommands.ExecuteAsync(c, "DELETE FROM gift_reward_items", t);
            await Upsert(c, t, items);
        }, context.CancellationToken));
        return reply;
    }

    public override async Task<DeleteRewardItemsDebugResp> DeleteRewardItemsDebug(DeleteRewardItemsDebugReq request, ServerCallContext context)
    {
        List<string> ids = Ids(request.Identifiers, "identifiers");
        var reply = new DeleteRewardItemsDebugResp();
        reply.RewardItems.AddRange(await store.ChangeRewardItemsAsync(async (c, t) =>
        {
            // An identifier that is not in the list deletes no row and raises no error, unlike a
            // gift id in MoveAsync.
            foreach (string id in ids)
                await Data.DbCommands.ExecuteAsync(c, "DELETE FROM gift_reward_items WHERE identifier = @id", t, ("@id", id));
        }, context.CancellationToken));
        return reply;
    }

    public override async Task<DeleteAllRewardItemsDebugResp> DeleteAllRewardItemsDebug(DeleteAllRewardItemsDebugReq request, ServerCallContext context)
    {
        await store.ChangeRewardItemsAsync((c, t) => Data.DbCommands.ExecuteAsync(c, "DELETE FROM gift_reward_items", t), context.CancellationToken);
        return new DeleteAllRewardItemsDebugResp();
    }

    /// <summary>A new support gift of <paramref name="content"/>, checked.</summary>
    public static Gift NewGift(GiftContent content, int sentAtUnixSecs)
    {
        Require.Text(content.Message, "new_gifts.message", MaxMessageLength, allowEmpty: true);
        if (content.Items.Count is 0 or > MaxItems)
            throw Require.Invalid($"a gift needs between 1 and {MaxItems} items");
        // The id is 32 hex digits, well inside the MaxIdLength that Ids applies when the gift is
        // claimed.
        var gift = new Gift { Id = Guid.NewGuid().ToString("N"), Message = content.Message, SentAtUnixSecs = sentAtUnixSecs, Type = GiftType.Support };
        foreach (var (item, quantity) in content.Items)
        {
            Require.Text(item, "new_gifts.items", MaxIdLength);
            if (quantity < 1)
                throw Require.Invalid($"item '{item}' needs a quantity of at least 1");
            gift.Items[item] = quantity;
        }
        return gift;
    }

    private void RequireReceipts()
    {
        if (!settings.ClaimReceipts)
            throw new RpcException(new Status(StatusCode.Unimplemented, "this server keeps no gift claim receipts"));
    }

    private static GetPendingGiftsResp Answer(List<Gift> gifts)
    {
        var data = new GiftsData();
        data.Gifts.AddRange(gifts);
        return new GetPendingGiftsResp { Data = data };
    }

    private static List<string> Ids(IReadOnlyList<string> ids, string field = "gift_ids")
    {
        if (ids.Count > MaxEntries)
            throw Require.Invalid($"{field} holds more than {MaxEntries} entries");
        // The count is checked before duplicates are dropped, so 101 copies of one id are refused.
        // Comparison is ordinal: "a" and "A" stay two ids.
        return [.. ids.Select(id => Require.Text(id, field, MaxIdLength)).Distinct(StringComparer.Ordinal)];
    }

    private static List<RewardItem> RewardItems(IReadOnlyList<RewardItem> items)
    {
        if (items.Count > MaxEntries)
            throw Require.Invalid($"reward_items holds more than {MaxEntries} entries");
        foreach (RewardItem item in items)
        {
            Require.Text(item.Identifier, "reward_items.identifier", MaxIdLength);
            Require.Text(item.Description, "reward_items.description", MaxMessageLength, allowEmpty: true);
        }
        // Repeated identifiers are kept; Upsert settles them.
        return [.. items];
    }

    private static async Task Upsert(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, List<RewardItem> items)
    {
        // Items are written in request order, so the last of a repeated identifier wins: ("x",
        // "one") then ("x", "two") leaves "two".
        foreach (RewardItem item in items)
            await Data.DbCommands.ExecuteAsync(connection, """
                INSERT INTO gift_reward_items (identifier, description) VALUES (@id, @description)
                ON CONFLICT (identifier) DO UPDATE SET description = excluded.description
                """, transaction, ("@id", item.Identifier), ("@description", item.Description));
    }
}
