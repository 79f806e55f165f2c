// Placeholders until backend/Core has them: i50-core's contracts and model (Session, EchoResponse,
// ServerTime, ISessionRecovery, SessionReplayDebugResult, INakamaApiClient,
// NakamaEnvironmentDefinition) (i55-package's DvParams is in Core/Model). Whoever merges the real ones deletes the
// matching part of this file.
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Core.Settings
{
    public sealed class NakamaEnvironmentDefinition
    {
        public string? host;
        public string? serverKey;
        public int cloudProjectNumber;
    }
}

namespace Bastionfray.Backend.Core.Model
{
    public sealed class Session
    {
        public string? Token { get; set; }
        public string? RefreshToken { get; set; }
        public string? UserId { get; set; }
    }

    public sealed class EchoResponse
    {
        public List<string> Ips { get; set; } = [];
    }

    public sealed class ServerTime
    {
        public int EpochSeconds { get; set; }
    }
}

namespace Bastionfray.Backend.Core.Contracts
{
    public delegate void OnSessionRecoveryFailedDelegate(string reason);

    public interface ISessionRecovery
    {
        Task<Session?> EnsureFreshSessionAsync(CancellationToken cancellationToken = default);

        event OnSessionRecoveryFailedDelegate OnSessionRecoveryFailed;
    }

    public enum SessionReplayDebugResult
    {
        None = 0,
        WaitingForRecovery = 1,
        Replaying = 2,
        Succeeded = 3,
        Failed = 4,
        Skipped = 5,
        Abandoned = 6,
        RefusedIdentityMismatch = 7,
    }

    public interface INakamaApiClient : INakamaClient, IInitializable
    {
        Task<EchoResponse> EchoAsync(CancellationToken cancellationToken = default);
        Task WarmupAsync(CancellationToken cancellationToken = default);
        Task<string> GetVersionAsync(CancellationToken cancellationToken = default);
        Task<ServerTime> GetServerTimeAsync(CancellationToken cancellationToken = default);
        Task<Session?> SessionRefreshAsync(string refreshToken, CancellationToken cancellationToken = default);
        Task OnSessionInitAsync(CancellationToken cancellationToken = default);
        Task<Session?> AuthenticateAppleAsync(string token, CancellationToken cancellationToken = default);
        Task<Session?> AuthenticateGameCenterAsync(AccountGameCenter account, CancellationToken cancellationToken = default);
        Task<Session?> AuthenticateDeviceAsync(string deviceId, string? devozoId, CancellationToken cancellationToken = default);
        Task<Session?> AuthenticateEmailAsync(string email, string password, CancellationToken cancellationToken = default);
        Task<Session?> AuthenticateFacebookAsync(string token, CancellationToken cancellationToken = default);
        Task<Session?> AuthenticateGoogleAsync(string token, CancellationToken cancellationToken = default);
        Task<Session?> AuthenticateGoogleWithCodeAsync(string code, CancellationToken cancellationToken = default);
        Task AuthenticateEmailRequestCodeAsync(string email, CancellationToken cancellationToken = default);
        Task<Session?> AuthenticateEmailVerifyCodeAsync(string email, string code, CancellationToken cancellationToken = default);
    }
}
