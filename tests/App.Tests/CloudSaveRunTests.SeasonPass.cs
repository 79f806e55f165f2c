using System.Text.RegularExpressions;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Faults;

namespace Bastionfray.App.Tests;

// A season pass bought on one device follows the player through the account choices and an operator's bring-back: the other
// device shows what the server holds after each, and is never sold the pass the account owns.
public sealed partial class CloudSaveRunTests
{
#if DEBUG
    const string PassArenaVariable = Game.SeasonPass.ScriptedBattlePass.ArenaVariable, PassBuyVariable = Game.SeasonPass.ScriptedBattlePass.BuyVariable;
    const string OffersClosedVariable = Game.Gifts.ScriptedGiftClaim.Variable;
#else
    const string PassArenaVariable = "", PassBuyVariable = "", OffersClosedVariable = "";
#endif
    const string PassBought = "Scripted season pass purchase: unlocked.", PassProduct = "bastionfray.pass.season";
    static readonly Regex s_passReady = new(@"Season pass ready: container '[^']+', (\d+) tokens, premium (unlocked|locked)\.");

    /// <summary>What the first "Season pass ready" line after <paramref name="marker"/> says, if one came.</summary>
    static (int Tokens, bool Unlocked)? PassReadyAfter(string output, string marker)
    {
        int from = output.IndexOf(marker, StringComparison.Ordinal);
        if (from < 0 || s_passReady.Match(output, from) is not { Success: true } ready) return null;
        return (int.Parse(ready.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), ready.Groups[2].Value == "unlocked");
    }

    /// <summary>The tokens and the premium track of the kept account's pass as the server holds it.</summary>
    (int Tokens, bool Unlocked) ServerPass()
    {
        string state = Query("SELECT state FROM battle_pass_states WHERE state <> ''").Single();
        var pass = Nakama.Api.BattlePassData.Parser.ParseFrom(Convert.FromBase64String(state));
        return (pass.Balance.GetValueOrDefault("tokens"), pass.Tags.GetValueOrDefault("lock/battlepass_premium") == "0");
    }

    /// <summary>The pass was loaded again after <paramref name="marker"/> and shows what the server holds: its tokens and the premium track unlocked.</summary>
    void AssertPassLoadedAfter(AppProcess.Running game, string marker)
    {
        Assert.True(game.WaitUntil(() => PassReadyAfter(game.Output, marker) is not null, TimeSpan.FromSeconds(180)), $"the pass was not loaded after \"{marker}\"\n" + game.Output);
        Assert.Equal((ServerPass().Tokens, true), PassReadyAfter(game.Output, marker));
    }

