namespace Bastionfray.Server.Core;

internal sealed record UserRecord(
    string Id, string DisplayName, string AvatarUrl, string AvatarId, string CountryCode, string FrameId,
    long CreatedUnix, long UpdatedUnix, long LastActiveUnix, long? DisabledUnix);

/// <summary>A login identity as stored: its keyed look-up hash, its sealed text and, for e-mail, a password hash.</summary>
internal sealed record IdentityRecord(string Kind, string Lookup, string? Secret)
{
    private readonly Func<string>? _seal;
    private string? _sealed;

    public IdentityRecord(string kind, string lookup, string @sealed, string? secret) : this(kind, lookup, secret) => _sealed = @sealed;

    /// <summary>An identity a request names: sealed only when it is stored, which most logins never do.</summary>
    public IdentityRecord(string kind, string lookup, Func<string> seal, string? secret) : this(kind, lookup, secret) => _seal = seal;

    public string Sealed => _sealed ??= _seal!();
}

internal sealed record ClientAttributesRecord(
    string UserId, string Platform, long PlatformUnix, string Version, long VersionUnix,
    string InstallSource, long InstallSourceUnix, IReadOnlyDictionary<string, long> InstallHistory, string Ip, long IpUnix);

internal static class IdentityKinds
{
    public const string Device = "device";
    public const string Email = "email";
    public const string Google = "google";
    public const string Apple = "apple";
    public const string Facebook = "facebook";
    public const string GameCenter = "gamecenter";
    public const string Devozo = "devozo";

    /// <summary>Kinds an account can log in with (an analytics id is not one).</summary>
    public static bool IsLogin(string kind) => kind != Devozo;

    /// <summary>Kinds an account holds at most one of.</summary>
    public static bool IsSingle(string kind) => kind is Email or Google or Apple or Facebook or GameCenter;
}

internal enum LinkOutcome
{
    Linked,
    AlreadyLinked,
    TakenByOther,
    AccountHasOne,
}

internal enum UnlinkOutcome
{
    Unlinked,
    NotFound,
    OnlyLoginMethod,
}
