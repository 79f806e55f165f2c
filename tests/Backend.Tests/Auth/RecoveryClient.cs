using System.Text.Json;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Tests.ServerHarness;

namespace Bastionfray.Backend.Tests.Auth;

/// <summary>
/// The client's connection to a live server with the session recovery, the logout and the presence
/// service over a session owner cut down to its slot, keychain and device login.
/// </summary>
internal sealed class RecoveryClient : IAsyncDisposable
{
    public static readonly TimeSpan Bound = ClientSide.Bound;
    readonly TestApiEvents _events = new();

    RecoveryClient(TestServer server, string deviceId, bool autoPresence)
    {
        Environment = new NakamaEnvironmentDefinition { host = server.Server.Address, serverKey = TestServer.ServerKey };
        Time = new DeviceTrustedTimeService(server.Clock);
        Connection = new NakamaServer(new GrpcChannelFactory(), Time, "1.4.2");
        Api = new GrpcNakamaApiClient();
        Accounts = new GrpcAccountClient();
        PresenceClient = new GrpcPresenceClient();
        Identity = new FixedIdentity(deviceId);
        Owner = new SlotOwner(Api, deviceId);
        Recovery = new SessionRecovery(Owner, mainThread: null, server.Clock);
        Owner.Recovery = Recovery;
        INakamaSettings settings = JsonSerializer.Deserialize<NakamaSettingsAsset>("{\"enableAutoPresence\":" + (autoPresence ? "true" : "false") + "}")!;
        Logout = new LogoutSequence(Owner, Identity, settings, Accounts, Recovery, () => { }, null, server.Clock);
        _events.Logout = Logout;
        Presence = new PresenceService(PresenceClient, Identity, settings, _events, server.Clock);
        Connection.SetSessionProvider(Owner);
        Connection.AddInterceptor(new SessionRecoveryInterceptor(Recovery, Owner, Recovery.TryStartSessionReplay,
            () => CallHeaders.FormatSentAt(Time.Timestamp), 60000, BeginReplayReport));
        Connection.RegisterClient<INakamaApiClient>(Api);
        Connection.RegisterClient<IAccountClient>(Accounts);
        Connection.RegisterClient<IPresenceClient>(PresenceClient);
    }

    public static async Task<RecoveryClient> ConnectAsync(TestServer server, string deviceId, bool autoPresence = false)
    {
        var client = new RecoveryClient(server, deviceId, autoPresence);
        await client.Connection.InitializeAsync(client.Environment).WaitAsync(Bound);
        return client;
    }

    public NakamaEnvironmentDefinition Environment { get; }
    public DeviceTrustedTimeService Time { get; }
    public NakamaServer Connection { get; }
    public GrpcNakamaApiClient Api { get; }
    public GrpcAccountClient Accounts { get; }
    public GrpcPresenceClient PresenceClient { get; }
    public FixedIdentity Identity { get; }
    public SlotOwner Owner { get; }
    public SessionRecovery Recovery { get; }
    public LogoutSequence Logout { get; }
    public PresenceService Presence { get; }
    public List<SessionReplayDebugResult> ReplayReports { get; } = [];

    public int ReportsOf(SessionReplayDebugResult result)
    {
        lock (ReplayReports) return ReplayReports.Count(r => r == result);
    }

    /// <summary>A device login installed as a login installs it, and announced.</summary>
    public async Task<Session> LoginAsync()
    {
        Session session = (await Api.AuthenticateDeviceAsync(Owner.DeviceId, null).WaitAsync(Bound))!;
        Owner.Install(session);
        _events.RaiseAuthenticationCompleted(session.UserId!);
        return session;
    }

    SessionReplayReport? BeginReplayReport(string method)
    {
        SessionReplayReport inner = Recovery.BeginReplayDebug(method);
        return (result, failure) =>
        {
            lock (ReplayReports) ReplayReports.Add(result);
            inner(result, failure);
        };
    }

