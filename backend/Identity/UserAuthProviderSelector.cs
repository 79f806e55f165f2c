using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Identity;

/// <summary>
/// Builds the platform's providers from the compiled table, adds the custom ones given by code,
/// and elects the first registered as the primary provider.
/// </summary>
public sealed class UserAuthProviderSelector
{
    readonly Dictionary<string, IUserAuthProvider> _providersById = new(StringComparer.Ordinal);
    readonly List<IUserAuthProvider> _orderedProviders = [];
    IUserAuthProvider? _primary;

    public UserAuthProviderSelector()
        : this(customProviders: null)
    {
    }

    public UserAuthProviderSelector(IEnumerable<IUserAuthProvider?>? customProviders)
    {
        ConfiguredTypes = GetDefaultPlatformProviders();
        BuildProviders(customProviders);
    }

    public UserAuthProviderSelector(IReadOnlyList<AuthProviderType>? providerTypes)
    {
        ConfiguredTypes = providerTypes ?? [];
        BuildProviders(null);
    }

    public IReadOnlyList<AuthProviderType> ConfiguredTypes { get; }

    /// <summary>Play Games only: Google Sign-In has no provider on this platform, and naming it would warn at every start.</summary>
    public static IReadOnlyList<AuthProviderType> GetDefaultPlatformProviders() => [AuthProviderType.Google];

    public IUserAuthProvider GetPrimaryProvider() => _primary!;

    public IUserAuthProvider? GetProvider(string providerId) => _providersById.GetValueOrDefault(providerId);

    public IUserAuthProvider? GetProvider(AuthProviderType type) => GetProvider(type.ToString());

    public IReadOnlyList<IUserAuthProvider> GetAllProviders() => _orderedProviders.AsReadOnly();

    public IReadOnlyList<string> GetAvailableProviderIds() => _orderedProviders.Select(p => p.ProviderId).ToList();

    public IReadOnlyList<AuthProviderType> GetAvailableProviderTypes() =>
        _orderedProviders
            .Select(p => Enum.TryParse(p.ProviderId, out AuthProviderType type) && Enum.IsDefined(type) ? type : AuthProviderType.None)
            .Where(t => t != AuthProviderType.None)
            .ToList();

    void BuildProviders(IEnumerable<IUserAuthProvider?>? customProviders)
    {
        foreach (AuthProviderType type in ConfiguredTypes)
        {
            if (!UserAuthProviderFactory.IsAvailable(type))
            {
                IdentityLogger.Auth.WarnFormat("Auth provider {0} is not available on the current platform, skipping.", type);
                continue;
            }
            IdentityLogger.Auth.DebugFormat("Creating auth provider '{0}'.", type);
            if (UserAuthProviderFactory.Create(type) is { } provider) RegisterProvider(provider);
            else IdentityLogger.Auth.WarnFormat("Auth provider '{0}' could not be created.", type);
        }
        foreach (IUserAuthProvider? custom in customProviders ?? [])
        {
            if (custom is null) continue;
            IdentityLogger.Auth.Info("Registering custom auth provider '" + custom.ProviderId + "'.");
            RegisterProvider(custom);
        }
        if (_primary is null)
        {
            IdentityLogger.Auth.Error("No auth providers were created. Authentication will not be available.");
            _primary = new NullUserAuthProvider();
        }
    }

    void RegisterProvider(IUserAuthProvider provider)
    {
        if (!_providersById.TryAdd(provider.ProviderId, provider))
        {
            IdentityLogger.Auth.Warn("Auth provider '" + provider.ProviderId + "' is already registered. Skipping duplicate.");
            return;
        }
        _orderedProviders.Add(provider);
        _primary ??= provider;
    }
}
