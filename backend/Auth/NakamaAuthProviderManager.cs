using System.Reflection;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// The login methods of one session owner: the platform's built-ins from the compiled table, then
/// the custom ones given by code, which replace a built-in of the same id.
/// </summary>
public class NakamaAuthProviderManager : INakamaAuthenticators
{
    readonly INakamaSettings _settings;
    readonly IIdentityService _identityService;
    readonly Dictionary<NakamaLoginType, INakamaAuthenticator> _authenticators = [];
    readonly List<KeyValuePair<string, INakamaAuthenticator>> _authenticatorsByStringId = [];
    readonly List<NakamaLoginType> _supportedLoginTypes = [];
    readonly string[] _cachedAuthenticatorIds;

    public NakamaAuthProviderManager(INakamaSettings settings, IIdentityService identityService, IEnumerable<INakamaAuthenticator?>? customAuthenticators)
        : this(settings, identityService, customAuthenticators, null)
    {
    }

    internal NakamaAuthProviderManager(INakamaSettings settings, IIdentityService identityService, IEnumerable<INakamaAuthenticator?>? customAuthenticators,
        UnservedSignIns? unserved)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(identityService);
        _settings = settings;
        _identityService = identityService;
        var linkCache = new EmailLinkCache();
        foreach (NakamaLoginType loginType in NakamaAuthenticatorBuilder.GetPlatformBuiltIns())
        {
            NakamaLogger.Auth.DebugFormat("Building authenticator for {0}", loginType);
            if (!NakamaAuthenticatorBuilder.IsAvailable(loginType))
            {
                NakamaLogger.Auth.WarnFormat("Login type {0} is not available on this platform, skipping.", loginType);
                continue;
            }
            if (NakamaAuthenticatorBuilder.Create(loginType, _settings, _identityService, linkCache, unserved) is not { } authenticator) continue;
            _authenticators[loginType] = authenticator;
            SetById(authenticator.AuthenticatorId, authenticator);
            if (loginType != NakamaLoginType.Device) _supportedLoginTypes.Add(loginType);
            NakamaLogger.Auth.DebugFormat("Registered authenticator for {0}", loginType);
        }
        if (_authenticators.Count == 0) NakamaLogger.Auth.Error("No authenticators were registered. Authentication will fail.");
        foreach (INakamaAuthenticator? custom in customAuthenticators ?? [])
            if (custom is not null) MergeCustom(custom);
        _cachedAuthenticatorIds = [.. _authenticatorsByStringId.Select(p => p.Key).Where(id => id != NakamaAuthenticatorIds.Device)];
    }

    void MergeCustom(INakamaAuthenticator custom)
    {
        string className = custom.GetType().Name;
        string id = custom.AuthenticatorId;
        if (string.IsNullOrEmpty(id))
        {
            NakamaLogger.Auth.Warn("Custom authenticator " + className + " has a null or empty AuthenticatorId, skipping.");
            return;
        }
        if (custom.GetType().GetCustomAttribute<AuthenticatorIdAttribute>() is { Id: { } markerId } && markerId != id)
            NakamaLogger.Auth.Warn("Custom authenticator " + className + ": [AuthenticatorId(\"" + markerId + "\")] does not match AuthenticatorId property (\"" + id +
                "\"). Runtime will use \"" + id + "\"; the editor panel shows \"" + markerId + "\". Fix the mismatch.");
        if (IndexOf(id) >= 0)
            NakamaLogger.Auth.Warn("An authenticator with id '" + id + "' is already registered. The custom authenticator " + className + " will override it.");
        SetById(id, custom);
        foreach (KeyValuePair<NakamaLoginType, INakamaAuthenticator> entry in _authenticators)
        {
            if (entry.Value.AuthenticatorId != id) continue;
            _authenticators[entry.Key] = custom;
            break;
        }
        NakamaLogger.Auth.Info("Registered custom authenticator '" + id + "' (" + className + ")");
    }

    int IndexOf(string id) => _authenticatorsByStringId.FindIndex(p => p.Key == id);

    // Replacing an id keeps its place in the order.
    void SetById(string id, INakamaAuthenticator authenticator)
    {
        int index = IndexOf(id);
        if (index >= 0) _authenticatorsByStringId[index] = new(id, authenticator);
        else _authenticatorsByStringId.Add(new(id, authenticator));
    }

    public IReadOnlyList<NakamaLoginType> SupportedLoginTypes => _supportedLoginTypes.AsReadOnly();

    public IReadOnlyDictionary<NakamaLoginType, INakamaAuthenticator> Authenticators => _authenticators.AsReadOnly();

    public INakamaAuthenticator? GetAuthenticator(string authenticatorId) => IndexOf(authenticatorId) is var i and >= 0 ? _authenticatorsByStringId[i].Value : null;

    public virtual INakamaAuthenticator? GetAuthenticator(NakamaLoginType loginType) => _authenticators.GetValueOrDefault(loginType);

    public bool TryGetAuthenticator(string authenticatorId, out INakamaAuthenticator? authenticator) => (authenticator = GetAuthenticator(authenticatorId)) is not null;

    public bool TryGetAuthenticator(NakamaLoginType loginType, out INakamaAuthenticator? authenticator) => (authenticator = GetAuthenticator(loginType)) is not null;

    public IReadOnlyList<string> GetAvailableAuthenticatorIds() => _cachedAuthenticatorIds;

    public NakamaLoginType GetPlatformLoginType() => NakamaAuthenticatorBuilder.GetPlatformLoginType();

    public INakamaAuthenticator? GetPlatformAuthenticator() => GetAuthenticator(GetPlatformLoginType());

    public bool IsSupported(NakamaLoginType loginType) =>
        loginType != NakamaLoginType.Device && _authenticators.TryGetValue(loginType, out INakamaAuthenticator? authenticator) && authenticator.IsOfferedByServer;

    /// <summary>Clears every authenticator's linked state; one that throws is logged and the others still run.</summary>
    public void InvalidateLinkedCaches()
    {
        foreach ((string _, INakamaAuthenticator authenticator) in _authenticatorsByStringId)
        {
            try
            {
                authenticator.InvalidateLinkedCache();
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Exception(e, "InvalidateLinkedCache threw for authenticator '" + (authenticator?.AuthenticatorId ?? "<null>") + "'; continuing session reset.");
            }
        }
    }

    public static bool IsLoginTypeSupportedForPlatform(NakamaLoginType loginType) =>
        loginType != NakamaLoginType.Device && NakamaAuthenticatorBuilder.GetPlatformBuiltIns().Contains(loginType) && NakamaAuthenticatorBuilder.IsAvailable(loginType);

    public static string[] AvailableAuthenticatorIdsForPlatform(IEnumerable<INakamaAuthenticator?>? customAuthenticators)
    {
        var ids = NakamaAuthenticatorBuilder.GetPlatformBuiltIns()
            .Where(t => t != NakamaLoginType.Device && NakamaAuthenticatorBuilder.IsAvailable(t))
            .Select(t => AuthenticatorIdFor(t)!)
            .ToList();
        foreach (INakamaAuthenticator? custom in customAuthenticators ?? [])
            if (custom?.AuthenticatorId is { Length: > 0 } id && id != NakamaAuthenticatorIds.Device && !ids.Contains(id, StringComparer.Ordinal))
                ids.Add(id);
        return [.. ids];
    }

    public static string? AuthenticatorIdFor(NakamaLoginType loginType) => loginType switch
    {
        NakamaLoginType.Apple => NakamaAuthenticatorIds.Apple,
        NakamaLoginType.GooglePlayGames => NakamaAuthenticatorIds.GooglePlayGames,
        NakamaLoginType.EmailPassword => NakamaAuthenticatorIds.EmailPassword,
        NakamaLoginType.Mock => NakamaAuthenticatorIds.Mock,
        NakamaLoginType.GameCenter => NakamaAuthenticatorIds.GameCenter,
        NakamaLoginType.EmailCode => NakamaAuthenticatorIds.EmailCode,
        NakamaLoginType.GoogleSignIn => NakamaAuthenticatorIds.GoogleSignIn,
        NakamaLoginType.Device => NakamaAuthenticatorIds.Device,
        _ => null,
    };
}
