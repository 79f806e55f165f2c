using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Linking;

/// <summary>Which platform provider signs a login type in, which identity group it belongs to, and what the server shows of a group.</summary>
public static class NakamaAuthProviderMapping
{
    static readonly AuthProviderType[] s_providers =
    [
        AuthProviderType.Apple, AuthProviderType.Google, AuthProviderType.None, AuthProviderType.Mock,
        AuthProviderType.AppleGameCenter, AuthProviderType.None, AuthProviderType.GoogleSignIn,
    ];

    /// <summary>The groups in the order a reconcile walks them.</summary>
    public static readonly AuthIdentityGroup[] AllIdentityGroups =
        [AuthIdentityGroup.Google, AuthIdentityGroup.Apple, AuthIdentityGroup.GameCenter, AuthIdentityGroup.Email];

    public static AuthProviderType ToAuthProviderType(NakamaLoginType loginType) =>
        (int)loginType is var i and >= 0 && i < s_providers.Length ? s_providers[i] : AuthProviderType.None;

    public static AuthIdentityGroup? ToIdentityGroup(NakamaLoginType loginType) => loginType switch
    {
        NakamaLoginType.Apple => AuthIdentityGroup.Apple,
        NakamaLoginType.GooglePlayGames or NakamaLoginType.GoogleSignIn => AuthIdentityGroup.Google,
        NakamaLoginType.EmailPassword or NakamaLoginType.EmailCode => AuthIdentityGroup.Email,
        NakamaLoginType.GameCenter => AuthIdentityGroup.GameCenter,
        _ => null,
    };

    public static IReadOnlyList<NakamaLoginType> ProvidersInGroup(AuthIdentityGroup group) => group switch
    {
        AuthIdentityGroup.Google => [NakamaLoginType.GooglePlayGames, NakamaLoginType.GoogleSignIn],
        AuthIdentityGroup.Apple => [NakamaLoginType.Apple],
        AuthIdentityGroup.GameCenter => [NakamaLoginType.GameCenter],
        AuthIdentityGroup.Email => [NakamaLoginType.EmailPassword, NakamaLoginType.EmailCode],
        _ => [],
    };

    public static bool IsGroupLinkedOnServer(AuthIdentityGroup group, Account? account) => account?.User is { } user && group switch
    {
        AuthIdentityGroup.Google => !string.IsNullOrEmpty(user.GoogleId),
        AuthIdentityGroup.Apple => !string.IsNullOrEmpty(user.AppleId),
        AuthIdentityGroup.GameCenter => !string.IsNullOrEmpty(user.GameCenterId),
        AuthIdentityGroup.Email => !string.IsNullOrEmpty(account.Email),
        _ => false,
    };

    /// <summary>A failed token fetch the player cancelled.</summary>
    public static bool IsUserCancelled(string? error) =>
        !string.IsNullOrEmpty(error) && error.Contains("cancel", StringComparison.OrdinalIgnoreCase);

    /// <summary>The name a cache writes for a login type: never an alias.</summary>
    public static string NameOf(NakamaLoginType loginType) => loginType switch
    {
        NakamaLoginType.GooglePlayGames => "GooglePlayGames",
        NakamaLoginType.EmailPassword => "EmailPassword",
        _ => loginType.ToString(),
    };

    public static bool TryParseLoginType(string? name, out NakamaLoginType loginType) =>
        Enum.TryParse(name, ignoreCase: false, out loginType) && Enum.IsDefined(loginType) && !int.TryParse(name, out _);

    public static bool TryParseGroup(string? name, out AuthIdentityGroup group) =>
        Enum.TryParse(name, ignoreCase: false, out group) && Enum.IsDefined(group) && !int.TryParse(name, out _);
}

/// <summary>The creation time shown in conflict screens: none for a time at or before the Unix epoch.</summary>
public static class AccountCreatedAt
{
    public static readonly DateTime UnixEpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime? ToNullable(DateTime? value)
    {
        if (value is not { } time) return null;
        DateTime utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return utc <= UnixEpochUtc ? null : time;
    }
}
