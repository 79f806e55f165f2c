namespace Bastionfray.App.Tests;

public sealed class SessionInitTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public SessionInitTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void AFreshFolder_ReportsTheSessionToTheServer_WithThePlayersTargetingParameters()
    {
        string data = Path.Combine(_dir, "data");
        var (code, output) = AppProcess.PlayGameUntil(["--headless", "--realtime", "--data-dir", data, "--config-dir", Path.Combine(_dir, "config")],
            "call /nakama.api.Nakama/OnSessionInit OK", "session init android ", ": targeting app opens 1, sessions 1, games 0, days since install 0,");
        string log = File.ReadAllText(Path.Combine(data, "Player.log"));

        Assert.True(code == 0, output);
        Assert.DoesNotContain("No targeting parameters are registered", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[DvParamsFactory] Missing value", log, StringComparison.Ordinal);
    }
}
