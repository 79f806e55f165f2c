namespace Bastionfray.Server.Core;

/// <summary>A session; its refresh tokens of <paramref name="RefreshGeneration"/> work, and those of the one before until <paramref name="PreviousGenerationUntilUnix"/>.</summary>
internal sealed record SessionRecord(string Id, string UserId, bool Admin, long CreatedUnix, long ExpiresUnix, bool Revoked,
    long RefreshGeneration = 0, long PreviousGenerationUntilUnix = 0);

internal enum CodeOutcome
{
    Accepted,
    Wrong,
    Missing,
}

internal enum ProviderTokenUse
{
    Accepted,
    Expired,
    Spent,
}

/// <summary>Why a code request was refused: the subject's scope, whether its hourly cap is used up (else its cooldown runs), and the seconds until it may ask again.</summary>
internal sealed record CodeRequestRefusal(string Scope, bool HourlyCap, long WaitSeconds);

/// <summary>What one code request counts against: a subject (a scope and a key in it) that may ask once a
/// cooldown (0 for none) and so many times an hour.</summary>
internal sealed record CodeRequestLimit(string Scope, string Subject, long CooldownSeconds, int PerHour);

/// <summary>Sessions behind the tokens, the one-time e-mail codes, and the provider tokens seen.</summary>
internal interface ISessionStore
{
    Task CreateAsync(SessionRecord session, CancellationToken cancellationToken);

    Task<SessionRecord?> FindAsync(string sessionId, CancellationToken cancellationToken);

    /// <summary>Moves a live session from <paramref name="generation"/> to the next and its end; false when it
    /// was revoked, is gone or another refresh moved it first.</summary>
    Task<bool> RotateAsync(string sessionId, long generation, long expiresUnix, long previousUntilUnix, CancellationToken cancellationToken);

    Task<int> RevokeUserAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Replaces any code of the same purpose for that address and user.</summary>
    Task SaveCodeAsync(string purpose, string lookup, string userId, string codeHash, long expiresUnix, int tries, CancellationToken cancellationToken);

    /// <summary>
    /// Counts one code request against each limit's subject: refused, with nothing counted, when one of
    /// them asked within its cooldown or has had its codes of its current hour.
    /// </summary>
    Task<CodeRequestRefusal?> TakeCodeRequestAsync(IReadOnlyList<CodeRequestLimit> limits, long nowUnix, CancellationToken cancellationToken);

    /// <summary>Takes one try; the right code is used up, and so is the last wrong try.</summary>
    Task<CodeOutcome> UseCodeAsync(string purpose, string lookup, string userId, string codeHash, long nowUnix, CancellationToken cancellationToken);

    /// <summary>
    /// Notes the first sight of a provider token (by its keyed hash) and keeps it till <paramref name="keepUntilUnix"/>:
    /// Expired once <paramref name="lifetimeSeconds"/> have passed since then; with <paramref name="spend"/>,
    /// Spent when it was spent before, else spent now. Tokens kept past their time are forgotten.
    /// </summary>
    Task<ProviderTokenUse> UseProviderTokenAsync(string lookup, long nowUnix, long lifetimeSeconds, long keepUntilUnix, bool spend, CancellationToken cancellationToken);
}
