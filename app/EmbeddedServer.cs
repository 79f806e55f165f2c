using System.Security.Cryptography;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Online.Login;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;
using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.App;

/// <summary>The game server hosted in the game's process, on 127.0.0.1 with a port of its own choosing.</summary>
internal sealed class EmbeddedServer(GameServer server, string serverKey) : IEmbeddedServer
{
    public string Address => server.Address;

    public string ServerKey => serverKey;

    public static async Task<IEmbeddedServer> StartAsync(string folder, CancellationToken cancellationToken)
    {
        var options = new GameServerOptions { DataFolder = folder, Listen = "127.0.0.1:0", StoreReceiptKey = LocalStoreReceiptKey() };
        GameServer server = await GameServer.StartAsync(options, cancellationToken).ConfigureAwait(false);
        return new EmbeddedServer(server, options.ServerKey);
    }

    /// <summary>The public half of the local store's signing key, so the server takes the receipts the store signs; none when it cannot be read.</summary>
    static string? LocalStoreReceiptKey()
    {
        try
        {
            using ECDsa key = StoreSigningKey.LoadOrCreate(Path.Combine(Application.ConfigPath, StoreSigningKey.FileName));
            return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("The game's own server takes no store receipts (" + e.Message + ").");
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await server.StopAsync(bound.Token).ConfigureAwait(false);
        await server.DisposeAsync().ConfigureAwait(false);
    }
}
