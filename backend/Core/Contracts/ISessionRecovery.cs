using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The one shared recovery of an expired session.</summary>
public interface ISessionRecovery
{
    Task<Session?> EnsureFreshSessionAsync(CancellationToken cancellationToken = default);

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
