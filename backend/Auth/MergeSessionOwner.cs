using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

/// <summary>The authentication handler as an account merge sees it.</summary>
internal sealed class MergeSessionOwner(NakamaAuthenticationHandler handler) : IMergeSessionOwner
{
    public Session? CurrentSession => handler.CurrentSession;

    public Task<Session?> AuthenticateWithPlatformAsyncFromAuthInfo(NakamaAuthenticatorInfo authInfo, CancellationToken cancellationToken = default) =>
        handler.AuthenticateWithPlatformAsyncFromAuthInfo(authInfo, cancellationToken);

    public void ReplaceSession(Session? session) => handler.ReplaceSession(session);

    public Task AnnounceMergedSessionAsync(Session session) => handler.AnnounceMergedSessionAsync(session);
}
