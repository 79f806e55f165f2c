using System.Globalization;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Hosting;

/// <summary>The operator's tool, on the server's data folder and database (the server may be running).</summary>
public static class ServerAdmin
{
    /// <summary>A new admin session's access token; with a user, the session acts as that user too.</summary>
    public static async Task<string> IssueTokenAsync(GameServerOptions options, TimeSpan lifetime, CancellationToken cancellationToken, string? actingAsUserId = null)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        if (actingAsUserId is not null && await tools.Accounts.FindUserAsync(actingAsUserId, cancellationToken) is null)
            throw new ServerStartException($"no user {actingAsUserId}");
        return await tools.Sessions.StartAdminAsync(lifetime, actingAsUserId, cancellationToken);
    }

    /// <summary>Ends every session of the user; the count of sessions ended.</summary>
    public static async Task<int> ExpireSessionsAsync(GameServerOptions options, string userId, CancellationToken cancellationToken)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        return await tools.Sessions.ExpireUserAsync(userId, cancellationToken);
    }

    /// <summary>What an operator may see of a user: never an identity in the clear, only its kind and fingerprint.</summary>
    public static async Task<IReadOnlyList<string>?> DescribeUserAsync(GameServerOptions options, string userId, CancellationToken cancellationToken)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        if (await tools.Accounts.FindUserAsync(userId, cancellationToken) is not { } user)
            return null;
        var lines = new List<string>
        {
            $"user {user.Id}",
            $"display name: {user.DisplayName}",
            string.Create(CultureInfo.InvariantCulture, $"created: {DateTimeOffset.FromUnixTimeSeconds(user.CreatedUnix):u}"),
            string.Create(CultureInfo.InvariantCulture, $"last active: {DateTimeOffset.FromUnixTimeSeconds(user.LastActiveUnix):u}"),
        };
        foreach (var identity in await tools.Accounts.IdentitiesOfAsync(userId, cancellationToken))
            lines.Add($"identity: {identity.Kind} {Fingerprint.Of(identity.Lookup)}{(identity.Secret is null ? "" : " (password set)")}");
        return lines;
    }

    private sealed class Tools : IAsyncDisposable
    {
        private readonly ServerFoundation.Prepared m_prepared;

        private Tools(ServerFoundation.Prepared prepared, GameServerOptions options)
        {
            m_prepared = prepared;
            var store = new SqlSessionStore(prepared.Database);
            Sessions = new SessionService(new TokenService(prepared.Keys, options), store, options.Clock);
            Accounts = new SqlAccountStore(prepared.Database, []);
        }

        public SessionService Sessions { get; }

        public IAccountStore Accounts { get; }

        public static async Task<Tools> OpenAsync(GameServerOptions options, CancellationToken cancellationToken) =>
            new(await ServerFoundation.PrepareAsync(options, cancellationToken), options);

        public ValueTask DisposeAsync() => m_prepared.Database.DisposeAsync();
    }
}
