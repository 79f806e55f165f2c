/*
 * Runs the start-up headless from the scene to the loaded game and checks what it leaves on disk,
 * on the loading screen and in the log. Each test builds a StartupFixture, which seeds files and
 * registers services before it starts the scene, and then advances frames itself. Starts that
 * should succeed wait with RunUntilLoaded; those that must stop run for a fixed time, since their
 * loading never completes. The root, the loading manager and the save store are reached through
 * static members, so a test may read them only while its own fixture is alive.
 */
using System.Formats.Nrbf;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Menu.Loading;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>The game's first scene, offline: the root object reads or creates the save and loads the game.</summary>
public sealed class StartupSequenceTests
{
    /// <summary>
    /// Looked up at each use, because every fixture builds a new root; there is none before a scene
    /// has built it.
    /// </summary>
    static GameDataManager Root => GameDataManager.Instance!;

    [Fact]
    public void FirstStart_WritesSaveAndBackup_WithTheSixSections()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();

        Assert.True(Root.IsSaveLoaded);
        // A new player goes from the main menu straight into the first, guided match.
        Assert.True(f.RunUntil(() => f.Services.Get<IUiDirector>()!.IsInMainMenu is false && TutorialManager.Instance!.CurrentActiveTutorialIdx == TutorialID.INTRO, 600), "the intro tutorial did not start outside the main menu");
        Assert.False(Root.LoadingScreen!.ActiveSelf);
        Assert.True(Root.InventoryData!.StartUp);
        // The backup holds the save as it was before the last write (play time moves on), in the same format.
        Assert.Equal("FileBasedPrefsSaveFileModel", ((ClassRecord)NrbfDecoder.Decode(File.OpenRead(f.BackupPath))).TypeName.FullName);

