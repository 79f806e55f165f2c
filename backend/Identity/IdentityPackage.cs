using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.Identity;

/// <summary>The identity package: the first package to start, it builds the identity service and registers it.</summary>
public sealed class IdentityPackage : IPackage
{
    public const int BootPriority = int.MinValue + 1;
    public const string PackageName = "io.devozo.identity";
    public const string PackageDisplayName = "Devozo Identity";
    public const string VersionRaw = "0.4.4";

    static IdentityPackageState State => DevozoVezarServices.Get<IdentityPackageState>();

    public string Name => PackageName;
    public string DisplayName => PackageDisplayName;
    public Version Version { get; } = Version.Parse(VersionRaw);
    public int Priority => BootPriority;

    /// <summary>The cached service, else the registry's.</summary>
    public static IIdentityService? IdentityService
    {
        get
        {
            IdentityPackageState state = State;
            lock (state.Gate)
            {
                if (state.IdentityService is null && DevozoVezarServices.TryGet(out IIdentityService? found)) state.IdentityService = found;
                return state.IdentityService;
            }
        }
        set
        {
            IdentityPackageState state = State;
            lock (state.Gate) state.IdentityService = value;
        }
    }

    /// <summary>Adds a provider of the game's own; only before the package initialises.</summary>
    public static void RegisterAuthProvider(IUserAuthProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        IdentityPackageState state = State;
        lock (state.Gate) state.CustomProviders.Add(provider);
    }

    /// <summary>The load-time hook: forgets what an earlier load left, then adds the package to the SDK's registry when it holds none.</summary>
    public static void RegisterPackage()
    {
        ResetStaticState();
        RegisterPackageCore();
    }

    public static void ResetForDomainReload() => ResetStaticState();

    static void ResetStaticState()
    {
        IdentityPackageState state = State;
        lock (state.Gate)
        {
            state.CustomProviders.Clear();
            state.IdentityService = null;
        }
    }

    static void RegisterPackageCore()
    {
        if (!DevozoVezarServices.TryGet(out IPackageRegistry? registry) || registry is null) return;
        if (!registry.TryGetPackage(out IdentityPackage? _)) registry.AddPackage(new IdentityPackage());
    }

    public void Initialize()
    {
        if (DevozoVezarServices.TryGet(out SettingsCache? _) && IdentitySettingsAsset.Load() is { } settings)
        {
            GoogleSignInAuthConfig.WebClientId = settings.GoogleSignInWebClientId;
            GoogleSignInAuthConfig.TokenMode = settings.GoogleSignInTokenMode;
        }
        IKeychainService keychain = DevozoVezarServices.Get<IKeychainService>();
        IUserAuthProvider[] custom;
        IdentityPackageState state = State;
        lock (state.Gate) custom = [.. state.CustomProviders];
        var service = new IdentityService(new UserAuthProviderSelector(custom), keychain);
        IdentityService = service;
        ServiceScope services = DevozoVezarServices.Current;
        if (!services.TryAdd<IIdentityService>(service)) services.Replace<IIdentityService>(service);
        var stickyId = new StickyId(new AndroidBackedUpGuidProvider(), new AndroidBackedUpGuidStorage(services));
        if (!services.TryAdd<IStickyId>(stickyId)) services.Replace<IStickyId>(stickyId);
    }
}

/// <summary>The identity package's state in one service scope (the process's, or a test's own).</summary>
public sealed class IdentityPackageState
{
    internal readonly Lock Gate = new();
    internal readonly List<IUserAuthProvider> CustomProviders = [];
    internal IIdentityService? IdentityService;
}
