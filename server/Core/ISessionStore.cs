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

/// <summary>Sessions behind the tokens, and the one-time e-mail codes.</summary>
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

    /// <summary>Takes one try; the right code is used up, and so is the last wrong try.</summary>
    Task<CodeOutcome> UseCodeAsync(string purpose, string lookup, string userId, string codeHash, long nowUnix, CancellationToken cancellationToken);
}
