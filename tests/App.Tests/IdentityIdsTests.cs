/*
 * Starts the game as a separate process on a temporary data folder, then reads the ids it left in
 * prefs.json. One test runs it twice to see that the ids last; the other writes prefs.json
 * beforehand and follows an online login. xUnit builds a new instance for each test, so neither
 * sees the other's folder.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Bastionfray.App.Tests;

public sealed class IdentityIdsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public IdentityIdsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (string? Sticky, string? Analytics) RunAndReadIds()
    {
        // The path is the same on each call within a test, so a second call starts on the first
        // one's prefs and acts as a restart.
        string data = Path.Combine(_dir, "data");
        var (code, output) = AppProcess.RunGame("--headless", "--frames", "60", "--data-dir", data, "--config-dir", Path.Combine(_dir, "config"));
        Assert.True(code == 0, output);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        // A missing key reads as null, which then fails the pattern check in the test.
        string? Read(string key) => prefs.RootElement.TryGetProperty(key, out JsonElement v) ? v.GetString() : null;
        return (Read("identity.stickyid"), Read("DEVOZO_ANALYTICS_USER_IDENTIFIER"));
    }

    [Fact]
    public void AFreshDataFolder_GetsAStickyAndAnAnalyticsId_TheSameAfterARestart()
    {
        var first = RunAndReadIds();
        var second = RunAndReadIds();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first.Sticky);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first.Analytics);
        // Tuples compare by value, so this covers both ids at once.
        Assert.Equal(first, second);
        Assert.False(File.Exists(Path.Combine(_dir, "config", "games-signin.key")));
        Assert.DoesNotContain(first.Sticky!, File.ReadAllText(Path.Combine(_dir, "data", "Player.log")), StringComparison.Ordinal);
    }

    /// <summary>An earlier version kept the finished transition as the hash of the id: it still counts, and the login leaves the id itself.</summary>
    [Fact]
    public void AFinishedStickyIdTransitionKeptAsItsHash_StillCounts_AndTheLoginLeavesTheIdItself()
    {
        const string Id = "0f1e2d3c-4b5a-4968-8776-a5b4c3d2e1f0", Marker = "nakama.sticky_id.migrated_to";
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Seeds the marker as the lowercase hex SHA-256 of the id's UTF-8 bytes, 64 characters,
        // before the game first opens the folder.
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["identity.stickyid"] = Id,
            [Marker] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Id))),
        }));

        var (code, output) = AppProcess.PlayUntil(["--headless", "--realtime", "--data-dir", data, "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["BASTIONFRAY_NETWORK"] = "online" }, "Authenticated; the cloud step goes on.");

        Assert.True(code == 0, output);
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(Id, prefs.RootElement.GetProperty("identity.stickyid").GetString());
        // The marker must have gone from the 64-character hash to the 36-character id, while the
        // sticky id stays as seeded.
        Assert.Equal(Id, prefs.RootElement.GetProperty(Marker).GetString());
    }
}
