/*
 * Checks how the server treats settings that are well formed but cannot work: some make
 * GameServer.StartAsync throw, while too high a connection bound is lowered with a warning. Both
 * are read through the text an operator would see, the exception's message or the captured log.
 */
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Server.Core;
using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Server.Tests.Hosting;

public sealed class ServiceSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bastionfray-settings-").FullName;

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid. In the first, ping and lease are both 30
    /// seconds, which shows that equal is not enough: the ping must be strictly shorter.
    /// </summary>
    [Theory]
    [InlineData(30, 30, "1.0", "shorter than the presence lease")]
    [InlineData(0.5, 90, "1.0", "at least a second")]
    [InlineData(30, 90, "newest", "not a version")]
    public async Task StartAsync_RefusesWithOneLine_WhenAServiceSettingCannotWork(double pingSeconds, double leaseSeconds, string minVersion, string expected)
    {
        var options = new GameServerOptions
        {
            DataFolder = _folder,
            PresencePingInterval = TimeSpan.FromSeconds(pingSeconds),
            PresenceLease = TimeSpan.FromSeconds(leaseSeconds),
            CompetitiveEventsMinVersion = minVersion,
            LogTo = new CapturedLog(),
        };

        var refused = await Assert.ThrowsAsync<ServerStartException>(async () => await GameServer.StartAsync(options, CancellationToken.None));

        Assert.Contains(expected, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    /// <summary>A bound on connections past what the open-file limit leaves would let clients take the server down: it is not taken, and the start says why.</summary>
    [Fact]
    public async Task MaxConnections_PastWhatTheOpenFileLimitLeaves_IsHeldToIt_WithAWarning()
    {
        // The value is 2147483647, far past any usual open-file limit, so the bound has to be
        // lowered.
        await using var server = await TestServer.StartAsync(adjust: o => o with { MaxConnections = int.MaxValue });

        var note = Assert.Single(server.Log.Lines, l => l.Contains("MaxConnections", StringComparison.Ordinal));
        var started = Assert.Single(server.Log.Lines, l => l.Contains("listening on", StringComparison.Ordinal));

        Assert.StartsWith("Warning", note);
        Assert.Contains("raise the limit", note);
        // The listening line must report the bound in force, not the one asked for.
        Assert.DoesNotContain(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " connections", started);
        Assert.Matches(@"at most \d+ connections at once \(open-file limit \d+\)", started);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
