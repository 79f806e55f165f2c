using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.LavaQuest.Model;

namespace Bastionfray.Backend.LiveOps.LavaQuest.Client;

/// <summary>The player's calls of the lava quest service; a failed call throws its exception unchanged.</summary>
public interface ILavaQuestClient : INakamaClient
{
    Task<Dictionary<string, LavaQuestConfig>> GetConfigsAsync(string[]? containerIds, CancellationToken cancellationToken);

    Task<LavaQuestClientSyncResult> SyncAsync(string? containerId, LavaQuestLocalRunSnapshot? localRunSnapshot, CancellationToken cancellationToken);

    Task<LavaQuestStartResult> StartAsync(string? containerId, CancellationToken cancellationToken);
}
