using System.Globalization;
using Bastionfray.Server.Config;
using Bastionfray.Server.Core;
using Bastionfray.Server.Data;
using Bastionfray.Server.Gifts;
using Microsoft.Extensions.DependencyInjection;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>The operator's tool, on the server's data folder and database (the server may be running).</summary>
public static class ServerAdmin
{
    /// <summary>A new admin session's access token; with a user, the session acts as that user too.</summary>
    public static async Task<string> IssueTokenAsync(GameServerOptions options, TimeSpan lifetime, CancellationToken cancellationToken, string? actingAsUserId = null)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        var acting = actingAsUserId is null ? null : await tools.ResolveUserAsync(actingAsUserId, cancellationToken);
        return await tools.Sessions.StartAdminAsync(lifetime, acting, cancellationToken);
    }

    /// <summary>Ends every session of the user; the count of sessions ended.</summary>
    public static async Task<int> ExpireSessionsAsync(GameServerOptions options, string userId, CancellationToken cancellationToken)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        return await tools.Sessions.ExpireUserAsync(await tools.ResolveUserAsync(userId, cancellationToken), cancellationToken);
    }

    /// <summary>What an operator may see of a user: never an identity in the clear, only its kind and fingerprint.</summary>
    public static async Task<IReadOnlyList<string>> DescribeUserAsync(GameServerOptions options, string userText, CancellationToken cancellationToken)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        var userId = await tools.ResolveUserAsync(userText, cancellationToken);
        var user = await tools.Accounts.FindUserAsync(userId, cancellationToken) ?? throw new ServerStartException($"no user {userText}");
        var lines = new List<string>
        {
            $"user {user.Id}",
            $"display name: {user.DisplayName}",
            string.Create(CultureInfo.InvariantCulture, $"created: {DateTimeOffset.FromUnixTimeSeconds(user.CreatedUnix):u}"),
            string.Create(CultureInfo.InvariantCulture, $"last active: {DateTimeOffset.FromUnixTimeSeconds(user.LastActiveUnix):u}"),
        };
        foreach (var identity in await tools.Accounts.IdentitiesOfAsync(userId, cancellationToken))
            lines.Add($"identity: {identity.Kind} {Fingerprint.Of(identity.Lookup)}{(identity.Secret is null ? "" : " (password set)")}");
        lines.AddRange(await tools.KeptAsideAsync(userId, cancellationToken));
        return lines;
    }

    /// <summary>
    /// Brings back for the user what merges kept aside of the account <paramref name="mergedUserId"/> joined into it (an id that
    /// <see cref="DescribeUserAsync"/> lists): its feature states and synced objects take the place of the user's, which are kept
    /// aside in their turn, so a second bring-back puts them back. One transaction: all of it comes back, or nothing.
    /// </summary>
    public static async Task<IReadOnlyList<string>> BringBackAsync(GameServerOptions options, string userText, string mergedUserId, CancellationToken cancellationToken)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        var userId = await tools.ResolveUserAsync(userText, cancellationToken);
        if (!Guid.TryParseExact(mergedUserId, "D", out _))
            throw new ServerStartException($"{mergedUserId} is not the id of a merged account (admin user {userText} lists them)");
        IReadOnlyDictionary<string, long> brought;
        try
        {
            brought = await tools.Accounts.BringBackAsync(userId, mergedUserId, options.Clock.GetUtcNow().ToUnixTimeSeconds(), cancellationToken);
        }
        catch (Exception e) when (e is Storage.StorageQuotaException or StoreConflictException)
        {
            throw new ServerStartException("nothing was brought back: " + e.Message);
        }
        if (brought.Count == 0)
            throw new ServerStartException($"nothing of merged account {mergedUserId} is kept aside for {userId} to bring back");
        return
        [
            $"brought back of merged account {mergedUserId} for {userId}: {string.Join(", ", brought.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Key} {b.Value}")))}",
            $"what it replaced is kept aside of merged account {mergedUserId}: bringing it back again puts that back",
            "the account's sessions and play lease ended: each of its devices logs in again and plays what came back, keeping its own save aside",
        ];
    }

    /// <summary>
    /// The <c>StoreReceiptKey</c> setting for the store whose signing key is the PEM file at <paramref name="path"/> (the game's
    /// <c>store-signing-key.pem</c> in its config folder; a public key's PEM does as well): base64 of its public half.
    /// </summary>
    public static string StoreReceiptKey(string path)
    {
        string pem;
        try
        {
            if (new FileInfo(path) is not { Exists: true, Length: <= 16 << 10 }) throw new ServerStartException($"{path} is not a key file");
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"cannot read {path}: {e.Message}");
        }
        using var key = System.Security.Cryptography.ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new ServerStartException($"{path} holds no store signing key (an EC key in PEM)");
        }
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The update rules after "update-rule": add PLATFORM FROM TO ACTION | remove PLATFORM FROM TO ACTION | list | clear;
    /// FROM and TO are versions, "-" for no bound; PLATFORM and ACTION the wire's numbers.</summary>
    public static async Task<IReadOnlyList<string>> UpdateRulesAsync(GameServerOptions options, IReadOnlyList<string> args, CancellationToken cancellationToken)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        var store = new UpdateCheckStore(tools.Database);
        switch (args)
        {
            case ["list"]:
                var rules = await store.AllRulesAsync(cancellationToken);
                return rules.Count == 0 ? ["no update rules"] : [.. rules.Select(Describe)];
            case ["clear"]:
                await store.ClearRulesAsync(cancellationToken);
                return ["update rules cleared"];
            case ["add" or "remove", var platform, var from, var to, var action]:
                var rule = RuleOf(platform, from, to, action);
                if (args[0] == "add")
                    return [await store.AddRuleAsync(rule, cancellationToken) ? "added " + Describe(rule) : "already there: " + Describe(rule)];
                return await store.RemoveRuleAsync(rule, cancellationToken)
                    ? ["removed " + Describe(rule)]
                    : throw new ServerStartException("no such rule: " + Describe(rule));
            default:
                throw new ServerStartException("update-rule takes: add PLATFORM FROM TO ACTION | remove PLATFORM FROM TO ACTION | list | clear");
        }
    }

    /// <summary>Shows the lowest version allowed into competitive events, or sets it.</summary>
    public static async Task<string> CompetitiveMinimumAsync(GameServerOptions options, string? version, CancellationToken cancellationToken)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        var store = new UpdateCheckStore(tools.Database);
        if (version is not null)
        {
            if (!AppVersion.TryParse(version.Trim(), out _))
                throw new ServerStartException($"{version} is not a version such as 1.4.2");
            await store.SetCompetitiveMinVersionAsync(version.Trim(), cancellationToken);
        }
        return "competitive events minimum: " + (await store.CompetitiveMinVersionAsync(cancellationToken) ?? options.CompetitiveEventsMinVersion + " (the setting)");
    }

    private static UpdateRule RuleOf(string platform, string from, string to, string action)
    {
        if (!int.TryParse(platform, NumberStyles.None, CultureInfo.InvariantCulture, out var platformNumber)
            || !int.TryParse(action, NumberStyles.None, CultureInfo.InvariantCulture, out var actionNumber))
            throw new ServerStartException("PLATFORM and ACTION are the wire's numbers (see update_check.proto)");
        try
        {
            return UpdateCheckService.Rule(new Nakama.Api.UpdateCheckRuleRequest
            {
                Platform = (Nakama.Api.MobilePlatform)platformNumber,
                VersionStart = from == "-" ? "" : from,
                VersionEnd = to == "-" ? "" : to,
                Action = (Nakama.Api.UpdateCheckAction)actionNumber,
            });
        }
        catch (Grpc.Core.RpcException e)
        {
            throw new ServerStartException(e.Status.Detail);
        }
    }

    private static string Describe(UpdateRule rule) => string.Create(CultureInfo.InvariantCulture,
        $"platform {rule.Platform} versions {(rule.VersionStart.Length == 0 ? "-" : rule.VersionStart)} to {(rule.VersionEnd.Length == 0 ? "-" : rule.VersionEnd)} action {rule.Action}");

    /// <summary>Sends the user (an id, or the fingerprint the logs show) a support gift of <paramref name="items"/>; the new gift's id.</summary>
    public static async Task<string> SendGiftAsync(GameServerOptions options, string userId, IReadOnlyDictionary<string, int> items, string message,
        CancellationToken cancellationToken)
    {
        await using var tools = await Tools.OpenAsync(options, cancellationToken);
        string user = await tools.ResolveUserAsync(userId, cancellationToken);
        var content = new Nakama.Api.GiftContent { Message = message };
        foreach (var (item, quantity) in items) content.Items[item] = quantity;
        Nakama.Api.Gift gift;
        try
        {
            gift = GiftsService.NewGift(content, (int)Math.Clamp(options.Clock.GetUtcNow().ToUnixTimeSeconds(), 0, int.MaxValue));
        }
        catch (Grpc.Core.RpcException e)
        {
            throw new ServerStartException("the gift is refused: " + e.Status.Detail);
        }
        await new GiftStore(tools.Database).AddAsync(user, [gift], cancellationToken);
        return gift.Id;
    }

    private sealed class Tools : IAsyncDisposable
    {
        private readonly ServerFoundation.Prepared _prepared;
        private readonly ServiceProvider _services;

        // The server's own stores, every family's rows with them, on the prepared database.
        private Tools(ServerFoundation.Prepared prepared, GameServerOptions options)
        {
            _prepared = prepared;
            var services = new ServiceCollection();
            services.AddSingleton(options);
            services.AddSingleton(options.Clock);
            services.AddSingleton(prepared.Keys);
            services.AddSingleton(prepared.Database);
            ServerComposition.AddFamilies(services);
            _services = services.BuildServiceProvider();
            Sessions = _services.GetRequiredService<SessionService>();
            Accounts = _services.GetRequiredService<IAccountStore>();
        }

        public SessionService Sessions { get; }

        public IAccountStore Accounts { get; }

        public Data.ServerDatabase Database => _prepared.Database;

        /// <summary>A user id, or the fingerprint the logs show for one; a fingerprint that fits none or several is refused.</summary>
        public async Task<string> ResolveUserAsync(string text, CancellationToken cancellationToken)
        {
            if (Guid.TryParseExact(text, "D", out _))
                return await Accounts.FindUserAsync(text, cancellationToken) is not null ? text : throw new ServerStartException($"no user {text}");
            if (text.Length != 8 || !text.All(char.IsAsciiHexDigitLower))
                throw new ServerStartException($"{text} is neither a user id nor a fingerprint of eight hex digits");
            var ids = await Database.ReadAsync(c => c.QueryAsync("SELECT id FROM users", null, r => r.GetString(0)), cancellationToken);
            var matches = ids.Where(id => Fingerprint.Of(id) == text).ToList();
            return matches switch
            {
                [var only] => only,
                [] => throw new ServerStartException($"no user has the fingerprint {text}"),
                _ => throw new ServerStartException($"the fingerprint {text} fits {matches.Count} users: {string.Join(", ", matches)}"),
            };
        }

        /// <summary>What merges kept aside for the user, per account merged away: the rows of each table, and the synced objects.</summary>
        public async Task<IEnumerable<string>> KeptAsideAsync(string userId, CancellationToken cancellationToken)
        {
            var rows = await Database.ReadAsync(c => c.QueryAsync("""
                SELECT from_user_id, source, COUNT(*) FROM merged_rows WHERE into_user_id = @user GROUP BY from_user_id, source
                UNION ALL SELECT from_user_id, 'synced objects', COUNT(*) FROM synced_storage_merged WHERE into_user_id = @user GROUP BY from_user_id
                """, null, r => (From: r.GetString(0), Source: r.GetString(1), Count: r.Number(2)), ("@user", userId)), cancellationToken);
            return rows.GroupBy(r => r.From, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => string.Create(CultureInfo.InvariantCulture,
                $"kept aside of merged account {g.Key}: {string.Join(", ", g.OrderBy(r => r.Source, StringComparer.Ordinal).Select(r => $"{r.Source} {r.Count}"))}"));
        }

        public static async Task<Tools> OpenAsync(GameServerOptions options, CancellationToken cancellationToken) =>
            new(await ServerFoundation.PrepareAsync(options, cancellationToken), options);

        public async ValueTask DisposeAsync()
        {
            await _services.DisposeAsync();
            await _prepared.Database.DisposeAsync();
        }
    }
}
