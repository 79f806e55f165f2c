using Bastionfray.Backend.Storage.Client;

namespace Bastionfray.Backend.Storage.Service;

/// <summary>The synced-storage client once it is ready, and the installation this device speaks for.</summary>
internal sealed class StorageServer(ISyncedStorageClient client, Func<string> installationId)
{
    public string InstallationId => installationId();

    public ISyncedStorageClient Client =>
        client.IsReady ? client : throw new InvalidOperationException("ISyncedStorageClient is not initialized. Call NakamaPackage.InitializeServerAsync() first.");
}
