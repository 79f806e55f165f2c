namespace Bastionfray.Engine.Devices;

/// <summary>How a sign-in the player was shown ended.</summary>
public enum SignInStatus
{
    Success = 0,
    InternalError = 1,
    Canceled = 2,
}

/// <summary>
/// The platform's games sign-in: the player's id there and a one-time credential the game server
/// checks. Callbacks may come on any thread, each once.
/// </summary>
public interface IGamesSignIn
{
    /// <summary>Makes the sign-in usable; throws when it cannot be.</summary>
    void Activate();

    bool IsAuthenticated { get; }

    void ManuallyAuthenticate(Action<SignInStatus> callback);

    /// <summary>Calls back with a one-time server credential, or null when there is none.</summary>
    void RequestServerSideAccess(bool forceRefreshToken, Action<string?> callback);

    /// <summary>The signed-in player's id, or empty.</summary>
    string GetUserId();
}
