using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// The neighbours the start-up, the loading sequence and the save talk to. Null means the
/// neighbour does not exist in this build or run, and its step is skipped (or, for the cloud,
/// the offline road is taken). The bootstrap and tests fill these in; every run starts from the
/// offline stand-ins.
/// </summary>
public static class StartupServices
{
    static StartupServices()
    {
        ResetToOffline();
        GameHost.RegisterStaticReset(ResetToOffline);
    }

    // cloud road
    public static IConnectivity? Connectivity { get; set; }
    public static IMakerSdk? Sdk { get; set; }
    public static IGameAnalytics? Analytics { get; set; }
    public static IBackendApi? Backend { get; set; }
    public static Func<SceneObject, IPlatformSignIn>? CreatePlatformSignIn { get; set; }
    public static Func<SceneObject, IPlayLease>? GetOrCreatePlayLease { get; set; }
    public static ICloudSaveController? CloudSave { get; set; }
    public static IRemoteConfigState? RemoteConfig { get; set; }
    public static ISeasonPass? SeasonPass { get; set; }
    public static bool IsAndroid { get; set; }

    // loading sequence
    public static IInventoryStartup? Inventory { get; set; }
    public static IUiDirector? UiDirector { get; set; }
    public static IBalancingStartup? Balancing { get; set; }
    public static IAssetCatalogueStartup? AssetCatalogue { get; set; }
    public static IVideoAds? VideoAds { get; set; }
    public static IProgressStartup? Progress { get; set; }
    public static IRankingStartup? Ranking { get; set; }
    public static IArenaScenery? ArenaScenery { get; set; }
    public static IAudioStartup? Audio { get; set; }
    public static IMatchManager? Match { get; set; }
    public static ITutorialStartup? Tutorial { get; set; }
    public static IMenuSequences? Sequences { get; set; }
    public static IEnvironmentView? Environment { get; set; }
    public static ICastleEditorState? CastleEditor { get; set; }

    /// <summary>Raises a game event on the event bus by name (such as "UpdateIndicator").</summary>
    public static Action<string>? RaiseEvent { get; set; }

    // device
    public static ILocalisation Localisation { get; set; } = new CultureLocalisation();
    public static ILocalNotifications? Notifications { get; set; }
    public static IHaptics? Haptics { get; set; }

    /// <summary>No network, no backend; analytics ready at once; a placeholder inventory and menu.</summary>
    public static void ResetToOffline()
    {
        Connectivity = null;
        Sdk = null;
        Analytics = new OfflineAnalytics();
        Backend = null;
        CreatePlatformSignIn = null;
        GetOrCreatePlayLease = null;
        CloudSave = null;
        RemoteConfig = null;
        SeasonPass = null;
        IsAndroid = false;
        Inventory = new PlaceholderInventory();
        UiDirector = new PlaceholderUiDirector();
        Balancing = new BalancingStartup();
        AssetCatalogue = null;
        VideoAds = null;
        Progress = null;
        Ranking = null;
        ArenaScenery = null;
        Audio = null;
        Match = null;
        Tutorial = null;
        Sequences = null;
        Environment = null;
        CastleEditor = null;
        RaiseEvent = null;
        Localisation = new CultureLocalisation();
        Notifications = null;
        Haptics = null;
    }
}
