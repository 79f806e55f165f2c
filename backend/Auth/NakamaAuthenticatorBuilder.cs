/*
 * Turns a NakamaLoginType into a new authenticator through a single switch, which the public
 * Create overloads of both static classes end in. The outcome has three forms: an instance, null
 * for a type the switch does not list, or an InvalidOperationException for a type tied to another
 * platform or to the Editor. Callers therefore have to handle both null and the exception. Nothing
 * is cached here, so two calls build two authenticators.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

/// <summary>The compiled table of login methods: which exist on this platform and how each is made.</summary>
public static class NakamaAuthenticatorBuilder
{
    /// <summary>
    /// Narrower than IsAvailable, which also accepts GoogleSignIn.
    /// </summary>
    static readonly NakamaLoginType[] s_platformBuiltIns = [NakamaLoginType.GooglePlayGames, NakamaLoginType.EmailPassword, NakamaLoginType.EmailCode];

    public static IReadOnlyList<NakamaLoginType> GetPlatformBuiltIns() => s_platformBuiltIns;

    /// <summary>
    /// Not the same question as whether Create succeeds: Device gives false here, yet Create
    /// returns an authenticator for it. A type added to the switch is not picked up here by itself.
    /// </summary>
    public static bool IsAvailable(NakamaLoginType loginType) =>
        loginType is NakamaLoginType.GooglePlayGames or NakamaLoginType.EmailPassword or NakamaLoginType.EmailCode or NakamaLoginType.GoogleSignIn;

    public static NakamaLoginType GetPlatformLoginType() => PlatformLogin.GetLoginType();

    public static INakamaAuthenticator? Create(NakamaLoginType loginType, INakamaSettings settings, IIdentityService identityService) =>
        Create(loginType, settings, identityService, null);

    /// <summary>
    /// Hands the optional shared objects to the types that take them: linkCache goes to the two
    /// e-mail authenticators, unserved to the Google Play Games one. With a null linkCache the
    /// e-mail constructors without a cache argument are used.
    /// </summary>
    internal static INakamaAuthenticator? Create(NakamaLoginType loginType, INakamaSettings settings, IIdentityService identityService, EmailLinkCache? linkCache,
        UnservedSignIns? unserved = null)
    {
        NakamaLogger.Auth.DebugFormat("Creating authenticator for {0}", loginType);
        return loginType switch
        {
            NakamaLoginType.Apple => throw new InvalidOperationException("Apple Auth is only available in iOS"),
            NakamaLoginType.GooglePlayGames => new GooglePlayGamesNakamaAuthenticator(settings, identityService, unserved),
            NakamaLoginType.EmailPassword => linkCache is null
                ? new EmailPasswordNakamaAuthenticator(settings, identityService)
                : new EmailPasswordNakamaAuthenticator(settings, identityService, linkCache),
            NakamaLoginType.Mock => throw new InvalidOperationException("Mock Auth is only available in Editor"),
            NakamaLoginType.GameCenter => throw new InvalidOperationException("Game Center Auth is only available on iOS"),
            NakamaLoginType.EmailCode => linkCache is null
                ? new EmailCodeNakamaAuthenticator(settings, identityService)
                : new EmailCodeNakamaAuthenticator(settings, identityService, linkCache),
            NakamaLoginType.GoogleSignIn => new GoogleSignInNakamaAuthenticator(settings, identityService),
            NakamaLoginType.Device => new DeviceNakamaAuthenticator(settings, identityService),
            _ => null,
        };
    }
}

/// <summary>Single login methods outside a manager; each e-mail one gets a linked state of its own.</summary>
public static class NakamaAuthenticatorFactory
{
    /// <summary>
    /// The type comes from the platform lookup, so a type the switch rejects surfaces here as its
    /// exception.
    /// </summary>
    public static INakamaAuthenticator? Create(INakamaSettings settings, IIdentityService identityService) =>
        NakamaAuthenticatorBuilder.Create(NakamaAuthenticatorBuilder.GetPlatformLoginType(), settings, identityService, null);

    public static INakamaAuthenticator? Create(NakamaLoginType loginType, INakamaSettings settings, IIdentityService identityService) =>
        NakamaAuthenticatorBuilder.Create(loginType, settings, identityService, null);
}
