using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// The installed session and its tokens in the keychain. <see cref="Gate"/> guards the session
/// together with the recovery's generation count: a login that installs a session supersedes a
/// recovery flight that began before it. The post-authentication scope takes the same gate.
/// </summary>
internal sealed class SessionSlot(IKeychainService keychainService)
{
    Session? _session;
    Session? _announcementOwnerSession;
    Session? _recoverySeenSession;
    int _recoveryGeneration = 1;

    public Lock Gate { get; } = new();

    public Session? Current => Volatile.Read(ref _session);

    /// <summary>Installs <paramref name="session"/> (none empties the slot) and stores its tokens.</summary>
    public void Save(Session? session, bool ownsAnnouncement)
    {
        lock (Gate)
        {
            Volatile.Write(ref _session, session);
            _announcementOwnerSession = ownsAnnouncement ? session : null;
            SaveTokens(session?.Token, session?.RefreshToken);
        }
    }

    /// <summary>Swaps <paramref name="session"/> in without announcing it; true when it is another user's.</summary>
    public bool Replace(Session session)
    {
        bool userChanged;
        lock (Gate)
        {
            userChanged = _session is not null && !string.Equals(_session.UserId, session.UserId, StringComparison.Ordinal);
            Volatile.Write(ref _session, session);
            _announcementOwnerSession = null;
            SaveTokens(session.Token, session.RefreshToken);
        }
        return userChanged;
    }

    /// <summary>Empties the slot if it still holds <paramref name="session"/>.</summary>
    public void ClearIfCurrent(Session session)
    {
        lock (Gate)
        {
            if (ReferenceEquals(_session, session)) Volatile.Write(ref _session, null);
        }
    }

    /// <summary>Empties the slot and supersedes any recovery in flight.</summary>
    public void Drop()
    {
        lock (Gate)
        {
            Volatile.Write(ref _session, null);
            _announcementOwnerSession = null;
            _recoverySeenSession = null;
            _recoveryGeneration++;
        }
    }

    public void ClearStoredTokens()
    {
        keychainService.DeleteKey(NakamaAuthenticationHandler.TokenKey);
        keychainService.DeleteKey(NakamaAuthenticationHandler.RefreshTokenKey);
        keychainService.DeleteKey(NakamaAuthenticationHandler.TokenCreatedAtKey);
        keychainService.DeleteKey(UnservedSignIns.Key);
    }

    void SaveTokens(string? token, string? refreshToken)
    {
        keychainService.SetString(NakamaAuthenticationHandler.RefreshTokenKey, refreshToken ?? "");
        keychainService.SetString(NakamaAuthenticationHandler.TokenKey, token ?? "");
    }

    public string ReadStoredRefreshToken() => keychainService.GetString(NakamaAuthenticationHandler.RefreshTokenKey, "");

    /// <summary>A session that a login put in since the last look raises the generation: a flight started before it is superseded.</summary>
    InstalledSessionView ReadInstalledLocked()
    {
        if (!ReferenceEquals(_session, _recoverySeenSession))
        {
            _recoverySeenSession = _session;
            _recoveryGeneration++;
        }
        return new InstalledSessionView(_session, _recoveryGeneration);
    }

    public InstalledSessionView ReadInstalled()
    {
        lock (Gate) return ReadInstalledLocked();
    }

    public int TryInstallRecovered(int generation, Session session, out string? previousUserId)
    {
        lock (Gate)
        {
            previousUserId = _session?.UserId;
            if (ReadInstalledLocked().Generation != generation) return 0;
            bool userChanged = !string.Equals(previousUserId, session.UserId, StringComparison.Ordinal);
            Volatile.Write(ref _session, session);
            _announcementOwnerSession = userChanged ? session : null;
            SaveTokens(session.Token, session.RefreshToken);
            _recoverySeenSession = session;
            return ++_recoveryGeneration;
        }
    }

    public bool TryForgetRefreshToken(int generation)
    {
        lock (Gate)
        {
            if (ReadInstalledLocked().Generation != generation) return false;
            ClearStoredTokens();
            if (_session is { } installed)
            {
                var copy = new Session { Token = installed.Token, UserId = installed.UserId };
                if (ReferenceEquals(_announcementOwnerSession, installed)) _announcementOwnerSession = copy;
                Volatile.Write(ref _session, copy);
                _recoverySeenSession = copy;
            }
            return true;
        }
    }

#if DEBUG
    public bool TryReplaceInstalledForDebug(Session expected, Session broken)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(_session, expected)) return false;
            if (ReferenceEquals(_announcementOwnerSession, expected)) _announcementOwnerSession = broken;
            Volatile.Write(ref _session, broken);
            _recoverySeenSession = broken;
            return true;
        }
    }
#endif
}
