using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients.Push;

/// <summary>The device's push token on the server, and the notifications it opened.</summary>
public interface IFcmClient : INakamaClient
{
    Task<FcmTokenData?> GetToken(CancellationToken cancellationToken);

    Task<FcmTokenData?> UpdateToken(string token, MobilePlatform platform, CancellationToken cancellationToken);

    Task<FcmTokenData?> DeleteToken(CancellationToken cancellationToken);

    Task NotificationConsumed(string messageId, long openedUnix, FcmConsumptionType consumptionType, CancellationToken cancellationToken);

    Task<List<string>> NotificationsConsumed(IEnumerable<FcmNotificationConsumption> consumptions, CancellationToken cancellationToken);

#if DEBUG
    Task<FcmSendEvent?> SendPushDebug(string userId, string? title, string? body, IReadOnlyDictionary<string, string>? data, CancellationToken cancellationToken);

    Task<List<FcmPushEvent>> GetUserEventsDebug(string userId, CancellationToken cancellationToken);

    Task<FcmPush?> GetPushDebug(string pushId, CancellationToken cancellationToken);
#endif
}
