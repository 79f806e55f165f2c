using System.Text.Json;
using Bastionfray.Game.SeasonPass;

namespace Bastionfray.App.Tests;

/// <summary>
/// The game killed outright after a match token delivery reached its server and before the game
/// confirmed it, then started again: the first plain sync confirms the delivery, and no second
/// delivery is sent, so the server holds the tokens exactly once.
/// </summary>
public sealed class SeasonPassKillTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

#if DEBUG
    const string TokensVariable = ScriptedBattlePass.TokensVariable, HoldVariable = ScriptedBattlePass.HoldVariable;
    const string HoldingLine = ScriptedBattlePass.HoldingLine;
#else
    const string TokensVariable = "", HoldVariable = "", HoldingLine = "";
#endif

    AppProcess.Running Start(bool scripted) => new("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", _dir], new Dictionary<string, string?>
    {
        ["BASTIONFRAY_NETWORK"] = "online",
        // Two won matches at once: as much as the game's own server credits an account made a moment ago.
        [TokensVariable] = scripted ? "2" : null,
        [HoldVariable] = scripted ? "1" : null,
    });

    JsonElement Outbox()
    {
        string file = Directory.GetFiles(_dir, "battle-pass-progress-*.json").Single();
        return JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("Tokens").EnumerateObject().Single().Value;
    }

    [SkippableFact]
    public void KilledBetweenADeliveryReachingTheServerAndItsConfirmation_TheNextStartConfirmsItWithOnePlainSync()
    {
        Skip.If(TokensVariable.Length == 0, "a release build has no scripted season pass to earn tokens with.");
        using (AppProcess.Running first = Start(scripted: true))
        {
            Assert.True(first.WaitUntil(() => first.Output.Contains(HoldingLine, StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                $"the delivery did not reach the server\n{first.Output}");
            first.Kill();
        }
        JsonElement held = Outbox();
        Assert.Equal((20, 20), (held.GetProperty("Pending").GetInt32(), held.GetProperty("SendingAmount").GetInt32()));
        string delivery = held.GetProperty("SendingId").GetString()!;

        using (AppProcess.Running second = Start(scripted: false))
        {
            string confirmed = $"Season pass delivery {delivery} confirmed by the server: balance 20.";
            Assert.True(second.WaitUntil(() => second.Output.Contains(confirmed, StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
                $"the delivery was not confirmed\n{second.Output}");
            Assert.DoesNotContain("Season pass tokens delivered", second.Output, StringComparison.Ordinal);
            second.Kill();
        }
        JsonElement settled = Outbox();
        Assert.Equal(0, settled.GetProperty("Pending").GetInt32());
        Assert.Equal(JsonValueKind.Null, settled.GetProperty("SendingId").ValueKind);
    }
}
