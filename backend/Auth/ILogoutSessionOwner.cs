namespace Bastionfray.Backend.Auth;

/// <summary>What the logout clears in the session's owner, in the order the logout calls it.</summary>
public interface ILogoutSessionOwner
{
    /// <summary>Cancels and forgets the device-login loop, observing its eventual failure.</summary>
    void StopDeviceLoginLoop();

    /// <summary>Under the session lock: clears the session and its announcement, raises the recovery generation
    /// and clears the recovery's diagnostics and flight.</summary>
    void DropSession();

    /// <summary>Forgets the initialisation, so that the next one starts afresh.</summary>
    void ResetInitialization();

    /// <summary>Deletes "nakama.token", "nakama.refresh_token" and "nakama.token_created_at".</summary>
    void ClearStoredTokens();

    void NoteLogoutToLegacyMigration();

    /// <summary>Under the authenticator lock: forgets the authenticator manager so that it is rebuilt at its next use.</summary>
    void ForgetAuthenticatorManager();
}
