using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Tests.Auth;
using Bastionfray.Backend.Tests.Core.Settings;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Tests.Storage;

namespace Bastionfray.Backend.Tests.Storage.Module;

/// <summary>
/// One device running the backend package with its storage module against a real server: a service
/// scope of its own with the platform stand-ins, a data folder, and a device id the test can change
/// to log in as another account.
/// </summary>
internal sealed class StoragePackageRig : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    NakamaPackage _package;

    readonly bool _ownsFolder;

    StoragePackageRig(TestServer server, string cloudStorageSettings, LogCapture log, ScratchFolder? folder, MemoryPreferences? preferences,
        string battlePassSettings, string dailyRewardsSettings, string lavaQuestSettings, string streakTournamentSettings)
    {
        Server = server;
        Log = log;
        _ownsFolder = folder is null;
        Folder = folder ?? new ScratchFolder();
        Preferences = preferences ?? new MemoryPreferences();
        string nakama = """{"environment":"Development","devServer":{"host":"HOST","serverKey":"KEY"}}"""
            .Replace("HOST", server.Server.Address, StringComparison.Ordinal).Replace("KEY", TestServer.ServerKey, StringComparison.Ordinal);
        var files = new Dictionary<string, string> { ["NakamaSettings"] = nakama, ["BattlePassSettings"] = battlePassSettings,
            ["DailyRewardsSettings"] = dailyRewardsSettings, ["LavaQuestSettings"] = lavaQuestSettings,
            ["StreakTournamentSettings"] = streakTournamentSettings };
        if (cloudStorageSettings.Length > 0) files["CloudStorageSettings"] = cloudStorageSettings;
        DevozoVezarServices.Add<IPackagedSettings>(new NakamaSettingsTests.FilesInMemory(files));
        DevozoVezarServices.Add<IIdentityService>(Identity);
        DevozoVezarServices.Add<IKeychainService>(new RecordingKeychain());
        DevozoVezarServices.Add<IStoredPreferences>(Preferences);
        DevozoVezarServices.Add<IDataFolder>(new FixedDataFolder(Folder.Path));
        DevozoVezarServices.Add<IConnectivityService>(new ReconnectRetryTests.ScriptedConnectivity { CurrentState = NetworkState.Connected });
        DevozoVezarServices.Add<IAppLifecycle>(Lifecycle);
        Services = DevozoVezarServices.Current;
        _package = new NakamaPackage(NakamaSettings.Load, NakamaPackage.BuiltInModules(Services));
    }

    public TestServer Server { get; }
    public LogCapture Log { get; }
    public ServiceScope Services { get; }
    public ScratchFolder Folder { get; }
    public MemoryPreferences Preferences { get; }
    public SwitchableIdentity Identity { get; } = new();
    public RecordingLifecycle Lifecycle { get; } = new();

    public string CloudStorage => Path.Combine(Folder.Path, "CloudStorage");

    public INakamaApiService Api => Services.Get<INakamaApiService>();

    public IStorageService Storage => Services.Get<IStorageService>();

    /// <summary>Starts the package in the scope of <paramref name="log"/>, made by the test itself so it lasts as long as the test.</summary>
    /// <param name="cloudStorageSettings">The storage settings file's text; empty for none.</param>
    /// <param name="folder">The data folder of an earlier run of this device; a fresh one when none.</param>
    /// <param name="battlePassSettings">The battle pass settings file's text; the pass is off unless a test turns it on.</param>
    /// <param name="dailyRewardsSettings">The daily rewards settings file's text; off unless a test turns them on.</param>
    /// <param name="lavaQuestSettings">The lava quest settings file's text; off unless a test turns it on (it then needs a trusted clock).</param>
    /// <param name="streakTournamentSettings">The streak tournament settings file's text; off unless a test turns it on (it then needs a trusted clock).</param>
    /// <param name="beforeStart">Adds what the test needs to the scope before the package starts.</param>
    public static StoragePackageRig Start(TestServer server, LogCapture log, string cloudStorageSettings = "{}",
        ScratchFolder? folder = null, MemoryPreferences? preferences = null, string battlePassSettings = """{"enabled":false}""",
        Action<ServiceScope>? beforeStart = null, string dailyRewardsSettings = """{"enabled":false}""",
        string lavaQuestSettings = """{"enabled":false}""", string streakTournamentSettings = """{"enabled":false}""")
    {
        var rig = new StoragePackageRig(server, cloudStorageSettings, log, folder, preferences, battlePassSettings, dailyRewardsSettings, lavaQuestSettings, streakTournamentSettings);
        try
        {
            beforeStart?.Invoke(rig.Services);
            rig._package.Initialize();
        }
        catch
        {
            if (rig._ownsFolder) rig.Folder.Dispose();
            throw;
        }
        return rig;
    }

    /// <summary>The first login initialises the backend; after a logout the device logs in again. Both return once the login's handlers ran.</summary>
    public async Task<string> LogInAsync(string deviceId)
    {
        Identity.DeviceId = deviceId;
        if (Api.IsInitFinished)
        {
            await Api.StartAuthentificationForDevice().WaitAsync(Bound);
            return Api.UserId!;
        }
        NakamaInitEventArgs result = await Api.InitializeAsync().WaitAsync(Bound);
        Assert.True(result.IsSuccess, result.ErrorMessage);
        return result.UserId!;
    }

    public IEnumerable<string> CloudStorageEntries =>
        Directory.Exists(CloudStorage) ? Directory.EnumerateFileSystemEntries(CloudStorage).Select(path => Path.GetFileName(path)) : [];

    /// <summary>The account the local folder is stamped for, or null.</summary>
    public async Task<string?> OwnerAsync()
    {
        string marker = Path.Combine(CloudStorage, ".owner");
        if (!File.Exists(marker)) return null;
        return await Files.ReadTextAsync(marker).WaitAsync(Bound);
    }

    /// <summary>What another account's run left in the folder: its owner marker and an object file; returns the file.</summary>
    public async Task<string> PlantAnotherAccountsFilesAsync()
    {
        Directory.CreateDirectory(CloudStorage);
        await Files.WriteTextAsync(Path.Combine(CloudStorage, ".owner"), "another-account", CompressionAlgo.None, false).WaitAsync(Bound);
        string stale = Path.Combine(CloudStorage, "0000000000000000000000000000000000000000.dat");
        await Files.WriteTextAsync(stale, "{}", CompressionAlgo.None, false).WaitAsync(Bound);
        return stale;
    }

    CompressedFileSystem Files => new(new InstallationKeyFile(Path.Combine(Folder.Path, InstallationKeyFile.FileName)));

    /// <summary>Tears the package down and starts a new one in the same scope, as a game does that goes offline and back.</summary>
    public async Task RestartAsync()
    {
        _package.Shutdown();
        await NakamaPackage.ShutdownCompletion.WaitAsync(Bound);
        _package = new NakamaPackage(NakamaSettings.Load, NakamaPackage.BuiltInModules(Services));
        _package.Initialize();
    }

    public async ValueTask DisposeAsync()
    {
        _package.Shutdown();
        await NakamaPackage.ShutdownCompletion.WaitAsync(Bound);
        if (_ownsFolder) Folder.Dispose();
    }
}

