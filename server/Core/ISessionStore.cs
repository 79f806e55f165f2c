namespace Bastionfray.Server.Core;

internal sealed record SessionRecord(string Id, string UserId, bool Admin, long CreatedUnix, long ExpiresUnix, bool Revoked);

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

    /// <summary>Moves a live session's end; false when it was revoked or is gone.</summary>
    Task<bool> ExtendAsync(string sessionId, long expiresUnix, CancellationToken cancellationToken);

    Task<int> RevokeUserAsync(string userId, CancellationToken cancellationToken);

    /// <summary>Replaces any code of the same purpose for that address and user.</summary>
    Task SaveCodeAsync(string purpose, string lookup, string userId, string codeHash, long expiresUnix, int tries, CancellationToken cancellationToken);

    /// <summary>Takes one try; the right code is used up, and so is the last wrong try.</summary>
    Task<CodeOutcome> UseCodeAsync(string purpose, string lookup, string userId, string codeHash, long nowUnix, CancellationToken cancellationToken);
}
