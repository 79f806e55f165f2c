using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients.Players;

public interface IPresenceClient : INakamaClient
{
    /// <summary>One presence ping naming this installation as the holder of the account's play lease.</summary>
    Task<PresencePingResult?> PresencePingAsync(PresenceStatus status, IReadOnlyDictionary<string, string>? metadata, string? installationIdMutex, CancellationToken token);
}