/// <summary>A device whose id the test changes to log in as another account.</summary>
internal sealed class SwitchableIdentity : IIdentityService
{
    public string DeviceId { get; set; } = "device-" + Guid.NewGuid().ToString("N");
    public string InstallationId { get; set; } = "installation-" + Guid.NewGuid().ToString("N");

    public string? GetStickyId() => DeviceId;
    public Task<string> GetStickyIdAsync(int timeout, CancellationToken cancellationToken) => Task.FromResult(DeviceId);
    public bool IsStickyIdReady => true;
    public string GetNonStickyId() => DeviceId;
    public string GetDevozoId() => "devozo";
    public string GetInstallationId() => InstallationId;
    public void ClearInstallationId() { }
    public void ResetStickyId() { }
    public string? GetCachedUserId() => null;
    public string? GetCachedToken() => null;
    public bool IsUserAuthenticated => false;
    public UserAuthInfo? GetCachedUserAuthInfo() => null;
    public Task<UserAuthInfoResult> GetUserAuthInfoAsync(CancellationToken cancellationToken) => throw new NotSupportedException();
    public string? GetUserIdOrStickyId() => DeviceId;
    public Task<string> GetUserIdOrStickyIdAsync() => Task.FromResult(DeviceId);
}

/// <summary>The application's pause, focus and quit, raised by the test; counts its subscribers.</summary>
internal sealed class RecordingLifecycle : IAppLifecycle
{
    public bool IsPaused { get; private set; }
    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;

    public int Subscribers =>
        (PauseChanged?.GetInvocationList().Length ?? 0) + (FocusChanged?.GetInvocationList().Length ?? 0) + (Quitting?.GetInvocationList().Length ?? 0);

    public void Pause(bool paused)
    {
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void Focus(bool hasFocus) => FocusChanged?.Invoke(hasFocus);

    public void Quit() => Quitting?.Invoke();
}