        // Decoding the raw records checks the type and member names as they stand in the file,
        // without going through the game's own reader.
        var root = (ClassRecord)NrbfDecoder.Decode(File.OpenRead(f.SavePath));
        Assert.Equal("FileBasedPrefsSaveFileModel", root.TypeName.FullName);
        Assert.Equal(["StringData", "IntData", "FloatData", "BoolData"], root.MemberNames);
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("StringData")!).GetArray()!.Cast<ClassRecord>().ToArray();
        // The order counts as well as the keys: a new save lists its sections in this sequence.
        Assert.Equal(["OS", "PI", "PSK", "AM", "RSK", "TSK"], items.Select(i => i.GetString("Key")));
        Assert.Equal("{\"MV\":true,\"SFV\":true,\"L\":0,\"VS\":true}", items[0].GetString("Value"));
        Assert.Equal("{\"SI\":{},\"IT\":[],\"GI\":[],\"IP\":[]}", items[1].GetString("Value"));
        // An ordinary first start, with no save to find, must not log even a warning.
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Warning);
    }

    // A device that last showed the game in Japanese; the window's first picture is the loading screen, shown while
    // the menus are still to be built, and it is the screen the start goes on with.
    [Fact]
    public void TheStart_ShowsTheLoadingScreenInItsLanguage_BeforeItBuildsTheMenus_AndGoesOnWithThatScreen()
    {
        var stills = new List<(SceneObject? Screen, string? Text, bool Logos, bool Menus, bool Root)>();
        void Still()
        {
            // Fails if two loading screens are active at once, and gives null if none is, which
            // the stored values then show.
            LoadingScreenUI? shown = SceneObject.FindObjectsByType<LoadingScreenUI>(false).SingleOrDefault();
            stills.Add((shown?.SceneObject, shown?.LoadingText?.Text, shown?.LogosShown ?? false, SceneObject.Find("UIDirector") is not null, GameDataManager.Instance is not null));
        }
        // The fixture's constructor already starts the scene, so the listener has to be attached
        // through beforeStart; after the constructor returns, the first picture would be missed.
        using var f = new StartupFixture(GameEntry.FirstScene, seed: dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"{LocaHelper.LanguagePreference}\": \"JA\"}}"),
            beforeStart: host => host.StillShown += Still);
        f.RunUntilLoaded();

        (SceneObject? screen, string? text, bool logos, bool menus, bool root) = Assert.Single(stills);
        Assert.False(menus || root, "the menus or the root object were built before the window showed anything");
        // Compares the object itself: a second screen with the same text would not do.
        Assert.Same(Root.LoadingScreen, screen);
        // The expected word comes from the translation store, so the test follows a changed
        // translation; the screen adds two dots to it.
        Assert.True(LocaHelper.Store.TryGetTranslation(LocaHelper.SINGLEWORD_LOCAPATH + "Loading", LocaHelper.GetLocalizationLanguageName(LanguageOption.JA), out string loading));
        Assert.Equal(loading + "..", text);
        Assert.True(logos, "the first showing came without the logos");
        Assert.Single(SceneObject.FindObjectsByType<LoadingScreenUI>(true));
    }

    [Fact]
    public void ReturningPlayer_ReadsTheSections_WithoutMarkingThemDirty()
    {
        // The options leave out MV and VS, which must read as false, and L 2 reads as French. The
        // progress section carries an extra key, which must not stop the reading.
        using var f = new StartupFixture(seed: dir => StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileName),
            StartupFixture.ModelWith(("OS", "{\"SFV\":true,\"L\":2}"), ("PSK", "{\"SGUID\":\"acc\",\"later\":{}}"))));
        f.RunUntilLoaded();

        GameDataManager.OptionsSettings options = Root.OptionsSetting!;
        Assert.Equal((false, true, false, LanguageOption.FR),
            (options.MusicVolume, options.SFXVolume, options.VibrationSetting, options.Language));
        Assert.Equal("acc", Root.ProgressSave!.SaveGameUserId);
        // Reading alone must not mark a section as changed, even where keys were missing.
        Assert.False(options.m_isDirty || Root.ProgressSave.m_isDirty);
        // The two sections from the file keep their places, and the four it lacked are added
        // behind them.
        Assert.Equal(["OS", "PSK", "PI", "AM", "RSK", "TSK"], StartupFixture.ReadModel(f.SavePath).StringData.Select(i => i.Key));
    }

    [Fact]
    public void GarbageSave_WithGoodBackup_PlaysOnTheBackup_AndKeepsTheGarbageAside()
    {
        using var f = new StartupFixture(seed: dir =>
        {
            File.WriteAllText(Path.Combine(dir, FileBasedPrefs.SaveFileName), "garbage");
            // MV is false here while a new save has it true, so the check of MusicVolume below
            // tells the backup from a fresh start.
            StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileNameBackup), StartupFixture.ModelWith(("OS", "{\"MV\":false,\"SFV\":true,\"L\":0,\"VS\":true}"), ("PSK", "{}")));
        });
        f.RunUntilLoaded();

        Assert.Contains(f.Warnings, w => w.StartsWith("Local save could not be read; attempting backup recovery. Error: ", StringComparison.Ordinal));
        Assert.True(Root.IsSaveLoaded);
        Assert.False(Root.OptionsSetting!.MusicVolume);
        // The unreadable file is kept under a new name with 32 hex digits, its content unchanged.
        string corrupt = Assert.Single(f.CorruptFiles(FileBasedPrefs.SaveFileName));
        Assert.Matches("^saveData\\.save\\.corrupt-[0-9a-f]{32}$", corrupt);
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(f.DataDir, corrupt)));
    }

    [Fact]
    public void UnreadableSave_WithoutBackup_StopsWithTheFailureScreenAndDialog_AndLeavesTheFile()
    {
        using var f = new StartupFixture(seed: dir => File.WriteAllText(Path.Combine(dir, FileBasedPrefs.SaveFileName), "garbage"));
        var dialog = new ScriptedNativeDialog();
        // Set after the scene has started but before the first frame is run, early enough to
        // record the failure dialog.
        Devices.Dialog = dialog;
        // A fixed time, because waiting for the loading to complete would fail here by design.
        f.Host.RunSeconds(5f);

        LoadingScreenUI screen = Root.LoadingScreen!.GetComponent<LoadingScreenUI>()!;
        Assert.True(Root.LoadingScreen.ActiveSelf);
        Assert.Equal("Save could not be loaded.\nPlease restart or contact support.", screen.Message);
        Assert.Equal((1, GameDataManager.StartupFailureTitle), (dialog.Shown.Count, dialog.Title));
        Assert.True(LoadingManager.Instance!.StartupStopped);
        Assert.False(Root.IsSaveLoaded || LoadingManager.Instance?.IsLoadingComplete == true);
        Assert.Contains(f.Warnings, w => w.StartsWith("Startup stopped to protect saved progress. The device is offline", StringComparison.Ordinal));

        // Even forced saves must leave the file alone after a stopped start, since writing would
        // replace the player's only copy.
        Root.SaveData(true);
        FileBasedPrefs.ManualySave(true);
        Assert.Equal("garbage", File.ReadAllText(f.SavePath));
        Assert.False(File.Exists(f.BackupPath));
        Assert.Empty(f.CorruptFiles(FileBasedPrefs.SaveFileName));
    }

    [Fact]
    public void QueuedActions_RunOnceBeforeTheFade_LaterOnesAtOnce()
    {
        using var f = new StartupFixture();
        // The root and its loading screen are in place after this frame while the loading is still
        // under way, so the action below is queued.
        f.Frame();
        var alphas = new List<float>();
        LoadingScreenUI screen = Root.LoadingScreen!.GetComponent<LoadingScreenUI>()!;
        LoadingManager.Instance!.OnLoadingComplete(() => alphas.Add(screen.Alpha));
        f.RunUntilLoaded();
        // A single value of 1 shows that the action ran once, while the screen was still fully
        // opaque.
        Assert.Equal([1f], alphas);
        Assert.Equal(0f, screen.Alpha);

        // No frame runs between this call and the check, so the action must run inside the call.
        // The -1 cannot be mistaken for a recorded alpha.
        LoadingManager.Instance.OnLoadingComplete(() => alphas.Add(-1f));
        Assert.Equal([1f, -1f], alphas);
    }

    [Fact]
    public void SecondRoot_DestroysItself_AndLeavesTheStoreOpen()
    {
        using var f = new StartupFixture();
        f.RunUntilLoaded();
        GameDataManager first = Root;
        GameRoot.Build();
        // Gives the second root a frame to remove itself before the roots are counted.
        f.Frame();
        Assert.Same(first, GameDataManager.Instance);
        Assert.Single(SceneObject.FindObjectsByType<GameDataManager>());
        // The store is static and shared by both roots, so the second one's removal must not close
        // it for the first.
        Assert.True(first.IsSaveLoaded && FileBasedPrefs.CanSave && !FileBasedPrefs.IsStartupPending);
    }
    [Fact]
    public void BrokenBalancingVariantA_StopsTheLoadingWithTheFailureMessage_NamingTheSection()
    {
        // Variant B is not there at all; variant A has a section 1 that is not an object.
        var broken = new BalancingDataHandler(name => name.EndsWith('A') ? "[{}, 7" + string.Concat(Enumerable.Repeat(", {}", 24)) + "]" : null);
        // The start asks for variant B, gets null and falls back to A. That text is a list of 26
        // entries, {} then 7 then 24 more {}, so counted from 0 it is entry 1 that is not an
        // object, as the error message must say.
        using var f = new StartupFixture(configure: services =>
        {
            services.Set(broken);
            services.Set<IBalancingStartup>(new BalancingStartup(() => "B"));
        });
        f.Host.RunSeconds(8f);

        LoadingScreenUI screen = Root.LoadingScreen!.GetComponent<LoadingScreenUI>()!;
        Assert.True(Root.LoadingScreen.ActiveSelf);
        Assert.Equal(LoadingScreenUI.GameDataLoadFailureText, screen.Message);
        Assert.False(LoadingManager.Instance?.IsLoadingComplete == true || LoadingManager.Instance?.IsLoadingCompleteBeforeBlend == true);
        Assert.True(LoadingManager.Instance!.StartupStopped);
        // The handler must not pass as loaded although the sections around the broken one are
        // valid objects.
        Assert.False(broken.IsLoaded);
        Assert.Contains(f.Logged, l => l.Level == LogLevel.Error && l.Message.StartsWith("Loading stopped: ", StringComparison.Ordinal) && l.Message.Contains("section 1"));
    }

    [Fact]
    public void TheStartedRoot_TurnsVerticalSyncOff_Aims60FramesPerSecond_AndKeepsTheScreenAwake()
    {
        var screenSaver = new RecordingScreenSaver();
        using var f = new StartupFixture(configure: _ =>
        {
            // Set to other values than the expected 0 and 60 before the scene starts, so the test
            // passes only if the root itself changes them.
            Application.VSyncCount = 1;
            Application.TargetFrameRate = 30;
            Devices.ScreenSaver = screenSaver;
        });
        f.Frame();
        Assert.Equal((0, 60, true), (Application.VSyncCount, Application.TargetFrameRate, screenSaver.KeepAwake));
        Assert.Equal(Engine.Hosting.Screen.NeverSleep, Engine.Hosting.Screen.SleepTimeout);
    }
}
