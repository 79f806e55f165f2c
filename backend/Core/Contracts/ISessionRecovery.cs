using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The one shared recovery of an expired session.</summary>
public interface ISessionRecovery
{
    Task<Session?> EnsureFreshSessionAsync(CancellationToken cancellationToken = default);

    /// <summary>For a call the server refused with <paramref name="refusedToken"/>: a session installed since then
    /// (by a flight that ended before this call asked) is the answer, without a flight of its own.</summary>
    Task<Session?> EnsureFreshSessionAfterRefusalAsync(string? refusedToken, CancellationToken cancellationToken = default) =>
        EnsureFreshSessionAsync(cancellationToken);

    event OnSessionRecoveryFailedDelegate OnSessionRecoveryFailed;
}

public interface ISessionRecoveryDebugService
{
    SessionRecoveryDebugSnapshot Snapshot { get; }

    bool TryInvalidateAccessToken(out string? failureReason);

    bool TryInvalidateAccessAndRefreshTokens(out string? failureReason);
}

public interface INakamaInitializationDebugState
{
    int InitializationGeneration { get; }

    int LastInitResultGeneration { get; }
}
