/*
 * Plays through an account switch from end to end: device A links an address, then device B links
 * the same address and chooses A's account. Each device runs in its own block with its own log,
 * services and storage rig, while the server and the mailed codes are shared. Afterwards the test
 * checks what device B sees, which account both device ids log in to, and what the server's
 * database keeps of B's old progress. The order matters, because A's progress must be on the
 * server before B meets the conflict.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Storage.Objects;
using Bastionfray.Backend.Tests.Storage.Module;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;
using Microsoft.Data.Sqlite;

namespace Bastionfray.Backend.Tests.Linking;

/// <summary>Two devices, each a whole backend package with its synced storage and data folder, one live server, one e-mail address.</summary>
public sealed class AccountSwitchTests
{
    const string Email = "kim@mail.test";
    static readonly TimeSpan s_bound = StoragePackageRig.Bound;

    [Fact]
    public async Task SwitchingToTheAccountOfAnAddress_EndsOnThatAccountsObjects_WithOneAccountLeft_AndTheOldOnesKeptAside()
    {
        await using TestServer server = await TestServer.StartAsync();
        var codes = new OutboxCodes(server);

        // Device A links the address, keeps its progress on the server and quits.
        string first = await Task.Run(async () =>
        {
            // Built inside the block and disposed in reverse order when it ends, so device A has
            // shut down completely before device B starts.
            using var log = new LogCapture();
            DevozoVezarServices.Add<IEmailCodeVerifier>(codes);
            await using var a = StoragePackageRig.Start(server, log);
            string user = await a.LogInAsync("device-a");
            await WriteProgressAsync(a, "A's progress");
            await a.Api.RequestEmailLinkCodeAsync(Email).WaitAsync(s_bound);
            // The code is read only after the request has been awaited, since that request is what
            // sends it.
            Assert.Equal(LinkResult.Success, await a.Api.LinkEmailAccountWithCodeAsync(Email, codes.Latest(Email)).WaitAsync(s_bound));
            return user;
        });

        // A minute later (the address may be mailed a code again), device B, with progress of its own, links the same address and chooses A's progress.
        server.Clock.Advance(server.Options.EmailCodeCooldown);
        (string before, string after, string? seen) = await Task.Run(async () =>
        {
            using var log = new LogCapture();
            DevozoVezarServices.Add<IEmailCodeVerifier>(codes);
            await using var b = StoragePackageRig.Start(server, log);
            string user = await b.LogInAsync("device-b");
            await WriteProgressAsync(b, "B's progress");
            await b.Api.RequestEmailLinkCodeAsync(Email).WaitAsync(s_bound);
            // The code is picked here, before the resolver runs; the resolver's preview needs a
            // fresh one of its own.
            LinkOrMergeResult result = await b.Api.LinkOrMergeEmailAccountWithCodeAsync(Email, new Switching(), codes.Latest(Email)).WaitAsync(s_bound);
            Assert.Equal((LinkOrMergeStatus.Merged, AccountConflictChoice.SwitchToIncomingAccount), (result.Status, result.Choice!.Value));
            // The switch changes the account under the running package, so the store is loaded
            // only after a sync. Loading earlier could show B's progress instead of the surviving
            // account's.
            await b.Storage.EnsureSyncedAsync().WaitAsync(s_bound);
            Assert.Equal(SyncWaitResult.Synced, await b.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
            var store = await b.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
            // The first value is the account B had before the switch, while Api.UserId is read now
            // and gives the account it ended on.
            return (user, b.Api.UserId!, store.GetString("progress"));
        });

        Assert.Equal((first, "A's progress"), (after, seen));
        // Logging in afresh with both device ids asks the server itself: device-b must now lead to
        // A's account, not to the one it started with.
        Assert.Equal((first, first), ((await server.LogInDeviceAsync("device-a")).UserId, (await server.LogInDeviceAsync("device-b")).UserId));
        Assert.Equal(["B's progress"], KeptAside(server, first, before));
    }

    static async Task WriteProgressAsync(StoragePackageRig device, string progress)
    {
        // Waits for the first sync before loading, so that the write builds on the server's state.
        // The flush must then report success, which proves the progress left the device.
        Assert.Equal(SyncWaitResult.Synced, await device.Storage.WaitUntilSyncedAsync().WaitAsync(s_bound));
        var store = await device.Storage.LoadAsync<StorageKeyValueStore>().WaitAsync(s_bound);
        store.SetString("progress", progress);
        Assert.Equal(FlushStatus.Success, (await device.Storage.Flush(store).WaitAsync(s_bound)).Status);
    }

    /// <summary>The progress of <paramref name="mergedUser"/> the server keeps under <paramref name="survivor"/>.</summary>
    static List<string> KeptAside(TestServer server, string survivor, string mergedUser)
    {
        // Cuts the "sqlite:" prefix off the setting, so "sqlite:/data/x.db" becomes "/data/x.db".
        // The connection is read-only because the server is still using the file, and unpooled so
        // that disposing it releases the file.
        using var connection = new SqliteConnection("Data Source=" + server.Options.Database!["sqlite:".Length..] + ";Mode=ReadOnly;Pooling=false");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // Filters on survivor, merged account and object key, so rows from another merge or of
        // another object cannot satisfy the test.
        command.CommandText = "SELECT data FROM synced_storage_merged WHERE into_user_id = $into AND from_user_id = $from AND key = $key";
        command.Parameters.AddWithValue("$into", survivor);
        command.Parameters.AddWithValue("$from", mergedUser);
        command.Parameters.AddWithValue("$key", StorageKeyValueStore.Key);
        var kept = new List<string>();
        using SqliteDataReader reader = command.ExecuteReader();
        // Expects JSON such as {"s":{"progress":"B's progress"}}. A row lacking either level adds
        // nothing, so the list comes out shorter instead of holding a null.
        while (reader.Read())
            if (System.Text.Json.Nodes.JsonNode.Parse(reader.GetString(0))?["s"]?["progress"]?.GetValue<string>() is { } progress) kept.Add(progress);
        return kept;
    }

    /// <summary>Looks at the other account (which takes a fresh code) and switches to it.</summary>
    sealed class Switching : IAccountConflictResolver
    {
        public async Task<AccountConflictChoice> ResolveAsync(AccountConflict conflict, CancellationToken cancellationToken = default)
        {
            // The preview itself is not used; awaiting it makes the test cover looking at the
            // other account before the choice is made.
            await conflict.PreviewIncomingAsync(cancellationToken);
            return AccountConflictChoice.SwitchToIncomingAccount;
        }
    }
}
