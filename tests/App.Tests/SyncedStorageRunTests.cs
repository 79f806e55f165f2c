/*
 * Runs the whole game twice on the same data and config folders and checks that the restart leaves
 * the cloud storage owner file byte for byte as the first run wrote it. Play does one run and
 * returns its exit code, its output and the player log. The two runs must share both folders,
 * since the test is about what a restart finds there.
 */
namespace Bastionfray.App.Tests;

public sealed class SyncedStorageRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public SyncedStorageRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Data => Path.Combine(_dir, "data");

    string Owner => Path.Combine(Data, "CloudStorage", ".owner");

    /// <summary>A run until its first sync with the server is answered.</summary>
    (int Code, string Output, string Log) Play()
    {
        var (code, output) = AppProcess.PlayGameUntil(["--headless", "--realtime", "--data-dir", Data, "--config-dir", Path.Combine(_dir, "config")],
            "/nakama.api.SyncedStorage/SyncedStorageSynchronize OK");
        // Read straight after the run, so the first result holds its own log text before the
        // second run uses the same path.
        return (code, output, File.ReadAllText(Path.Combine(Data, "Player.log")));
    }

    [Fact]
    public void TheGamesLogin_StampsCloudStorageForTheAccount_AndSyncs_AndARestartKeepsTheFolder()
    {
        var first = Play();
        Assert.True(first.Code == 0, first.Output);
        Assert.True(File.Exists(Owner), first.Log);
        // Kept in memory because the second run works on the same file, and a new stamp could
        // otherwise not be told from the old one.
        byte[] stamped = File.ReadAllBytes(Owner);
        Assert.Contains("/nakama.api.SyncedStorage/SyncedStorageSynchronize OK", first.Output, StringComparison.Ordinal);

        var second = Play();

        Assert.True(second.Code == 0, second.Output);
        Assert.Equal(stamped, File.ReadAllBytes(Owner));
        Assert.Contains("/nakama.api.SyncedStorage/SyncedStorageSynchronize OK", second.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[ERROR]", first.Log + second.Log, StringComparison.Ordinal);
    }
}
