/*
 * Covers saves that decode but hold no player progress, and folders that refuse writes, both at
 * start-up and in a running game. Most tests seed the data folder before the game starts, run the
 * host for some time, and then look at the dialogs, logs, banner and files. The rule behind them
 * is that existing progress must survive: it is restored from the backup, left untouched on disk,
 * or kept in memory until a write succeeds. Fault tests change the real folder, so it has to be
 * made usable again before it can be deleted.
 */
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Loading;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>Saves that hold no player, and disks that refuse to write, at start-up and during play.</summary>
public sealed class SaveFaultTests
{
    /// <summary>
    /// A player with 50 s of play time; tests follow this number through the files to see whose
    /// progress they hold.
    /// </summary>
    const string Progress = "{\"TAT\":50}";

    static GameDataManager Root => GameDataManager.Instance!;

    /// <summary>
    /// Both models serialize and decode without error. They count as unreadable only because the
    /// PSK item is absent, in the second case despite valid progress text under another key.
    /// </summary>
    public static TheoryData<string, FileBasedPrefsSaveFileModel> SavesWithoutProgress => new()
    {
        { "no items", new FileBasedPrefsSaveFileModel() },
        { "the progress key renamed", StartupFixture.ModelWith(("OS", "{}"), ("PSJ", Progress)) },
    };

