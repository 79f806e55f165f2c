using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Identity;

/// <summary>
/// Hands out the five ids (analytics, sticky, legacy sticky, non-sticky, installation) and fronts
/// the platform sign-in providers. Used from the main thread; the ids live in stored preferences.
/// </summary>
public sealed class IdentityService : IIdentityService
{
    public const string StoredPrefsInstallationIdKey = "identity.installationid";
    public const string StoredPrefsNonStickyIdKey = "identity.nonstickyid";
    public const string StoredPrefUserIdentifierKey = "DEVOZO_ANALYTICS_USER_IDENTIFIER";
    public const string NormalizationFlagKey = "DEVOZO_ANALYTICS_USER_IDENTIFIER_NORMALIZED";

    const int PollIntervalMs = 100;

    readonly StickyIdWrapper _stickyIdWrapper;
    readonly IUserAuthProvider _primaryProvider;
    readonly UserAuthProviderSelector? _selector;
    readonly IKeychainService _keychainService;
    readonly IStoredPreferences _prefs;
    readonly TimeProvider _clock;

    string? _stickyId;
    string? _legacyStickyId;
    string? _nonStickyId;
    string? _installationId;
    string? _devozoId;
    bool _notReadyLogged;
    bool _unpersistedLogged;

    public IdentityService(UserAuthProviderSelector selector, IKeychainService keychainService)
    {
        ArgumentNullException.ThrowIfNull(keychainService);
        ArgumentNullException.ThrowIfNull(selector);
        (_keychainService, _selector, _primaryProvider) = (keychainService, selector, selector.GetPrimaryProvider());
        _stickyIdWrapper = new StickyIdWrapper();
        (_prefs, _clock) = (DevozoVezarServices.Get<IStoredPreferences>(), TimeProvider.System);
        GetDevozoId();
    }

    public IdentityService(IKeychainService keychainService)
        : this(new UserAuthProviderSelector(), keychainService)
    {
    }

    public IdentityService(IUserAuthProvider userAuthProvider, IKeychainService keychainService)
        : this(userAuthProvider, keychainService, new StickyIdWrapper())
    {
    }

    public IdentityService(IUserAuthProvider userAuthProvider, IKeychainService keychainService, StickyIdWrapper stickyIdWrapper)
        : this(userAuthProvider, keychainService, stickyIdWrapper, null, null, null)
    {
    }

    internal IdentityService(IUserAuthProvider userAuthProvider, IKeychainService keychainService, StickyIdWrapper stickyIdWrapper,
        UserAuthProviderSelector? selector, IStoredPreferences? prefs, TimeProvider? clock)
    {
        ArgumentNullException.ThrowIfNull(stickyIdWrapper);
        ArgumentNullException.ThrowIfNull(userAuthProvider);
        ArgumentNullException.ThrowIfNull(keychainService);
        (_stickyIdWrapper, _primaryProvider, _keychainService, _selector) = (stickyIdWrapper, userAuthProvider, keychainService, selector);
        (_prefs, _clock) = (prefs ?? DevozoVezarServices.Get<IStoredPreferences>(), clock ?? TimeProvider.System);
        GetDevozoId();
    }

    /// <summary>Kept for the session tokens' owner; nothing here reads it.</summary>
    internal IKeychainService KeychainService => _keychainService;

    public bool IsStickyIdReady => _stickyIdWrapper.IsReady;

    public string GetDevozoId()
    {
        if (!string.IsNullOrEmpty(_devozoId)) return _devozoId;
        string stored = _prefs.GetString(StoredPrefUserIdentifierKey, "");
        _devozoId = stored;
        if (stored.Length == 0)
        {
            _devozoId = NewGuidText();
            _prefs.SetString(StoredPrefUserIdentifierKey, _devozoId);
            _prefs.SetInt(NormalizationFlagKey, 1);
            return _devozoId;
        }
        if (_prefs.HasKey(NormalizationFlagKey)) return stored;
        _devozoId = stored.ToLowerInvariant();
        _prefs.SetString(StoredPrefUserIdentifierKey, _devozoId);
        _prefs.SetInt(NormalizationFlagKey, 1);
        return _devozoId;
    }

    public string GetNonStickyId() => GetOrCreateStored(StoredPrefsNonStickyIdKey, ref _nonStickyId);

    public string GetInstallationId() => GetOrCreateStored(StoredPrefsInstallationIdKey, ref _installationId);

    string GetOrCreateStored(string key, ref string? cached)
    {
        if (!string.IsNullOrEmpty(cached)) return cached;
        cached = _prefs.GetString(key, "");
        if (cached.Length > 0) return cached;
        cached = NewGuidText();
        _prefs.SetString(key, cached);
        return cached;
    }

    public void ClearInstallationId()
    {
        _installationId = null;
        _prefs.DeleteKey(StoredPrefsInstallationIdKey);
    }

