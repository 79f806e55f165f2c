/*
 * Defines the calls that open or refresh a session, plus a few server queries. As an
 * IInitializable it gets its channel through Initialize, which runs again on every initialisation,
 * so an implementation must accept a new server each time. Each login method returns its session
 * to the caller, and nothing in the contract says it becomes the current one.
 */
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The core API client of service nakama.api.Nakama.</summary>
public interface INakamaApiClient : INakamaClient, IInitializable
{
    Task<EchoResponse> EchoAsync(CancellationToken cancellationToken = default);

    /// <summary>One echo; the answer is dropped.</summary>
    Task WarmupAsync(CancellationToken cancellationToken = default);

    Task<string> GetVersionAsync(CancellationToken cancellationToken = default);
    Task<ServerTime> GetServerTimeAsync(CancellationToken cancellationToken = default);
    /// <summary>
    /// The session may be null here and in the logins below, so callers must check the result even
    /// when the task succeeds.
    /// </summary>
    Task<Session?> SessionRefreshAsync(string refreshToken, CancellationToken cancellationToken = default);
    Task OnSessionInitAsync(CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateAppleAsync(string token, CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateGameCenterAsync(AccountGameCenter account, CancellationToken cancellationToken = default);
    /// <summary>
    /// The second id may be null, while the device id is required.
    /// </summary>
    Task<Session?> AuthenticateDeviceAsync(string deviceId, string? devozoId, CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateEmailAsync(string email, string password, CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateFacebookAsync(string token, CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateGoogleAsync(string token, CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateGoogleWithCodeAsync(string code, CancellationToken cancellationToken = default);
    /// <summary>
    /// Returns no session: the login completes only when AuthenticateEmailVerifyCodeAsync is called
    /// with the address and the code.
    /// </summary>
    Task AuthenticateEmailRequestCodeAsync(string email, CancellationToken cancellationToken = default);
    Task<Session?> AuthenticateEmailVerifyCodeAsync(string email, string code, CancellationToken cancellationToken = default);
}
