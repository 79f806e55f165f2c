using System.Globalization;
using System.Text.RegularExpressions;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.App.Tests;

/// <summary>A save damaged between two runs: the next start restores the backup and tells the player so, until the player has seen it.</summary>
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
    public void ADamagedSave_IsReplacedByItsBackup_AndThePlayerIsTold_WithTheBackupsTime_EvenByTheNextStartWhenTheRestoringOneIsKilled()
    {
        AppProcess.KeepOnFailure(_dir, nameof(RestoredBackupTests), () => { }, () =>
        {
            var (code, output) = AppProcess.RunGame([.. Args, "--frames", "300"]);
            Assert.True(code == 0, output);
            // On the menu at the next starts, where notices show.
            AppProcess.MakeVeteran(_dir, 5);
            string save = Path.Combine(_dir, FileBasedPrefs.SaveFileName);
            byte[] bytes = File.ReadAllBytes(save);
            File.WriteAllBytes(save, bytes[..(bytes.Length / 2)]);
            string backupTime = TimeZoneInfo.ConvertTimeFromUtc(File.GetLastWriteTimeUtc(Path.Combine(_dir, FileBasedPrefs.SaveFileNameBackup)), TimeZoneInfo.Local)
                .ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

            // Killed the moment it logs the restore, which it does once the notice is in the restored save: whether the
            // notice was on screen before the kill landed is the machine's timing, so only the save is checked.
            using (var restoring = new AppProcess.Running("dotnet", [AppProcess.AppDll, .. Args]))
            {
                restoring.WaitFor("The save could not be read: the backup of ");
                restoring.Kill();
                output = restoring.Output;
            }
            Assert.Equal(backupTime, Assert.Single(Told().Matches(output)).Groups["time"].Value);
            Assert.Equal([("SaveBackupRestoredX", backupTime)],
                AppProcess.SavedSection<ProgressSave>(_dir, ProgressSave.SAVE_KEY).PendingNotices.Select(n => (n.Phrase, string.Join(",", n.Values))));

            // The restored save reads at the next start, which has nothing to restore and tells what the killed one could not.
            (code, output) = AppProcess.PlayGameUntil(Args, "Loading complete.", "Notice shown: Your save could not be read, so your progress was restored from the backup of " + backupTime);
            Assert.True(code == 0, output);
            Assert.Empty(Told().Matches(output));
            Assert.DoesNotContain("Local save could not be read", output, StringComparison.Ordinal);
        });
    }

    [GeneratedRegex(@"The save could not be read: the backup of (?<time>\d{4}-\d\d-\d\d \d\d:\d\d) was restored")]
    private static partial Regex Told();
}
