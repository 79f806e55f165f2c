using Nakama.Api;

namespace Bastionfray.Server.Push;

internal interface IFcmStore
{
    /// <summary>The user's push registration; a record with action NONE when nothing ever happened.</summary>
    Task<FcmTokenData> TokenAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Registers the token: CREATE for a new one, RESEND when the same token and platform come again.</summary>
    Task<FcmTokenData> UpdateTokenAsync(string userId, string token, MobilePlatform platform, long nowUnix, CancellationToken cancellationToken);

    Task<FcmTokenData> DeleteTokenAsync(string userId, long nowUnix, CancellationToken cancellationToken);

    /// <summary>Records that the user opened these messages; a message recorded before keeps its first record.</summary>
    Task ConsumedAsync(string userId, IReadOnlyList<FcmNotificationConsumption> consumptions, long nowUnix, CancellationToken cancellationToken);

    /// <summary>Keeps a push to the user with the outcome of its sending.</summary>
    Task AddPushAsync(string userId, FcmPush push, FcmQueueEvent queued, FcmSendEvent sent, CancellationToken cancellationToken);

    /// <summary>The user's pushes in the order they were queued, with how each was sent and opened.</summary>
    Task<IReadOnlyList<FcmPushEvent>> EventsAsync(string userId, CancellationToken cancellationToken);

    Task<FcmPush?> PushAsync(string pushId, CancellationToken cancellationToken);
}
