using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Ports.Tutorial;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression;
using Bastionfray.Game.Meta.Shop;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Online.Keychain;
using Bastionfray.Game.Online.Platform;
using Bastionfray.Game.Online.Players;
using Bastionfray.Game.Online.Profiling;
using Bastionfray.Game.Online.SignIn;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Game.Screens;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Sdk.AdNetwork;
using Bastionfray.Sdk.Debugger;

namespace Bastionfray.Game;

/// <summary>
/// Connects the game's subsystems to the start-up: the managers that exist are created under the
/// root object and handed to the loading sequence; the rest keep their offline stand-ins.
/// </summary>
internal static class GameWiring
{
    /// <summary>Before the root object starts: settings that must hold from the first frame, and the loading screen in the
    /// window before the slow part of the start.</summary>
    /// <param name="menuView">What the window shows behind the main menu; the menu stage when not given.</param>
    /// <returns>The loading screen, already in the window, for the root object to take over.</returns>
    public static SceneObject BeforeRoot(World world, Action? menuView = null)
    {
        ServiceRegistry services = world.Services;
        GameRenderSettings.Current = new EngineRenderSettings();
        PerformanceModeSettings.Initialize();
        if (GameTextFonts.Current is GameTextFonts shipped) shipped.Install();
        RenderPathGate.OnLoad();
        // The loading screen, in the start's language, is in the window before the rest is built: the backend, the
        // menus, the catalogue, the first frame's starts.
        SceneObject loadingScreen = GameRoot.ShowLoadingScreen();
        services.Set<IConnectivity>(Devices.Connectivity);
        OnlinePlatform.Install();
        ZoParamsBridge.Install();
        RequestProfiling.Install();
        EnginePlatformSignIn.Install();
        DesktopKeychain.Install();
        BackendWiring.AttachSdkServices(services);
        BackendWiring.Attach(world);
        services.Set<IDisplayNameUpdate>(new ProfileDisplayNameUpdate(() => DevozoVezarServices.TryGet(out IPlayerProfileService? profiles) ? profiles : null));
        services.Set<IConsentSettings>(new SdkConsentSettings());
        services.Set<GameEventRaiser>(RaiseByName);
        services.Set<ITopDownAimState>(new TopDownAimState(() => services.Get<CastleSpawnManager>()));
        UIDirector director = UiRoot.Build(menuView ?? MenuStage.Build);
        services.Set<IUiDirector>(director);
        Screens.SeasonPass.SeasonPassTemplate.Attach(director);
        services.Set<ISeasonPassScreens>(new SeasonPass.BattlePassScreensPort(services));
        services.Set<ILockScreen>(director);
        services.Set<IPurchaseScreens>(director);
        services.Set<IUpdatePrompt>(new UpdatePrompt(services));
        services.Set<IStopPrompt>(new StopPrompt());
        services.Set<ITutorialScreens>(new TutorialScreens(director));
        services.Set<ITutorialHeroSwitch>(new TutorialHeroSwitch(director));
        var arena = new ArenaStartup(services);
        services.Set<IArenaScenery>(arena);
        services.Set<IEnvironmentView>(arena);
        // A desktop: an account change at the start needs no restart of the game, as it does on Android.
        services.Set(new StartupPlatform(IsAndroid: false));
        RemoteConfigValues remoteConfig = services.GetOrAdd<RemoteConfigValues>();
        services.Set<IBalancingStartup>(new BalancingStartup(remoteConfig.GetBalancingVersion, remoteConfig.GetSpellVersion));
        LocaHelper.StoredLanguageOption = () => GameDataManager.Instance?.OptionsSetting?.Language;
#if DEBUG
        Debug.DeveloperKeys.Apply(Debug.DeveloperKeys.IsAsked);
        DebuggerHotkey.Install();
        AddDebuggerPage(services);
#endif
        return loadingScreen;
    }

#if DEBUG
    /// <summary>The game's debugger page, on the managers of the world it is opened in.</summary>
    internal static void AddDebuggerPage(ServiceRegistry services) =>
        services.GetOrAdd<DebuggerPages>().Add(nameof(Debug.DevozoCustomDebugger), () => new Debug.DevozoCustomDebugger(
            () => CloudSave.CloudSaveManager.Instance, () => BalancingDataHandler.Instance, () => GameDataManager.Instance,
            () => SeasonPass.BattlePassManager.Instance, () => ModeManager.Instance,
            new Debug.DebugProgression(() => Meta.Progression.Progress.ProgressManager.Instance, () => GameDataManager.Instance, () => BalancingDataHandler.Instance,
                () => World.Current.Services.Get<Meta.Shop.ForgePass.ForgePassProgress>(), () => Battle.Presentation.Scenery.ArenaAssetManager.Instance, () => ModeManager.Instance,
                () => CastleSpawnManager.Instance, () => TutorialManager.Instance, () => World.Current.Services.Get<IUiDirector>())));
#endif

