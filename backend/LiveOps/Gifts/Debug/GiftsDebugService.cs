#if DEBUG
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.Gifts.Client;
using Bastionfray.Backend.LiveOps.Gifts.Service;

namespace Bastionfray.Backend.LiveOps.Gifts.Debug;

public interface IGiftsDebugService
{
    Task<Result<IReadOnlyList<Gift>, GiftsError>> SendGiftsAsync(IEnumerable<GiftContent?>? newGifts, string? userId, CancellationToken cancellationToken = default);
    Task<Result<IReadOnlyList<RewardItem>, GiftsError>> AddRewardItemsAsync(IEnumerable<RewardItem?>? rewardItems, CancellationToken cancellationToken = default);
    Task<Result<IReadOnlyList<RewardItem>, GiftsError>> SetRewardItemsAsync(IEnumerable<RewardItem?>? rewardItems, CancellationToken cancellationToken = default);
    Task<Result<IReadOnlyList<RewardItem>, GiftsError>> DeleteRewardItemsAsync(IEnumerable<string?>? identifiers, CancellationToken cancellationToken = default);
    Task<Result<GiftsError>> DeleteAllRewardItemsAsync(CancellationToken cancellationToken = default);
}

/// <summary>The developers' gift calls (admin sessions only on the server): arguments checked first, every outcome a result.</summary>
public sealed class GiftsDebugService : IGiftsDebugService
{
    public const string NotReadyMessage = "IGiftsDebugClient is not initialized. Call NakamaPackage.ApiService.InitializeAsync() first.";

    readonly IGiftsDebugClient _debugClient;

    public GiftsDebugService(IGiftsDebugClient debugClient) => _debugClient = debugClient ?? throw new ArgumentNullException(nameof(debugClient));

    public Task<Result<IReadOnlyList<Gift>, GiftsError>> SendGiftsAsync(IEnumerable<GiftContent?>? newGifts, string? userId, CancellationToken cancellationToken = default) =>
        Check(newGifts, nameof(newGifts), cancellationToken, out var gifts) is { } invalid
            ? Task.FromResult<Result<IReadOnlyList<Gift>, GiftsError>>(invalid)
            : RunAsync(t => _debugClient.SendGiftsAsync(gifts, userId, t), cancellationToken);

    public Task<Result<IReadOnlyList<RewardItem>, GiftsError>> AddRewardItemsAsync(IEnumerable<RewardItem?>? rewardItems, CancellationToken cancellationToken = default) =>
        Check(rewardItems, nameof(rewardItems), cancellationToken, out var items) is { } invalid
            ? Task.FromResult<Result<IReadOnlyList<RewardItem>, GiftsError>>(invalid)
            : RunAsync(t => _debugClient.AddRewardItemsAsync(items, t), cancellationToken);

    public Task<Result<IReadOnlyList<RewardItem>, GiftsError>> SetRewardItemsAsync(IEnumerable<RewardItem?>? rewardItems, CancellationToken cancellationToken = default) =>
        Check(rewardItems, nameof(rewardItems), cancellationToken, out var items) is { } invalid
            ? Task.FromResult<Result<IReadOnlyList<RewardItem>, GiftsError>>(invalid)
            : RunAsync(t => _debugClient.SetRewardItemsAsync(items, t), cancellationToken);

    public Task<Result<IReadOnlyList<RewardItem>, GiftsError>> DeleteRewardItemsAsync(IEnumerable<string?>? identifiers, CancellationToken cancellationToken = default)
    {
        if (Copy(identifiers, nameof(identifiers), cancellationToken, out var ids) is { } invalid)
            return Task.FromResult<Result<IReadOnlyList<RewardItem>, GiftsError>>(invalid);
        int empty = ids.FindIndex(string.IsNullOrEmpty);
        if (empty >= 0)
            return Task.FromResult<Result<IReadOnlyList<RewardItem>, GiftsError>>(
                new Error<GiftsError>(GiftsError.InvalidArgument, $"identifiers contains a null or empty entry at index {empty}."));
        return RunAsync(t => _debugClient.DeleteRewardItemsAsync(ids!, t), cancellationToken);
    }

    public async Task<Result<GiftsError>> DeleteAllRewardItemsAsync(CancellationToken cancellationToken = default)
    {
        var result = await RunAsync(async t =>
        {
            await _debugClient.DeleteAllRewardItemsAsync(t).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);
        return result.IsSuccess ? Result<GiftsError>.Success() : result.Error;
    }

    async Task<Result<T, GiftsError>> RunAsync<T>(Func<CancellationToken, Task<T>> call, CancellationToken cancellationToken)
    {
        if (!_debugClient.IsReady) return new Error<GiftsError>(GiftsError.NotReady, NotReadyMessage);
        try
        {
            return await call(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            return new Error<GiftsError>(GiftsError.Cancelled, e);
        }
        catch (Exception e)
        {
            return new Error<GiftsError>(GiftsError.RequestFailed, e);
        }
    }

    static Error<GiftsError>? Check<T>(IEnumerable<T?>? sequence, string name, CancellationToken cancellationToken, out List<T?> copy) where T : class
    {
        if (Copy(sequence, name, cancellationToken, out copy) is { } invalid) return invalid;
        int missing = copy.FindIndex(e => e is null);
        return missing < 0 ? null : new Error<GiftsError>(GiftsError.InvalidArgument, $"{name} contains a null entry at index {missing}.");
    }

    static Error<GiftsError>? Copy<T>(IEnumerable<T>? sequence, string name, CancellationToken cancellationToken, out List<T> copy)
    {
        copy = [];
        if (sequence is null) return new Error<GiftsError>(GiftsError.InvalidArgument, name + " is null.");
        try
        {
            copy = [.. sequence];
            return null;
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            return new Error<GiftsError>(GiftsError.Cancelled, e);
        }
        catch (Exception e)
        {
            return new Error<GiftsError>(GiftsError.RequestFailed, e);
        }
    }
}
#endif
