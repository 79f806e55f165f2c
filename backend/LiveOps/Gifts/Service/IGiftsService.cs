using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.Gifts.Client;

namespace Bastionfray.Backend.LiveOps.Gifts.Service;

public enum GiftsError
{
    Success = 0,
    NotReady = 1,
    Cancelled = 2,
    RequestFailed = 3,
    InvalidArgument = 4,
}

public delegate void OnPendingGiftsDelegate(IReadOnlyList<Gift> gifts);

/// <summary>
/// The gift inbox: lists pending gifts, claims each one, has the game grant it and then acknowledges
/// the grant, and finds claims again whose grant was never acknowledged. Failures come back as results.
/// </summary>
public interface IGiftsService
{
    bool IsReady { get; }

    event OnPendingGiftsDelegate OnPendingGiftsAfterAuth;

    Task<Result<List<Gift>, GiftsError>> GetPendingGiftsAsync(CancellationToken cancellationToken = default);

    /// <summary>Claims without granting.</summary>
    Task<Result<GiftsError>> ClaimGiftsAsync(IEnumerable<string?>? giftIds, CancellationToken cancellationToken = default);

    Task<Result<GiftClaimResult, GiftsError>> ClaimAndGrantAsync(IEnumerable<string?>? giftIds, IGiftItemGrantHandler? grantHandler,
        CancellationToken cancellationToken = default);

    Task<Result<GiftClaimResult, GiftsError>> ClaimAllPendingAndGrantAsync(IGiftItemGrantHandler? grantHandler, CancellationToken cancellationToken = default);

    /// <summary>Grants again the gifts whose grant failed in <paramref name="result"/>, without claiming them again; updates it in place.</summary>
    Task<Result<GiftClaimResult, GiftsError>> RetryGrantFailuresAsync(GiftClaimResult? result, IGiftItemGrantHandler? grantHandler,
        CancellationToken cancellationToken = default);

    /// <summary>Grants and acknowledges the claims the server still lists as unacknowledged.</summary>
    Task<Result<GiftClaimResult, GiftsError>> RecoverUnackedGrantsAsync(IGiftItemGrantHandler? grantHandler, CancellationToken cancellationToken = default);

    Task ShutdownAsync();
}
