using Bastionfray.Backend.Transport.Clients;
using Grpc.Core;
using Wire = Nakama.Api;

namespace Bastionfray.Backend.LiveOps.Gifts.Client;

/// <summary>
/// The gifts service of the game server, with the user's call headers; one object serves the player
/// calls and the debug calls. Once the server answers a receipt call with Unimplemented, receipts are
/// off for the life of this object: no unacknowledged claim is listed and no acknowledgement is sent.
/// </summary>
public sealed class GrpcGiftsClient : GrpcServiceClient<Wire.Gifts.GiftsClient>, IGiftsClient
#if DEBUG
    , IGiftsDebugClient
#endif
{
    public const string ReceiptsUnsupportedMessage = "ListUnackedClaims/AckGrant returned Unimplemented; server has no claim-receipt support. "
        + "Disabling crash-safe recovery RPCs for this process — the claim-then-grant crash window stays open, see Gifts overview Known limitation.";

    int _receiptsUnsupported;

    protected override Wire.Gifts.GiftsClient CreateStub(CallInvoker channel) => new(channel);

    public bool ReceiptsUnsupported => Volatile.Read(ref _receiptsUnsupported) != 0;

    public Task<List<Gift>> GetPendingGiftsAsync(CancellationToken cancellationToken) =>
        Call(async () => Pending(await Stub.GetPendingGiftsAsync(new Wire.GetPendingGiftsReq(), UserHeaders(), null, cancellationToken).ConfigureAwait(false)),
            cancellationToken);

    public Task ClaimGiftsAsync(IReadOnlyList<string> giftIds, CancellationToken cancellationToken) =>
        Call(async () => await Stub.ClaimGiftsAsync(IdsRequest(giftIds), UserHeaders(), null, cancellationToken).ConfigureAwait(false), cancellationToken);

    public async Task<List<Gift>> ListUnackedClaimsAsync(CancellationToken cancellationToken)
    {
        if (ReceiptsUnsupported) return [];
        try
        {
            return await Call(async () => Pending(await Stub.ListUnackedClaimsAsync(new Wire.GetPendingGiftsReq(), UserHeaders(), null, cancellationToken)
                .ConfigureAwait(false)), cancellationToken).ConfigureAwait(false);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unimplemented)
        {
            MarkReceiptsUnsupported();
            return [];
        }
    }

    public async Task AckGrantAsync(IReadOnlyList<string> giftIds, CancellationToken cancellationToken)
    {
        if (ReceiptsUnsupported) return;
        try
        {
            await Call(async () => await Stub.AckGrantAsync(IdsRequest(giftIds), UserHeaders(), null, cancellationToken).ConfigureAwait(false), cancellationToken)
                .ConfigureAwait(false);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unimplemented)
        {
            MarkReceiptsUnsupported();
        }
    }

    public void MarkReceiptsUnsupported()
    {
        if (Interlocked.Exchange(ref _receiptsUnsupported, 1) != 0) return;
        GiftsLogger.Claims.Info(ReceiptsUnsupportedMessage);
    }

#if DEBUG
    public Task<IReadOnlyList<Gift>> SendGiftsAsync(IEnumerable<GiftContent?>? newGifts, string? userId, CancellationToken cancellationToken)
    {
        var request = new Wire.SendGiftsDebugReq { UserId = userId ?? "" };
        if (newGifts is not null) request.NewGifts.AddRange(newGifts.Select(GiftsProtoMapper.ToProtoGiftContent));
        return Call<IReadOnlyList<Gift>>(async () => GiftsProtoMapper.MapGifts((await Stub.SendGiftsDebugAsync(request, UserHeaders(), null, cancellationToken)
            .ConfigureAwait(false)).Gifts), cancellationToken);
    }

    public Task<IReadOnlyList<RewardItem>> AddRewardItemsAsync(IEnumerable<RewardItem?>? rewardItems, CancellationToken cancellationToken)
    {
        var request = new Wire.AddRewardItemsDebugReq();
        if (rewardItems is not null) request.RewardItems.AddRange(rewardItems.Select(GiftsProtoMapper.ToProtoRewardItem));
        return Call<IReadOnlyList<RewardItem>>(async () => GiftsProtoMapper.MapRewardItems((await Stub.AddRewardItemsDebugAsync(request, UserHeaders(), null,
            cancellationToken).ConfigureAwait(false)).RewardItems), cancellationToken);
    }

    public Task<IReadOnlyList<RewardItem>> SetRewardItemsAsync(IEnumerable<RewardItem?>? rewardItems, CancellationToken cancellationToken)
    {
        var request = new Wire.SetRewardItemsDebugReq();
        if (rewardItems is not null) request.RewardItems.AddRange(rewardItems.Select(GiftsProtoMapper.ToProtoRewardItem));
        return Call<IReadOnlyList<RewardItem>>(async () => GiftsProtoMapper.MapRewardItems((await Stub.SetRewardItemsDebugAsync(request, UserHeaders(), null,
            cancellationToken).ConfigureAwait(false)).RewardItems), cancellationToken);
    }

    public Task<IReadOnlyList<RewardItem>> DeleteRewardItemsAsync(IEnumerable<string>? identifiers, CancellationToken cancellationToken)
    {
        var request = new Wire.DeleteRewardItemsDebugReq();
        if (identifiers is not null) request.Identifiers.AddRange(identifiers);
        return Call<IReadOnlyList<RewardItem>>(async () => GiftsProtoMapper.MapRewardItems((await Stub.DeleteRewardItemsDebugAsync(request, UserHeaders(), null,
            cancellationToken).ConfigureAwait(false)).RewardItems), cancellationToken);
    }

    public Task DeleteAllRewardItemsAsync(CancellationToken cancellationToken) =>
        Call(async () => await Stub.DeleteAllRewardItemsDebugAsync(new Wire.DeleteAllRewardItemsDebugReq(), UserHeaders(), null, cancellationToken)
            .ConfigureAwait(false), cancellationToken);
#endif

    static List<Gift> Pending(Wire.GetPendingGiftsResp reply) => GiftsProtoMapper.MapGifts(reply.Data?.Gifts);

    static Wire.ClaimGiftsReq IdsRequest(IReadOnlyList<string> giftIds)
    {
        var request = new Wire.ClaimGiftsReq();
        request.GiftIds.AddRange(giftIds);
        return request;
    }

    static async Task<T> Call<T>(Func<Task<T>> call, CancellationToken cancellationToken)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled && cancellationToken.IsCancellationRequested)
        {
            throw CancelledByCaller(e, cancellationToken);
        }
    }

    static Task Call(Func<Task> call, CancellationToken cancellationToken) => Call(async () =>
    {
        await call().ConfigureAwait(false);
        return true;
    }, cancellationToken);
}
