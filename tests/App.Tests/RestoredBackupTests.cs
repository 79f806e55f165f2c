using System.Globalization;
using System.Text.RegularExpressions;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.App.Tests;

/// <summary>A save damaged between two runs: the next start restores the backup and tells the player so, once.</summary>
public sealed partial class RestoredBackupTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        foreach (string dir in (string[])[_dir, _dir + "-config"])
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }

    string[] Args => ["--headless", "--offline", "--data-dir", _dir, "--config-dir", _dir + "-config"];

    [Fact]
    public void ADamagedSave_IsReplacedByItsBackup_AndThePlayerIsToldOnce_WithTheBackupsTime()
    {
        AppProcess.KeepOnFailure(_dir, nameof(RestoredBackupTests), () => { }, () =>
        {
            var (code, output) = AppProcess.RunGame([.. Args, "--frames", "300"]);
            Assert.True(code == 0, output);
            string save = Path.Combine(_dir, FileBasedPrefs.SaveFileName);
            byte[] bytes = File.ReadAllBytes(save);
            File.WriteAllBytes(save, bytes[..(bytes.Length / 2)]);
            string backupTime = TimeZoneInfo.ConvertTimeFromUtc(File.GetLastWriteTimeUtc(Path.Combine(_dir, FileBasedPrefs.SaveFileNameBackup)), TimeZoneInfo.Local)
                .ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

            (code, output) = AppProcess.PlayGameUntil(Args, "Loading complete.", "The save could not be read: the backup of ");
            Assert.True(code == 0, output);
            Assert.Equal(backupTime, Assert.Single(Told().Matches(output)).Groups["time"].Value);

            // The restored save reads at the next start: nothing more to tell.
            (code, output) = AppProcess.PlayGameUntil(Args, "Loading complete.");
            Assert.True(code == 0, output);
            Assert.Empty(Told().Matches(output));
            Assert.DoesNotContain("Local save could not be read", output, StringComparison.Ordinal);
        });
    }

    [GeneratedRegex(@"The save could not be read: the backup of (?<time>\d{4}-\d\d-\d\d \d\d:\d\d) was restored")]
    private static partial Regex Told();
}
