namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The login methods of the session owner, as linking reaches them.</summary>
public interface INakamaAuthenticators
{
    INakamaAuthenticator? GetAuthenticator(NakamaLoginType loginType);

    /// <summary>Clears every authenticator's linked state.</summary>
    void InvalidateLinkedCaches();
}
