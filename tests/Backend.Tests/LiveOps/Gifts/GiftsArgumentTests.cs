using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.Gifts;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Service;
#if DEBUG
using Bastionfray.Backend.LiveOps.Gifts.Debug;
#endif

namespace Bastionfray.Backend.Tests.LiveOps.Gifts;

/// <summary>Arguments the gifts services refuse before any call, and a client that is not connected yet.</summary>
public sealed class GiftsArgumentTests
{
    public static TheoryData<string, Func<GiftsService, Task<Error<GiftsError>>>, GiftsError, string> Refusals => new()
    {
        { "null ids", async s => (await s.ClaimGiftsAsync(null)).Error, GiftsError.InvalidArgument, "giftIds is null." },
        { "empty id", async s => (await s.ClaimAndGrantAsync(["a", ""], new NoGrants())).Error, GiftsError.InvalidArgument,
            "giftIds contains a null or empty entry at index 1." },
        { "no handler", async s => (await s.RecoverUnackedGrantsAsync(null)).Error, GiftsError.InvalidArgument, "grantHandler is null." },
        { "no result", async s => (await s.RetryGrantFailuresAsync(null, new NoGrants())).Error, GiftsError.InvalidArgument, "result is null." },
        { "not connected", async s => (await s.ClaimAndGrantAsync(["a"], new NoGrants())).Error, GiftsError.NotReady, GiftsService.NotReadyMessage },
    };

    sealed class NoGrants : IGiftItemGrantHandler
    {
        public Task GrantItemsAsync(Gift gift, CancellationToken cancellationToken) => throw new InvalidOperationException("no grant expected");
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task IsRefused_WithoutAnyCall(string name, Func<GiftsService, Task<Error<GiftsError>>> call, GiftsError code, string message)
    {
        Error<GiftsError> error = await call(new GiftsService(new GrpcGiftsClient()));
        Assert.True((code, message) == (error.Code, error.Message), name + ": " + error);
    }

#if DEBUG
    public static TheoryData<string, Func<GiftsDebugService, Task<Error<GiftsError>>>, GiftsError, string> DebugRefusals => new()
    {
        { "null reward item", async d => (await d.AddRewardItemsAsync([new RewardItem(), new RewardItem(), null])).Error, GiftsError.InvalidArgument,
            "rewardItems contains a null entry at index 2." },
        { "empty identifier", async d => (await d.DeleteRewardItemsAsync([""])).Error, GiftsError.InvalidArgument,
            "identifiers contains a null or empty entry at index 0." },
        { "debug not connected", async d => (await d.SendGiftsAsync([], null)).Error, GiftsError.NotReady, GiftsDebugService.NotReadyMessage },
    };

    [Theory]
    [MemberData(nameof(DebugRefusals))]
    public async Task IsRefusedByTheDebugService_WithoutAnyCall(string name, Func<GiftsDebugService, Task<Error<GiftsError>>> call, GiftsError code, string message)
    {
        Error<GiftsError> error = await call(new GiftsDebugService(new GrpcGiftsClient()));
        Assert.True((code, message) == (error.Code, error.Message), name + ": " + error);
    }
#endif

    [Fact]
    public async Task AnEmptyClaim_SucceedsAtOnce_EvenBeforeTheClientIsConnected()
    {
        var result = await new GiftsService(new GrpcGiftsClient()).ClaimAndGrantAsync([], new NoGrants());
        Assert.True(result.IsSuccess && result.Value.IsFullSuccess);
    }
}