    public string? GetStickyId()
    {
        if (_stickyId is not null) return _stickyId;
        string? id = _stickyIdWrapper.Get(out bool persisted);
        if (id is null)
        {
            if (!_notReadyLogged)
            {
                _notReadyLogged = true;
                IdentityLogger.StickyId.Error("[IdentityService] Sticky id unavailable: the backing store is not ready yet. Wait on IsStickyIdReady/GetStickyIdAsync before authenticating.");
            }
            return null;
        }
        _notReadyLogged = false;
        if (persisted)
        {
            _stickyId = id;
            _unpersistedLogged = false;
        }
        else if (!_unpersistedLogged)
        {
            _unpersistedLogged = true;
            IdentityLogger.StickyId.Error("[IdentityService] Sticky id could not be persisted; using the in-memory id for this session and retrying on every call.");
        }
        return id;
    }

    public async Task<string> GetStickyIdAsync(int timeout, CancellationToken cancellationToken)
    {
        if (!string.IsNullOrEmpty(_stickyId)) return _stickyId;
        using var timeoutSource = new CancellationTokenSource(TimeSpan.FromSeconds(timeout), _clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeoutSource.Token, cancellationToken);
        while (true)
        {
            linked.Token.ThrowIfCancellationRequested();
            if (IsStickyIdReady && GetStickyId() is { } id) return id;
            await Task.Delay(TimeSpan.FromMilliseconds(PollIntervalMs), _clock, linked.Token);
        }
    }

    public string? GetLegacyStickyId()
    {
        if (_legacyStickyId is not null) return _legacyStickyId;
        string? id = _stickyIdWrapper.GetLegacy(out bool persisted);
        if (persisted) _legacyStickyId = id;
        return id;
    }

    public string? GetCachedUserId() => _primaryProvider.GetCachedUserId();

    public string? GetCachedToken() => _primaryProvider.GetCachedToken();

    public bool IsUserAuthenticated => _primaryProvider.IsAuthenticated;

    public UserAuthInfo? GetCachedUserAuthInfo() => _primaryProvider.GetCachedUserAuthInfo();

    public Task<UserAuthInfoResult> GetUserAuthInfoAsync(CancellationToken cancellationToken) => _primaryProvider.AuthenticateAsync(cancellationToken);

    public Task<UserAuthInfoResult> TryRestoreSessionAsync(CancellationToken cancellationToken) => _primaryProvider.TryRestoreSessionAsync(cancellationToken);

    public Task<UserAuthInfoResult> GetUserAuthInfoAsync(string providerId, CancellationToken cancellationToken) =>
        ProviderFor(providerId).AuthenticateAsync(cancellationToken);

    public Task<UserAuthInfoResult> TryRestoreSessionAsync(string providerId, CancellationToken cancellationToken) =>
        ProviderFor(providerId).TryRestoreSessionAsync(cancellationToken);

    IUserAuthProvider ProviderFor(string providerId)
    {
        if (_selector?.GetProvider(providerId) is { } provider) return provider;
        IdentityLogger.Auth.Warn("Requested provider '" + providerId + "' is not available. Falling back to primary provider '" + _primaryProvider.ProviderId + "'.");
        return _primaryProvider;
    }

    public string? GetUserIdOrStickyId() =>
        _primaryProvider.GetCachedUserId() is { Length: > 0 } userId ? userId : GetStickyId();

    public async Task<string> GetUserIdOrStickyIdAsync()
    {
        if (_primaryProvider.GetCachedUserId() is { Length: > 0 } cached) return cached;
        UserAuthInfoResult result = await _primaryProvider.AuthenticateAsync(CancellationToken.None);
        if (result is { Success: true, UserAuthInfo.UserId: { Length: > 0 } userId }) return userId;
        return await GetStickyIdAsync(10, CancellationToken.None);
    }

    public IUserAuthProvider? GetUserAuthProvider(string providerId) => _selector?.GetProvider(providerId);

    public IReadOnlyList<string> GetAvailableProviderIds() => _selector?.GetAvailableProviderIds() ?? [];

    public IReadOnlyList<AuthProviderType> GetAvailableProviderTypes() => _selector?.GetAvailableProviderTypes() ?? [];

    public void ResetStickyId()
    {
        IdentityLogger.StickyId.Warn("ResetStickyId: rotating the sticky id.");
        if (!_stickyIdWrapper.Reset())
            IdentityLogger.StickyId.Error("[IdentityService] ResetStickyId: the persisted sticky id could NOT be deleted; the previous id will be loaded again on the next call.");
        _stickyId = null;
        _legacyStickyId = null;
        _notReadyLogged = false;
        _unpersistedLogged = false;
    }

    public void ResetLocalData()
    {
        IdentityLogger.Auth.Warn("ResetLocalData: clearing all local identity data.");
        if (_selector is null) _primaryProvider.ClearCache();
        else
            foreach (IUserAuthProvider provider in _selector.GetAllProviders())
                provider.ClearCache();
        ClearInstallationId();
        _nonStickyId = null;
        _prefs.DeleteKey(StoredPrefsNonStickyIdKey);
        _devozoId = null;
        _prefs.DeleteKey(StoredPrefUserIdentifierKey);
        _prefs.DeleteKey(NormalizationFlagKey);
        ResetStickyId();
        _prefs.Save();
    }

    static string NewGuidText() => Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture).ToLowerInvariant();
}
