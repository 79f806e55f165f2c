using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    public event OnPostAuthenticationDelegate? OnPostAuthentication
    {
        add => _postAuth.OnPostAuthentication += value;
        remove => _postAuth.OnPostAuthentication -= value;
    }

    public event OnAuthenticationCompletedDelegate? OnAuthenticationCompleted
    {
        add => _postAuth.OnAuthenticationCompleted += value;
        remove => _postAuth.OnAuthenticationCompleted -= value;
    }

    public int PostAuthWatchdogMs
    {
        get => _postAuth.PostAuthWatchdogMs;
        set => _postAuth.PostAuthWatchdogMs = value;
    }

    /// <summary>Ends the post-authentication scope: its subscribers' token is cancelled.</summary>
    public void CancelPostAuthScope() => _postAuth.CancelPostAuthScope();

    Task NotifyPostAuthenticationAsync(bool recovered, Session? expectedSession) => _postAuth.NotifyPostAuthenticationAsync(recovered, expectedSession);
}
