/*
 * Drives a loaded game through simulated time and checks when changed sections reach the store and
 * when the save file is written. These are two separate steps: autosave stores dirty sections one
 * after another with a pause between them, and the file write follows once requests have been
 * quiet for a while. The constructor loads the game first and only then starts recording, so
 * start-up activity is not counted. Tests change a section, let the host run, and compare the
 * recorded stores, the write times and the file.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>Autosave, the debounced file write, save before pause, and replacing the save, on a loaded game.</summary>
public sealed class SaveBehaviourTests : IDisposable
{
    readonly StartupFixture _run = new();
    /// <summary>
    /// Holds each stored key with the run's time at that moment, in the order of storing, so tests
    /// can measure the pauses between sections.
    /// </summary>
    readonly List<(string Key, double At)> _stored = new();

    public SaveBehaviourTests()
    {
        _run.RunUntilLoaded();
        Root.SectionStored += key => _stored.Add((key, _run.Now));
        // Loading may have written the file already; without clearing the list, the tests that
        // expect a single write would count that one too.
        _run.SaveWrites.Clear();
    }

    public void Dispose() => _run.Dispose();

    static GameDataManager Root => GameDataManager.Instance!;

    [Fact]
    public void Autosave_StoresAChangedSectionOnce_AndWritesALittleOverASecondLater()
    {
        // Both settings belong to section OS, so two changes still lead to one store.
        Root.OptionsSetting!.MusicVolume = false;
        Root.OptionsSetting.VibrationSetting = false;
        _run.Host.RunSeconds(3.5f);

        var stored = Assert.Single(_stored);
        Assert.Equal("OS", stored.Key);
        // The request follows the section's 83 ms pause; the write comes a little over a second after it.
        double write = Assert.Single(_run.SaveWrites);
        // The lower bound is the 0.083 s pause plus 1 s of quiet time; the upper one leaves 67 ms
        // for the steps in which time advances.
        Assert.InRange(write - stored.At, 1.083, 1.15);
        Assert.Equal("{\"MV\":false,\"SFV\":true,\"L\":0,\"VS\":false}", StartupFixture.ReadModel(_run.SavePath).StringData[0].Value);
    }

    [Fact]
    public void WriteRequests_LessThanTheQuietTimeApart_PostponeTheWrite()
    {
        SavingIndicator indicator = SavingIndicator.Instance!;
        double last = 0;
        // Each request comes 0.8 s after the one before, short of the 1 s quiet time, so each
        // restarts the wait. The four rounds last 3.2 s without a write.
        for (int i = 0; i < 4; i++)
        {
            indicator.StartSaving();
            last = _run.Now;
            _run.Host.RunSeconds(0.8f);
            Assert.Empty(_run.SaveWrites);
        }
        // Together with the last round's 0.8 s, this makes 1.8 s since the last request, enough
        // for the write due after 1 s.
        _run.Host.RunSeconds(1f);
        double write = Assert.Single(_run.SaveWrites);
        Assert.InRange(write - last, 1.0, 1.1);
    }

    [Fact]
    public void Autosave_OfSeveralSections_PausesBetweenThem_AndWritesOnce()
    {
        Root.OptionsSetting!.SFXVolume = false;
        Root.ProgressSave!.SaveGameUserId = "acc";
        Root.TutorialSave!.ChangeData();
        _run.Host.RunSeconds(4f);

        // Only the changed sections, in order; a full save may follow when the quiet period would pass the cap.
        Assert.Equal(["OS", "PSK", "TSK"], _stored.Take(3).Select(s => s.Key));
        // Three sections have two pauses between them: 2 × 83 ms is about 0.166 s.
        Assert.InRange(_stored[2].At - _stored[0].At, 0.16, 0.2);
        Assert.Single(_run.SaveWrites);
    }

    [Fact]
    public void Autosave_KeepsASectionDirty_WhenStoringItFails()
    {
        Root.OptionsSetting!.SFXVolume = false;
        Root.ProgressSave!.SaveGameUserId = "acc";
        Root.SaveData(1f);
        // The first section is stored before SaveData returns; PSK is still waiting for the pause
        // to end. That gap is what lets the test break the store between the two.
        Assert.Equal("OS", Assert.Single(_stored).Key);

        FileBasedPrefs.BlockAfterLoadFailure(); // the store fails every access from now on
        // 0.2 s outlasts the 83 ms pause, so the run reaches PSK and fails there.
        _run.Host.RunSeconds(0.2f);

        // The flag may be cleared only after a successful store; otherwise the change would be
        // forgotten and no later save would pick it up.
        Assert.True(Root.ProgressSave.m_isDirty);
        Assert.Contains(_run.Logged, l => l.Level == LogLevel.Exception && l.Message.StartsWith("Autosave of section PSK", StringComparison.Ordinal));
    }

    [Fact]
    public void PausingTheApp_WritesAFullSave_ResumingWritesNothing()
    {
        Root.OptionsSetting!.MusicVolume = false;
        _run.Host.SetPaused(true);
        // No frame runs after the pause call, so the write happens inside it and does not wait for
        // the quiet time.
        Assert.Single(_run.SaveWrites);
        Assert.False(Root.OptionsSetting.m_isDirty);
        Assert.Contains("\"MV\":false", StartupFixture.ReadModel(_run.SavePath).StringData[0].Value);
        _run.Host.SetPaused(false);
        Assert.Single(_run.SaveWrites);
    }

    [Fact]
    public void SuspendedSaving_WritesNothing_AndResumingSavesAtOnce()
    {
        Root.DisableSave(true);
        Root.OptionsSetting!.MusicVolume = false;
        // Even an explicit save request is ignored while saving is suspended, and the section
        // stays dirty so the change is not lost.
        Root.SaveData(true);
        _run.Host.RunSeconds(2.5f);
        Assert.Empty(_run.SaveWrites);
        Assert.True(Root.OptionsSetting.m_isDirty);

        Root.DisableSave(false);
        // The write takes place within DisableSave(false), as no time passes between the two
        // lines.
        Assert.Single(_run.SaveWrites);
        Assert.Contains("\"MV\":false", StartupFixture.ReadModel(_run.SavePath).StringData[0].Value);
    }

    [Fact]
    public void ReplacingTheSave_WithAnInvalidModel_ChangesNothing()
    {
        // The first OS item turns the music off. If any of the model were applied before the
        // duplicate key is noticed, MusicVolume would be false at the end.
        var bad = new FileBasedPrefsSaveFileModel { StringData = [new("OS", "{\"MV\":false}"), new("OS", "{}")] };
        var e = Assert.Throws<InvalidDataException>(() => Root.ReplaceSaveAndReload(bad, "test"));
        Assert.Equal("The save contains a missing or duplicate data key.", e.Message);
        Assert.True(LoadingManager.Instance?.IsLoadingComplete == true);
        Assert.False(Root.LoadingScreen!.ActiveSelf || Root.IsReplacingSave);
        Assert.True(Root.OptionsSetting!.MusicVolume);
    }

    [Fact]
    public void ReplacingTheSave_ReloadsFromTheNewModel()
    {
        int generation = Root.SaveGeneration;
        // The model holds only OS, with L set to 1, which loads as DE. The other five sections are
        // filled in by the reload, which is why the file later lists six keys.
        Root.ReplaceSaveAndReload(StartupFixture.ModelWith(("OS", "{\"MV\":false,\"SFV\":true,\"L\":1,\"VS\":true}")), "test");
        Assert.True(Root.IsReplacingSave);
        Assert.True(Root.LoadingScreen!.ActiveSelf);
        _run.RunUntilLoaded();
        _run.Frame();

        Assert.False(Root.IsReplacingSave);
        Assert.Equal(generation + 1, Root.SaveGeneration);
        Assert.Equal(LanguageOption.DE, Root.OptionsSetting!.Language);
        Assert.Equal(["OS", "PI", "PSK", "AM", "RSK", "TSK"], StartupFixture.ReadModel(_run.SavePath).StringData.Select(i => i.Key));
        // A null model is refused with a different exception type than a model with invalid
        // content.
        Assert.Throws<InvalidOperationException>(() => Root.ReplaceSaveAndReload(null, "test"));
    }

    [Fact]
    public void NewSaveApplied_DuringAnAutosaveRun_StopsThatRun()
    {
        Root.OptionsSetting!.SFXVolume = false;
        Root.ProgressSave!.SaveGameUserId = "old";
        // OS is stored at once and the run now waits in its pause, with PSK and the id "old" still
        // to come.
        Root.SaveData(1f);
        // If the waiting run continued after this, it would write "old" over the progress just
        // applied.
        Root.ApplyNewSave(StartupFixture.ModelWith(("PSK", "{\"SGUID\":\"new\"}")));
        _run.Host.RunSeconds(0.5f);

        Assert.DoesNotContain(_stored, s => s.Key == "PSK");
        Assert.Equal("{\"SGUID\":\"new\"}", FileBasedPrefs.GetString("PSK"));
    }
}
