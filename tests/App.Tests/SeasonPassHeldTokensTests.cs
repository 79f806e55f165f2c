using System.Text.Json;
using Bastionfray.Game.SeasonPass;

namespace Bastionfray.App.Tests;

/// <summary>
/// The game's own server credits a new account's pass tokens no faster than matches can be won: what
/// it holds back goes again when the hold ends, and the tokens of matches won meanwhile follow without
/// another match.
/// </summary>
public sealed class SeasonPassHeldTokensTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

#if DEBUG
    const string TokensVariable = ScriptedBattlePass.TokensVariable;
#else
    const string TokensVariable = "";
#endif

    JsonElement? Outbox()
    {
        string? file = Directory.GetFiles(_dir, "battle-pass-progress-*.json").SingleOrDefault();
        if (file is null) return null;
        try
        {
            return JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("Tokens").EnumerateObject().Single().Value.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    [SkippableFact]
    public void TokensTheServerHeldBack_AndThoseOfMatchesWonMeanwhile_ReachItOnceTheHoldEnds_WithoutAnotherMatch()
    {
        Skip.If(TokensVariable.Length == 0, "a release build has no scripted season pass to earn tokens with.");
        using var game = new AppProcess.Running("dotnet", [AppProcess.AppDll, "--headless", "--realtime", "--data-dir", _dir], new Dictionary<string, string?>
        {
            ["BASTIONFRAY_NETWORK"] = "online",
            // Three won matches at once, one more than a new account is credited with; a fourth while they are held.
            [TokensVariable] = "3,1",
        });
        Assert.True(game.WaitUntil(() => game.Output.Contains("the server holds", StringComparison.Ordinal), TimeSpan.FromSeconds(90)),
            $"the server held nothing back\n{game.Output}");
        Assert.True(game.WaitUntil(() => game.Output.Contains("Scripted season pass tokens counted while a delivery is on its way: 10.", StringComparison.Ordinal),
            TimeSpan.FromSeconds(30)), game.Output);

        Assert.True(game.WaitUntil(() => Outbox() is { } outbox && outbox.GetProperty("Pending").GetInt32() == 0
                                       && game.Output.Contains(", balance 40.", StringComparison.Ordinal), TimeSpan.FromSeconds(150)),
            $"the outbox still holds {Outbox()?.GetProperty("Pending").GetInt32()} tokens\n{game.Output}");
        Assert.Equal(0, game.Quit());
    }
}