    /// <summary>After the root object exists: the foundation managers live beside it.</summary>
    public static void AfterRoot(GameDataManager root)
    {
        Transform parent = root.Transform;
        root.World.Services.TryAdd(new DeveloperSwitches());
        root.World.Services.Set<IRemoteConfigState>(new SceneObject("RemoteConfigLoader", parent).AddComponent<RemoteConfigLoader>());
        BattleCatalogue catalogue = BattleCatalogue.Create(ItemFactory.Instance, parent);
        root.World.Services.Set<IAssetCatalogueStartup>(catalogue);
        root.World.Services.Set<ISpellRarities>(catalogue);
        AnalyticsRoot.Attach(parent);
        KeshAdAdapter.Attach();
        root.World.Services.Set<IAudioStartup>(new SceneObject("AudioManager", parent).AddComponent<AudioManager>());
        root.World.Services.Set<IHaptics>(new HapticsStartup(root.World.Services.GetOrAdd<HapticFeedbackManager>()));
        ProgressionRoot.Attach(root.SceneObject);
        BalancingDataHandler.Instance.GameState = new ProgressionGameState(root.World.Services.GetOrAdd<RemoteConfigValues>());
        TutorialRoot.Attach(parent);
        ShopRoot.Attach(root.SceneObject);
        BackendWiring.StartIdentity();
        BackendWiring.AttachCloudSave(root);
        if (root.World.Services.Get<Online.Login.BackendLogin>() is not null)
            new SceneObject("BattlePassManager", parent).AddComponent<SeasonPass.BattlePassManager>();
        new SceneObject("GiftsManager", parent).AddComponent<Gifts.GiftsManager>();
#if DEBUG
        Screens.Menu.ScriptedMatchStart.AttachWhenAsked(root.SceneObject);
        Gifts.ScriptedGiftClaim.AttachWhenAsked(root.SceneObject);
        Screens.Menu.Settings.ScriptedAccountChoice.AttachWhenAsked(root.SceneObject);
        Debug.DebugUI.Attach(parent, Debug.DebugUI.IsAsked);
        Debug.CloudSaveQa.CloudSaveTestPanel.Bootstrap(parent);
        ServiceRegistry services = root.World.Services;
        SeasonPass.ScriptedBattlePass.AttachWhenAsked(root.SceneObject,
            (progress, matches) => Debug.DebugProgression.SkipTutorials(progress, services.Get<TutorialManager>(), matches));
#endif
    }

    /// <summary>The world's touch input, which the popups also block the world through.</summary>
    public static InputHandler AddTouchInput(SceneObject owner)
    {
        InputHandler input = owner.AddComponent<InputHandler>();
        owner.World.Services.Set<IPopupInputBlock>(input);
        return input;
    }

    /// <summary>The maker's SDK and the analytics manager for a scene that runs without the start-up.</summary>
    public static void AddAnalytics(Transform? parent = null) => AnalyticsRoot.Attach(parent, initializeAtOnce: true);

    static void RaiseByName(string name)
    {
        if (Enum.TryParse(name, ignoreCase: false, out EventName eventName)) OWKEventManager.TriggerEvent(eventName);
        else Log.Error($"No game event is named '{name}'.");
    }
}
