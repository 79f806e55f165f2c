/*
 * Plants one kind of unreadable or tampered journal in a fresh data folder, runs the real game
 * process on it, then checks the output, the log, the saved inventory and the journal itself. One
 * theory carries all the cases: a switch builds the file and the message the game must print, and
 * the rest of the method is shared. The variable own splits the later checks: it stays null for
 * journals that cannot be read at all, and otherwise holds the id of the one genuine charge. The
 * journal and the signing key must be on disk before the process starts.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.App.Tests;

/// <summary>
/// The game started on a data folder whose store journal is hostile: it runs to its end without a
/// hang, says once why the store is unavailable or which entries it refused, reads nothing through a
/// link, grants nothing the store did not charge, and leaves the entry as it was.
/// </summary>
public sealed class StoreJournalTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory case, so each journal gets its own folder and no
    /// run meets another's key, save or journal.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public StoreJournalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each name picks a branch of the switch in the test. Only "forged entries" has no case of its
    /// own and lands in default, so a new name needs its own case or it is set up as forged
    /// entries.
    /// </summary>
    public static TheoryData<string> Journals => new() { "pipe", "folder", "link", "too large", "forged entries" };

    [Theory]
    [MemberData(nameof(Journals))]
    public void HostileJournal_NeitherHangsNorGrants_AndIsReportedOnce(string journal)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, TransactionJournal.FileName);
        string secret = Path.Combine(_dir, "secret");
        // A well-formed journal with a charged purchase, kept outside the data folder. Only the
        // link case points at it, and its id serves as a marker that must not turn up in the
        // game's log.
        File.WriteAllText(secret, "[{\"Id\":\"0123456789abcdef0123456789abcdef\",\"ProductId\":\"bastionfray.gems.mega\",\"State\":\"Charged\"}]");
        string? own = null;
        string expected;
        switch (journal)
        {
            case "pipe":
                // Opening a pipe for reading blocks until a writer comes, and none comes here, so
                // a game that simply opened the path would hang.
                using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                    Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
                expected = Unavailable("'store-transactions.json' is a pipe or device, not a regular file.");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                expected = Unavailable("'store-transactions.json' is a folder, not a regular file.");
                break;
            case "link":
                File.CreateSymbolicLink(path, secret);
                expected = Unavailable("'store-transactions.json' is a link, not a regular file.");
                break;
            case "too large":
                // SetLength gives the file its size without writing content: 51 << 20 is
                // 53,477,376 bytes. The size must stay above TransactionJournal.MaxBytes for this
                // refusal to be reached.
                using (var big = new FileStream(path, FileMode.CreateNew)) big.SetLength(51 << 20);
                expected = Unavailable($"'store-transactions.json' holds {51 << 20} bytes, more than the {TransactionJournal.MaxBytes} it may.");
                break;
            // The key is put into the data folder before the game starts, so the game loads the
            // same key and can verify the genuine entry's signature.
            default:
                // One charge the store signed and did not deliver yet, then what an editor of the file would add.
                using (ECDsa key = StoreSigningKey.LoadOrCreate(Path.Combine(data, ConfigFolder.InDataFolder, StoreSigningKey.FileName)))
                {
                    own = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                    string forged = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                    // These are 53 entries: one genuine, 50 without a signature, one with a new id
                    // and product but the signature made for own, and one properly signed whose id
                    // has the wrong form. That gives 50 + 1 = 51 refusals for the signature and 1
                    // for the id, 52 in all. The genuine entry must stay first, because the wait
                    // for delivery reads index 0.
                    StoreTransaction[] entries =
                    [
                        new() { Id = own, ProductId = ProductIds.IAP_GEM_PACK_1, State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(key, own, ProductIds.IAP_GEM_PACK_1) },
                        .. Enumerable.Range(0, 50).Select(_ => new StoreTransaction
                            { Id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), ProductId = ProductIds.IAP_GEM_PACK_6, State = StoreTransactionState.Charged }),
                        new() { Id = forged, ProductId = ProductIds.IAP_GEM_PACK_6, State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(key, own, ProductIds.IAP_GEM_PACK_1) },
                        new() { Id = "../../etc/passwd", ProductId = ProductIds.IAP_GEM_PACK_6, State = StoreTransactionState.Charged, Signature = ReceiptSignature.Sign(key, "../../etc/passwd", ProductIds.IAP_GEM_PACK_6) },
                    ];
                    File.WriteAllText(path, JsonSerializer.Serialize(entries, new JsonSerializerOptions { Converters = { new JsonStringEnumConverter() } }));
                }
                expected = "The store's journal holds 52 entries the store did not write (51 for a charge the store did not sign, "
                           + "1 for an id not of the store's form); they are refused and nothing is delivered for them.";
                break;
        }
        // The forged journal is left out of this snapshot because the game rewrites it when it
        // marks the genuine charge as finished.
        string before = journal == "forged entries" ? "" : Describe(path);

        using var game = new AppProcess.Running("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", data],
            new Dictionary<string, string?> { ["BASTIONFRAY_NETWORK"] = "online" });
        Assert.True(game.WaitUntil(() => game.Output.Contains("Loading complete.", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
            $"the game did not finish loading\n{game.Output}");
        // The end of loading does not prove that the charge was delivered, so this polls the
        // journal on disk until the entry turns Finished. A signal sent earlier could stop the
        // game before the delivery.
        if (own is not null)
            Assert.True(game.WaitUntil(() => TransactionJournal.Read(path)[0].State == StoreTransactionState.Finished, TimeSpan.FromSeconds(60)),
                $"the store's own charge was not delivered\n{game.Output}");
        game.Signal(AppProcess.SIGTERM);
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));

        string output = game.Output;
        Assert.True(code == 0, $"exit code {code}\n{output}");
        // Single fails on no match as well as on two, which is how "reported once" is checked.
        Assert.Single(output.Split('\n'), line => line.Contains(expected, StringComparison.Ordinal));
        Assert.Contains("Shut down.", output);
        Assert.DoesNotContain("0123456789abcdef", File.ReadAllText(Path.Combine(data, "Player.log")));
        InventoryData inventory = AppProcess.SavedSection<InventoryData>(data, InventoryData.SAVE_KEY);
        // The lists must be equal, so one forged id that got through would fail here even beside
        // the genuine one. A null list counts as empty.
        Assert.Equal(own is null ? [] : [own], inventory.ProcessedIapTransactionIds ?? []);
        // The genuine entry is for gem pack 1 and the refused ones are for pack 6, so the balance
        // must be exactly one pack 1. A second delivery or a forged one would change the sum, and
        // a missing map or item counts as zero gems.
        Assert.Equal(own is null ? 0 : IAPManager.GetIAPGemSize(BalancingDataHandler.Instance, ProductIds.IAP_GEM_PACK_1), inventory.SavedInventoryItems?.GetValueOrDefault((int)InventoryItemType.Gems) ?? 0);
        // The refused entries stay in the file: all 53 are still there after the run, with only
        // the genuine one's state awaited as changed.
        if (own is null) Assert.Equal(before, Describe(path));
        else Assert.Equal(53, TransactionJournal.Read(path).Count);
    }

    static string Unavailable(string why) => "The local store cannot read its files, so it is unavailable for this run: " + why;

    /// <summary>
    /// Identifies a link by its target and a regular file by its length, so a journal that was
    /// replaced, followed or truncated gives a different text. Other kinds, such as the pipe and
    /// the folder, are compared by kind alone.
    /// </summary>
    static string Describe(string path) => RegularFile.KindOf(path) switch
    {
        FileKind.Link => "link to " + new FileInfo(path).LinkTarget,
        FileKind.Regular => "file of " + new FileInfo(path).Length,
        var kind => kind.ToString(),
    };
}