    public async ValueTask DisposeAsync()
    {
        Presence.Dispose();
        await Connection.ShutdownAsync().WaitAsync(Bound);
    }
}

/// <summary>A session slot with a keychain that remembers deletions, and the device login of one device.</summary>
internal sealed class SlotOwner(GrpcNakamaApiClient api, string deviceId) : ISessionRecoveryOwner, ISessionProvider, ILogoutSessionOwner
{
    readonly Lock _lock = new();
    Session? _session;
    int _generation = 1;

    public string DeviceId { get; } = deviceId;
    public RecordingKeychain Keychain { get; } = new();
    public SessionRecovery? Recovery { get; set; }
    public bool SuppressAutoAuth { get; set; }
    public int DeviceLogins => Volatile.Read(ref _deviceLogins);
    int _deviceLogins;

    public string? UserId => ReadInstalled().Session?.UserId;
    public string? AuthToken => ReadInstalled().Session?.Token;
    public string? RefreshToken => ReadInstalled().Session?.RefreshToken;
    public bool IsAuthenticated => !string.IsNullOrEmpty(AuthToken);

    public void Install(Session session)
    {
        lock (_lock)
        {
            _session = session;
            _generation++;
            SaveTokens(session);
        }
        Recovery?.OnSessionReplaced();
        Recovery?.RecordSessionInstalledForDebug();
    }

    void SaveTokens(Session session)
    {
        Keychain.SetString(NakamaKeys.RefreshToken, session.RefreshToken ?? "");
        Keychain.SetString(NakamaKeys.Token, session.Token ?? "");
    }

    public InstalledSessionView ReadInstalled()
    {
        lock (_lock) return new InstalledSessionView(_session, _generation);
    }

    public int TryInstallRecovered(int generation, Session session, out string? previousUserId)
    {
        lock (_lock)
        {
            previousUserId = _session?.UserId;
            if (generation != _generation) return 0;
            _session = session;
            SaveTokens(session);
            return ++_generation;
        }
    }

    public bool TryForgetRefreshToken(int generation)
    {
        lock (_lock)
        {
            if (generation != _generation) return false;
            ClearStoredTokens();
            if (_session is not null) _session = new Session { Token = _session.Token, UserId = _session.UserId };
            return true;
        }
    }

    public string ReadStoredRefreshToken() => Keychain.GetString(NakamaKeys.RefreshToken);
    public CancellationToken LifetimeToken => CancellationToken.None;

    public async Task<Session?> RefreshSessionAsync(string refreshToken, CancellationToken lifetimeToken) =>
        await api.SessionRefreshAsync(refreshToken, lifetimeToken).WaitAsync(RecoveryClient.Bound, lifetimeToken);

    public string DescribeFailure(Exception error) => error.Message;
    public bool IsAutoAuthSuppressedLoaded => SuppressAutoAuth;
    public bool IsLegacyMigrationPending => false;
    public bool HasPlatformAuthenticator => true;
    public Task<bool> SettleDeviceLoginsAsync(CancellationToken lifetimeToken) => Task.FromResult(true);

    public Task<Session?> AuthenticateDeviceAsync(CancellationToken lifetimeToken)
    {
        Interlocked.Increment(ref _deviceLogins);
        return api.AuthenticateDeviceAsync(DeviceId, null, lifetimeToken);
    }

    public void OnRecoveredUserChanged(string? previousUserId, Session session, Func<bool> isStillCurrent)
    {
    }

    public Task AnnounceRecoveredUserAsync(Session session) => Task.CompletedTask;
    public void LogoutLocally() => DropSession();

#if DEBUG
    public bool IsInitializing => false;

    public bool TryReplaceInstalledForDebug(Session expected, Session broken)
    {
        lock (_lock)
        {
            if (!ReferenceEquals(_session, expected)) return false;
            _session = broken;
            return true;
        }
    }
#endif

    public void StopDeviceLoginLoop()
    {
    }

    public void DropSession()
    {
        lock (_lock)
        {
            _session = null;
            _generation++;
        }
        Recovery?.ClearRecoveryDiagnostics();
    }