    [Theory]
    [MemberData(nameof(SavesWithoutProgress))]
    public void ASaveWithoutProgress_IsUnreadable_AndTheBackupTakesItsPlace(string what, FileBasedPrefsSaveFileModel save)
    {
        Assert.NotNull(what);
        using var f = new StartupFixture(seed: dir =>
        {
            StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileName), save);
            StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileNameBackup), StartupFixture.ModelWith(("PSK", Progress)));
            // 22:30 UTC on 9 March is 00:30 on 10 March in the device's UTC+2 zone. Because the
            // day changes too, a notice built from UTC would show the wrong date.
            File.SetLastWriteTimeUtc(Path.Combine(dir, FileBasedPrefs.SaveFileNameBackup), new DateTime(2025, 3, 9, 22, 30, 0, DateTimeKind.Utc));
        }, configure: _ => DeviceClock.Source = new ManualDeviceClock(new DateTime(2025, 3, 12, 10, 0, 0, DateTimeKind.Utc),
            TimeZoneInfo.CreateCustomTimeZone("UTC+2", TimeSpan.FromHours(2), "UTC+2", "UTC+2")));
        var notices = new List<EventArg>();
        // Listening starts before the load so that a notice raised during it is caught; a second
        // one would make the Single check fail.
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => notices.AddRange(args));
        f.RunUntilLoaded();
        f.Host.RunSeconds(3f);

        // Once, in the device's time, the same in every language.
        EventArg notice = Assert.Single(notices);
        Assert.Equal("Your save could not be read, so your progress was restored from the backup of 2025-03-10 00:30.", notice.valueString);
        Assert.True(notice.valueBool, "the notice may be dropped for another one");
        Assert.Contains(f.Warnings, w => w.StartsWith("Local save could not be read; attempting backup recovery.", StringComparison.Ordinal));
        Assert.Equal(50, Root.ProgressSave!.TotalAppTime);
        // The unreadable save is set aside as a corrupt file, not discarded, before the restored
        // progress takes its place.
        Assert.Single(f.CorruptFiles(FileBasedPrefs.SaveFileName));
        // After recovery the backup still holds the 50 s, and so does the main save, so the next
        // start no longer depends on the recovery.
        Assert.Equal(50, SaveFileValidation.PlayTimeOf(StartupFixture.ReadModel(f.BackupPath)));
        Assert.Equal(50, SaveFileValidation.PlayTimeOf(StartupFixture.ReadModel(f.SavePath)));
    }

    [Theory]
    [MemberData(nameof(SavesWithoutProgress))]
    public void ASaveWithoutProgress_AndNoBackup_StopsTheStartUp_InsteadOfStartingANewPlayer(string what, FileBasedPrefsSaveFileModel save)
    {
        Assert.NotNull(what);
        // The exact bytes are kept so the end of the test can show that the file was not
        // rewritten, not merely that it still decodes.
        byte[] bytes = SaveFileFormat.Serialize(save);
        using var f = new StartupFixture(seed: dir => File.WriteAllBytes(Path.Combine(dir, FileBasedPrefs.SaveFileName), bytes));
        var dialog = new ScriptedNativeDialog();
        Devices.Dialog = dialog;
        // The test runs for a fixed time because loading does not complete here; waiting for a
        // loaded game would not end well.
        f.Host.RunSeconds(5f);

        Assert.Equal(GameDataManager.StartupFailureTitle, dialog.Title);
        Assert.False(Root.IsSaveLoaded);
        Assert.Equal(bytes, File.ReadAllBytes(f.SavePath));
    }

    [Fact]
    public void ANewPlayersSave_ReplacingABackupWithMorePlay_SaysSo()
    {
        using var f = new StartupFixture(StartupFixture.EmptyScene, dir =>
        {
            StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileName), StartupFixture.ModelWith(("PSK", Progress)));
            StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileNameBackup), StartupFixture.ModelWith(("PSK", Progress)));
        });
        // The scene is empty, so the test makes the start-up calls itself, in this order. They
        // make the 50 s save the current one before a new player's data replaces it.
        FileBasedPrefs.BeginStartup();
        FileBasedPrefs.BeginLocalLoad();
        FileBasedPrefs.GetSaveFile();
        FileBasedPrefs.CommitStartupSave();

        FileBasedPrefs.NewSave = true;
        FileBasedPrefs.SetLatestData(StartupFixture.ModelWith(("PSK", "{}")));
        FileBasedPrefs.ManualySave(false);
        // The first save turns the previous file, with 50 s, into the backup, so no play time is
        // lost yet and nothing is logged.
        Assert.Equal(50, SaveFileValidation.PlayTimeOf(StartupFixture.ReadModel(f.BackupPath)));
        Assert.Empty(f.Warnings);

        // Now the previous file is the new player's with 0 s. It takes the place of the 50 s
        // backup, and that is the moment the warning belongs to.
        FileBasedPrefs.ManualySave(false);
        Assert.Equal("The backup with 50 s of play time is replaced by a new player's save with 0 s.", Assert.Single(f.Warnings));
    }

    [FolderFaultTheory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void AtStartUp_ADiskThatRefusesTheWrite_IsReportedAsThat_AndTheSaveIsKept(string fault)
    {
        byte[] save = SaveFileFormat.Serialize(StartupFixture.ModelWith(("PSK", Progress)));
        // Set by the seed callback and still null if that never ran, in which case there is
        // nothing to release.
        string? dataDir = null;
        var dialog = new ScriptedNativeDialog();
        try
        {
            using var f = new StartupFixture(seed: dir =>
            {
                dataDir = dir;
                // The small disk is mounted before the files are written, since a mount over the
                // folder would hide them, and it is filled last so that both files still fit.
                if (fault == "full") FolderFaults.MountSmall(dir);
                File.WriteAllBytes(Path.Combine(dir, FileBasedPrefs.SaveFileName), save);
                File.WriteAllBytes(Path.Combine(dir, FileBasedPrefs.SaveFileNameBackup), save);
                if (fault == "full") FolderFaults.Fill(dir);
            }, configure: _ => Devices.Dialog = dialog);
            // A folder that is read-only from the start is refused before the game runs; this one
            // turns read-only once the run holds it, before the start-up save is written.
            if (fault == "read-only") FolderFaults.MakeReadOnly(f.DataDir);
            f.Host.RunSeconds(5f);

            Assert.Equal(GameDataManager.WriteFailureTitle, dialog.Title);
            Assert.Equal(LoadingScreenUI.SaveWriteFailureText, Root.LoadingScreen!.GetComponent<LoadingScreenUI>()!.Message);
            Assert.Contains("cannot write the save: ", dialog.Message);
            // A disk that refuses a write must not be presented as a broken save, so the general
            // failure message may not appear in any dialog shown.
            Assert.DoesNotContain(dialog.Shown, d => d.Message == GameDataManager.StartupFailureMessage);
            Assert.Contains(f.Logged, l => l.Level == LogLevel.Error && l.Message.StartsWith("cannot write the save: ", StringComparison.Ordinal));
            // Save and backup started with the same bytes, and both must still have them: a failed
            // write may not leave either file cut short.
            Assert.Equal(save, File.ReadAllBytes(f.SavePath));
            Assert.Equal(save, File.ReadAllBytes(f.BackupPath));
            // Needed here because the fixture is disposed at the end of this try block, before the
            // finally runs, and its folder should be usable again by then.
            Release(fault, dataDir!);
        }
        finally
        {
            // Covers a failed assertion. When the test passes, this is the second release, so the
            // helpers must accept a folder that was already released.
            if (dataDir is not null) Release(fault, dataDir);
        }
    }

    static void Release(string fault, string dir)
    {
        if (fault == "full") FolderFaults.Unmount(dir);
        else FolderFaults.MakeWritable(dir);
    }

    [ReadOnlyFolderFact]
    public void DuringPlay_AFailingWrite_IsShownAndLoggedOnce_RetriedWithABackOff_AndTriedOnceMoreAtQuit()
    {
        using var f = new StartupFixture();
        f.RunUntilLoaded();
        SavingIndicator indicator = SavingIndicator.Instance!;
        try
        {
            // The folder is locked only after loading, so the start-up save succeeds and the
            // failure falls into play.
            FolderFaults.MakeReadOnly(f.DataDir);
            Root.OptionsSetting!.MusicVolume = false;
            f.Host.RunSeconds(30f);

            // Several attempts fail during the 30 s, but the log gets one line for the whole
            // series and no exception.
            Assert.Single(f.Logged, l => l.Message.StartsWith("cannot write the save: ", StringComparison.Ordinal));
            Assert.DoesNotContain(f.Logged, l => l.Level == LogLevel.Exception);
            // The banner says what becomes of the progress; the reason, with its paths, is for the log.
            Assert.Equal("The game cannot write to its folder: your progress is kept and will be saved as soon as it can.", indicator.ErrorText);
            Assert.Equal(indicator.ErrorText, indicator.GetComponent<SavingIndicatorView>()!.ShownText);
            Assert.Contains(f.Logged, l => l.Message == "Saving banner shown: " + indicator.ErrorText);
            // Without a back-off a write would be tried every second or two.
            Assert.InRange(SaveWriteFailures.ConsecutiveFailures, 3, 7);

            FolderFaults.MakeWritable(f.DataDir);
            // Nothing is changed between unlocking the folder and this wait, so the write that
            // succeeds is a retry of the earlier change.
            Assert.True(f.RunUntil(() => !SaveWriteFailures.IsFailing, 60 * 70), "the write was not retried");
            f.Frame();
            Assert.Null(indicator.ErrorText);
            Assert.Null(indicator.GetComponent<SavingIndicatorView>()!.ShownText);
            Assert.Contains(f.Logged, l => l.Message == "Saving banner hidden.");
            // The value set while the folder was locked has reached the file, so the failed
            // attempts did not drop it.
            Assert.Contains("\"MV\":false", StartupFixture.ReadModel(f.SavePath).StringData[0].Value);

            // Failing long enough that the next retry is far off; the quit does not wait for it.
            FolderFaults.MakeReadOnly(f.DataDir);
            Root.OptionsSetting.SFXVolume = false;
            f.Host.RunSeconds(30f);
            FolderFaults.MakeWritable(f.DataDir);
            // Proves that the back-off still forbids a retry, so the write found after Shutdown
            // comes from the quit itself.
            Assert.False(SaveWriteFailures.MayRetry);
            f.Host.Shutdown();
            Assert.Contains("\"SFV\":false", StartupFixture.ReadModel(f.SavePath).StringData[0].Value);
        }
        finally
        {
            // The fixture was created outside the try, so it is disposed after this line and finds
            // its folder writable, even when an assertion failed.
            FolderFaults.MakeWritable(f.DataDir);
        }
    }

    [FullDiskFact]
    public void AQuitTheFullDiskRefuses_HoldsTheWindowOnACardInThePlayersLanguage_AndQuitsOnceTheProgressIsWritten()
    {
        string? dataDir = null;
        var prompt = new StopPrompt(showWithoutWindow: true);
        try
        {
            // The folder is noted while the argument is evaluated, before the mount, so the
            // finally can unmount it even if a later step throws. The prompt is registered in
            // place of the game's own so the test can read it.
            using var f = new StartupFixture(seed: dir => FolderFaults.MountSmall(dataDir = dir, "8m"), configure: s => s.Set<IStopPrompt>(prompt));
            f.RunUntilLoaded();
            // Set after loading, so that the card has to follow the language in use at the time of
            // the quit.
            LocaHelper.Store.CurrentLanguage = "German";
            FolderFaults.Fill(f.DataDir);
            Root.OptionsSetting!.MusicVolume = false;
            f.Frame();

            // What the host asks as the window closes.
            Assert.True(Application.QuitHold?.Invoke());
            Assert.True(prompt.IsShowing);
            Assert.StartsWith("Dein neuester Fortschritt konnte nicht auf den Datenträger geschrieben werden.", prompt.Message);
            Assert.False(f.Host.QuitRequested);
            // The reserve is a decided match's: nothing else takes its room.
            Assert.True(File.Exists(Path.Combine(f.DataDir, BookingReserve.FileName)));

            // Deleting the file that filled the disk makes room. The test does not ask to quit
            // again: the held quit goes ahead by itself after a retry succeeds.
            File.Delete(Path.Combine(f.DataDir, "filler"));
            Assert.True(f.RunUntil(() => f.Host.QuitRequested, 60 * 70), "the game did not quit once its progress could be written");
            Assert.Contains("\"MV\":false", StartupFixture.ReadModel(f.SavePath).StringData[0].Value);
            Assert.Contains(f.Logged, l => l.Message == "The progress the quit waited for is saved; quitting.");
        }
        finally
        {
            if (dataDir is not null) FolderFaults.Unmount(dataDir);
        }
    }
}