    /// <summary>An operator brings back what the account choice joined away while <paramref name="game"/> plays on: its next upload
    /// reaches the server only once the bring-back is done.</summary>
    void BringBackWhilePlaying(AppProcess.Running game)
    {
        HeldReply upload = _faults.Hold(PutObjects);
        Assert.True(upload.Arrived.Wait(TimeSpan.FromSeconds(120)), "the playing device uploaded nothing\n" + game.Output);
        string keeper = Users().Single(), mergedAway = Query("SELECT DISTINCT from_user_id FROM synced_storage_merged").Single();
        using (var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            Assert.True(Task.Run(() => ServerAdmin.BringBackAsync(_options!, keeper, mergedAway, bounded.Token)).Wait(TimeSpan.FromSeconds(60)), "the bring-back did not end");
        upload.Release();
    }

    [SkippableTheory]
    [InlineData("keep")]
    [InlineData("switch")]
    public void APassBoughtOnOneDevice_IsWhatTheOtherShows_AfterTheAccountChoiceAndABringBack_AndIsNeverSoldAgain(string answer)
    {
        Keeping(() =>
        {
            SkipWithoutScripts();
            string a = Veteran("a", played: 4), b = Veteran("b", played: 7);
            // The first device's store signs the receipts; the operator's command gives the server its key.
            RestartServer(_options! with { StoreReceiptKey = ServerAdmin.StoreReceiptKey(Path.Combine(a + "-config", "store-signing-key.pem")) });
            using (AppProcess.Running first = Start(a, scripts: [(PassArenaVariable, "4"), (PassBuyVariable, "1")]))
            {
                Assert.True(first.WaitUntil(() => first.Output.Contains(PassBought, StringComparison.Ordinal) && Query("SELECT kind FROM identities").Contains("google"),
                    TimeSpan.FromSeconds(180)), "the first device did not buy the pass\n" + first.Output);
                Quit(first);
            }

            string chosen = answer == "keep" ? "The player kept this device's progress" : "The player switched to the other account's progress";
            using (AppProcess.Running second = Start(b, scripts: [(PassArenaVariable, "4"), (AccountChoiceVariable, answer), (OffersClosedVariable, "1")]))
            {
                AssertPassLoadedAfter(second, chosen);

                // The operator brings back what the Keep joined away while the device plays on.
                if (answer == "keep")
                {
                    BringBackWhilePlaying(second);
                    AssertPassLoadedAfter(second, ToldBroughtBackAside);
                }
                Quit(second);
                Assert.DoesNotContain("Season pass checkout", second.Output, StringComparison.Ordinal);
            }
            Assert.Single(Query("SELECT transaction_id FROM battle_pass_receipts"));
            // One charge in all: the first device's.
            Assert.Equal(1, File.ReadAllText(Path.Combine(a, "store-transactions.json")).Split(PassProduct).Length - 1);
            Assert.False(File.Exists(Path.Combine(b, "store-transactions.json")) && File.ReadAllText(Path.Combine(b, "store-transactions.json")).Contains(PassProduct, StringComparison.Ordinal));
        });
    }

    /// <summary>
    /// A standalone server set up without the store's key refuses the receipt: the purchase waits, paid, and the restart's recovery
    /// waits for its save rather than failing; once the operator gives the server the key its own command prints, the next start
    /// unlocks the track with the one charge.
    /// </summary>
    [SkippableFact]
    public void APassPaidWhileTheServerLacksTheStoresKey_Waits_AndUnlocksWithTheOneCharge_OnceTheOperatorSetsTheKey()
    {
        Keeping(() =>
        {
            SkipWithoutScripts();
            string a = Veteran("a", played: 4);
            const string Refused = "payment succeeded but server unlock failed";
            const string RefusedThisRun = "is paid and pending; the server turned its receipt down in this run";
            static int Count(string output, string text) => output.Split(text).Length - 1;
            using (AppProcess.Running first = Start(a, scripts: [(PassArenaVariable, "4"), (PassBuyVariable, "1")]))
            {
                Assert.True(first.WaitUntil(() => first.Output.Contains("Scripted season pass purchase: not unlocked: " + Game.SeasonPass.BattlePassManager.UnlockPending,
                    StringComparison.Ordinal), TimeSpan.FromSeconds(180)), "the purchase did not wait for the server\n" + first.Output);
                Quit(first);
            }
            using (AppProcess.Running again = Start(a, scripts: [(PassArenaVariable, "4")]))
            {
                // The restart asks the server once, in the recovery of a sync or in the resumed purchase, and is refused again;
                // the rest of the run asks no more.
                Assert.True(again.WaitUntil(() => PassReadyAfter(again.Output, "starting") is not null
                    && (again.Output.LastIndexOf(Refused, StringComparison.Ordinal) > again.Output.IndexOf("Season pass ready", StringComparison.Ordinal)
                        || again.Output.Contains(RefusedThisRun, StringComparison.Ordinal)),
                    TimeSpan.FromSeconds(180)), "the paid purchase was not resumed\n" + again.Output);
                Quit(again);
                Assert.Equal(1, Count(again.Output, "Recovering pending track unlock") + Count(again.Output, Refused));
                Assert.DoesNotContain(Game.SeasonPass.BattlePassManager.CheckoutNeedsSave, again.Output, StringComparison.Ordinal);
                Assert.Equal((0, false), PassReadyAfter(again.Output, "starting"));
            }

            RestartServer(_options! with { StoreReceiptKey = ServerAdmin.StoreReceiptKey(Path.Combine(a + "-config", "store-signing-key.pem")) });
            using (AppProcess.Running keyed = Start(a))
            {
                Assert.True(keyed.WaitUntil(() => PassReadyAfter(keyed.Output, "starting") is { Unlocked: true }, TimeSpan.FromSeconds(180)),
                    "the waiting purchase did not unlock the track\n" + keyed.Output);
                Quit(keyed);
            }
            Assert.Single(Query("SELECT transaction_id FROM battle_pass_receipts"));
            Assert.Equal(1, File.ReadAllText(Path.Combine(a, "store-transactions.json")).Split(PassProduct).Length - 1);
        });
    }
}