    public void ResetInitialization()
    {
    }

    public void ClearStoredTokens()
    {
        Keychain.DeleteKey(NakamaKeys.Token);
        Keychain.DeleteKey(NakamaKeys.RefreshToken);
        Keychain.DeleteKey(NakamaKeys.TokenCreatedAt);
    }

    public void NoteLogoutToLegacyMigration()
    {
    }

    public void ForgetAuthenticatorManager()
    {
    }
}

internal static class NakamaKeys
{
    public const string Token = "nakama.token";
    public const string RefreshToken = "nakama.refresh_token";
    public const string TokenCreatedAt = "nakama.token_created_at";
}

internal sealed class RecordingKeychain : IKeychainService
{
    readonly Dictionary<string, string> _values = [];

    public List<string> Deleted { get; } = [];

    public string GetString(string key, string defaultValue = "")
    {
        lock (_values) return _values.GetValueOrDefault(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        lock (_values) _values[key] = value;
    }

    public void DeleteKey(string key)
    {
        lock (_values)
        {
            _values.Remove(key);
            Deleted.Add(key);
        }
    }
}

/// <summary>The ids of one test device; counts sticky-id rotations.</summary>
internal sealed class FixedIdentity(string deviceId) : IIdentityService
{
    public string InstallationId { get; set; } = "installation-" + Guid.NewGuid().ToString("N");
    public int StickyIdResets { get; private set; }
    public int InstallationIdClears { get; private set; }

    public string? GetStickyId() => deviceId;
    public Task<string> GetStickyIdAsync(int timeout, CancellationToken cancellationToken) => Task.FromResult(deviceId);
    public bool IsStickyIdReady => true;
    public string GetNonStickyId() => deviceId;
    public string GetDevozoId() => "devozo";
    public string GetInstallationId() => InstallationId;
    public void ClearInstallationId() => InstallationIdClears++;
    public void ResetStickyId() => StickyIdResets++;
    public string? GetCachedUserId() => null;
    public string? GetCachedToken() => null;
    public bool IsUserAuthenticated => false;
    public UserAuthInfo? GetCachedUserAuthInfo() => null;
    public Task<UserAuthInfoResult> GetUserAuthInfoAsync(CancellationToken cancellationToken) => throw new NotSupportedException();
    public string? GetUserIdOrStickyId() => deviceId;
    public Task<string> GetUserIdOrStickyIdAsync() => Task.FromResult(deviceId);
}

/// <summary>The facade's events as the presence service sees them: the logout's own lists, and a login announcement.</summary>
internal sealed class TestApiEvents : INakamaApiEvents
{
    OnAuthenticationCompletedDelegate? _completed;

    public LogoutSequence? Logout { get; set; }

    public void RaiseAuthenticationCompleted(string userId) => _completed?.Invoke(userId, false);

    public event OnAuthenticationCompletedDelegate OnAuthenticationCompleted { add => _completed += value; remove => _completed -= value; }
    public event OnPreLogoutDelegate OnPreLogout { add => Logout!.OnPreLogout += value; remove => Logout!.OnPreLogout -= value; }
    public event OnLogoutDelegate OnLogout { add => Logout!.OnLogout += value; remove => Logout!.OnLogout -= value; }
    public event OnClearLocalDataDelegate OnClearLocalData { add => Logout!.OnClearLocalData += value; remove => Logout!.OnClearLocalData -= value; }
    public event OnPostAuthenticationDelegate OnPostAuthentication { add { } remove { } }
    public event OnInitFinishedDelegate OnInitFinished { add { } remove { } }
    public event OnAuthenticationFailedDelegate OnAuthenticationFailed { add { } remove { } }
    public event OnAccountLinkedDelegate OnAccountLinked { add { } remove { } }
    public event OnAccountUnlinkedDelegate OnAccountUnlinked { add { } remove { } }
    public event OnAccountMergedDelegate OnAccountMerged { add { } remove { } }
}
