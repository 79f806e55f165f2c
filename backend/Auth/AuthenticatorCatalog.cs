using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

/// <summary>The authenticator manager of the handler's logins, built at the first use once the device id exists, and dropped on a logout.</summary>
internal sealed class AuthenticatorCatalog(INakamaSettings settings, IIdentityService identityService, List<INakamaAuthenticator>? customAuthenticators,
    UnservedSignIns unserved)
{
    readonly Lock _providerManagerLock = new();
    NakamaAuthProviderManager? _providerManager;
    bool _providerManagerNotReadyLogged;
    IReadOnlyList<string>? _platformAuthenticatorIds;

    /// <summary>The authenticator manager, built at the first use once the device id exists.</summary>
    public NakamaAuthProviderManager? TryGet()
    {
        lock (_providerManagerLock)
        {
            if (_providerManager is not null) return _providerManager;
            if (settings.UseStickyId && !identityService.IsStickyIdReady)
            {
                WarnProviderManagerUnavailableOnce("the device id store is not readable");
                return null;
            }
            if (string.IsNullOrEmpty(identityService.GetDeviceId(settings)))
            {
                WarnProviderManagerUnavailableOnce("the device id is not available yet");
                return null;
            }
            try
            {
                _providerManager = new NakamaAuthProviderManager(settings, identityService, customAuthenticators, unserved);
                _providerManagerNotReadyLogged = false;
                return _providerManager;
            }
            catch (MissingDeviceIdException e)
            {
                WarnProviderManagerUnavailableOnce(e.Message);
                return null;
            }
        }
    }

    void WarnProviderManagerUnavailableOnce(string reason)
    {
        if (_providerManagerNotReadyLogged) return;
        _providerManagerNotReadyLogged = true;
        NakamaLogger.Auth.Warn("Authenticators not available yet: " + reason + ". Login-UI queries answer 'not supported' until it clears.");
    }

    /// <summary>The manager when one was built, without building it.</summary>
    public NakamaAuthProviderManager? Built
    {
        get
        {
            lock (_providerManagerLock) return _providerManager;
        }
    }

    public void Forget()
    {
        lock (_providerManagerLock) _providerManager = null;
    }

    /// <summary>The ids this platform offers before the manager exists, worked out once.</summary>
    public IReadOnlyList<string> PlatformAuthenticatorIds =>
        _platformAuthenticatorIds ??= NakamaAuthProviderManager.AvailableAuthenticatorIdsForPlatform(customAuthenticators);
}
