using System.Globalization;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// The logout: one at a time (callers that ask meanwhile join it), the features' pre-logout work and the
/// device unlink within 5 seconds each, then the session, stored tokens and installation id cleared and
/// the end of the session announced. A device that is the account's only login method keeps its identity.
/// </summary>
public sealed class LogoutSequence
{
    public const string LoggedOutMessage = "User logged out, tokens and installation id cleared";
    public static readonly TimeSpan PreLogoutTimeout = TimeSpan.FromSeconds(5);

    readonly ILogoutSessionOwner _owner;
    readonly IIdentityService _identityService;
    readonly INakamaSettings _settings;
    readonly IAccountClient _accountClient;
    readonly SessionRecovery _recovery;
    readonly Action _onSessionEnded;
    readonly Action<bool>? _setAutoAuthSuppressed;
    readonly TimeProvider _clock;
    readonly Lock _logoutSync = new();

    Task? _activeLogoutTask;
    bool _activeLogoutResetsDeviceIdentity;
    bool _activeLogoutPastIdentityStep;
    OnPreLogoutDelegate[] _onPreLogout = [];
    OnLogoutDelegate[] _onLogout = [];
    OnClearLocalDataDelegate[] _onClearLocalData = [];

    /// <param name="onSessionEnded">Ends the facade's session-scoped state.</param>
    /// <param name="setAutoAuthSuppressed">Persists the auto-login suppression.</param>
    public LogoutSequence(ILogoutSessionOwner owner, IIdentityService identityService, INakamaSettings settings, IAccountClient accountClient,
        SessionRecovery recovery, Action onSessionEnded, Action<bool>? setAutoAuthSuppressed, TimeProvider? clock = null)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _identityService = identityService ?? throw new ArgumentNullException(nameof(identityService));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _accountClient = accountClient ?? throw new ArgumentNullException(nameof(accountClient));
        _recovery = recovery ?? throw new ArgumentNullException(nameof(recovery));
        _onSessionEnded = onSessionEnded ?? throw new ArgumentNullException(nameof(onSessionEnded));
        _setAutoAuthSuppressed = setAutoAuthSuppressed;
        _clock = clock ?? TimeProvider.System;
    }

    public event OnPreLogoutDelegate OnPreLogout { add => Swap(ref _onPreLogout, value, true); remove => Swap(ref _onPreLogout, value, false); }

    public event OnLogoutDelegate OnLogout { add => Swap(ref _onLogout, value, true); remove => Swap(ref _onLogout, value, false); }

    public event OnClearLocalDataDelegate OnClearLocalData
    {
        add => Swap(ref _onClearLocalData, value, true);
        remove => Swap(ref _onClearLocalData, value, false);
    }

    public Task LogoutAsync(CancellationToken cancellationToken = default, bool suppressAutoAuthUntilExplicitLogin = false,
        bool resetDeviceIdentity = false)
    {
        if (suppressAutoAuthUntilExplicitLogin)
            _setAutoAuthSuppressed?.Invoke(true);
        TaskCompletionSource gate;
        Task run;
        lock (_logoutSync)
        {
            Task? predecessor = null;
            if (_activeLogoutTask is { IsCompleted: false } running)
            {
                if (!(_activeLogoutPastIdentityStep && resetDeviceIdentity))
                {
                    _activeLogoutResetsDeviceIdentity |= resetDeviceIdentity;
                    return running;
                }
                predecessor = running;
            }
            _activeLogoutResetsDeviceIdentity = resetDeviceIdentity;
            _activeLogoutPastIdentityStep = false;
            gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _activeLogoutTask = run = RunLogoutAsync(gate.Task, predecessor, cancellationToken);
        }
        gate.SetResult();
        return run;
    }

    public Task ClearAllLocalDataAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        OnClearLocalDataDelegate[] subscribers = Volatile.Read(ref _onClearLocalData);
        return subscribers.Length == 0 ? Task.CompletedTask : Task.WhenAll(subscribers.Select(s => s() ?? Task.CompletedTask));
    }

    public Task<UnlinkDeviceResult> ForceUnlinkDeviceAsync(CancellationToken cancellationToken = default) =>
        ForceUnlinkDeviceAsync(_identityService.GetDeviceId(_settings) ?? "", cancellationToken);

    public Task<UnlinkDeviceResult> ForceUnlinkDeviceAsync(string deviceId, CancellationToken cancellationToken = default) =>
        _accountClient.IsReady
            ? _accountClient.UnlinkDeviceAsync(deviceId, force: true, cancellationToken)
            : Task.FromException<UnlinkDeviceResult>(new InvalidOperationException("IAccountClient is not initialized."));

    async Task RunLogoutAsync(Task gate, Task? predecessor, CancellationToken cancellationToken)
    {
        await gate;
        if (predecessor is not null)
        {
            try
            {
                await predecessor;
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Debug("Previous logout failed before the chained one: " + e.Message);
            }
        }
        bool keepDeviceIdentity;
        using (_recovery.BlockRecoveryDeviceAuthFallback())
        {
            await RunPreLogoutSubscribersAsync(cancellationToken);
            keepDeviceIdentity = await UnlinkDeviceAsync();
            bool resetDeviceIdentity;
            lock (_logoutSync)
            {
                _activeLogoutPastIdentityStep = true;
                resetDeviceIdentity = _activeLogoutResetsDeviceIdentity;
            }
            if (resetDeviceIdentity && keepDeviceIdentity)
            {
                NakamaLogger.Auth.Warn("Logout keeps the device identity: this device is the account's only login method, "
                    + "so rotating the sticky id would lose the account. Link another login method first.");
                resetDeviceIdentity = false;
            }
            Logout(resetDeviceIdentity);
        }
        _onSessionEnded();
        OnLogoutDelegate[] subscribers = Volatile.Read(ref _onLogout);
        await Task.WhenAll(subscribers.Select(s => s() ?? Task.CompletedTask));
    }

    async Task RunPreLogoutSubscribersAsync(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return;
        OnPreLogoutDelegate[] subscribers = Volatile.Read(ref _onPreLogout);
        using var budget = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        budget.CancelAfter(PreLogoutTimeout);
        Task group = Task.WhenAll(subscribers.Select(s => InvokePreLogout(s, budget.Token)));
        Task delay = Task.Delay(PreLogoutTimeout, _clock, CancellationToken.None);
        string seconds = PreLogoutTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        if (await Task.WhenAny(group, delay) != group)
        {
            NakamaLogger.Auth.Info("OnPreLogout still running after " + seconds + "s; abandoning it and proceeding with logout");
            ReportPreLogoutEnd(group, cancellationToken, seconds).Forget();
            return;
        }
        await ReportPreLogoutEnd(group, cancellationToken, seconds);
    }

    static Task InvokePreLogout(OnPreLogoutDelegate subscriber, CancellationToken token)
    {
        try
        {
            return subscriber(token) ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    static async Task ReportPreLogoutEnd(Task group, CancellationToken cancellationToken, string seconds)
    {
        try
        {
            await group;
        }
        catch when (group.IsCanceled || group.Exception!.InnerExceptions.All(GrpcCallCancellation.IsCancellation))
        {
            NakamaLogger.Auth.Info(cancellationToken.IsCancellationRequested
                ? "OnPreLogout cancelled; proceeding with logout"
                : "OnPreLogout timed out after " + seconds + "s; proceeding with logout");
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "OnPreLogout subscriber failed; proceeding with logout");
        }
    }

    /// <returns>Whether the server refused because this device is the account's only login method.</returns>
    async Task<bool> UnlinkDeviceAsync()
    {
        using var budget = new CancellationTokenSource(PreLogoutTimeout, _clock);
        try
        {
            UnlinkDeviceResult? result = await ForceUnlinkDeviceAsync(_identityService.GetDeviceId(_settings) ?? "", budget.Token);
            if (result is null)
                NakamaLogger.Auth.Warn("ForceUnlinkDeviceAsync returned no result during logout; proceeding with local session clear");
            else if (result.Status is not (UnlinkDeviceStatus.Success or UnlinkDeviceStatus.FailureIdNotFound))
                NakamaLogger.Auth.Warn("ForceUnlinkDeviceAsync returned " + result.Status + " during logout; proceeding with local session clear");
            return result?.Status == UnlinkDeviceStatus.FailureOnlyLoginMethod;
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            NakamaLogger.Auth.Info("ForceUnlinkDeviceAsync cancelled or timed out during logout; proceeding (" + e.GetType().Name + ")");
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "ForceUnlinkDeviceAsync failed during logout, proceeding with logout");
        }
        return false;
    }

    void Logout(bool resetDeviceIdentity) => ClearLocally(_owner, _identityService, resetDeviceIdentity);

    /// <summary>The session owner's half: the session, stored tokens and installation id, and on request the sticky id.</summary>
    public static void ClearLocally(ILogoutSessionOwner owner, IIdentityService identityService, bool resetDeviceIdentity)
    {
        owner.StopDeviceLoginLoop();
        owner.DropSession();
        owner.ResetInitialization();
        owner.ClearStoredTokens();
        owner.NoteLogoutToLegacyMigration();
        identityService.ClearInstallationId();
        if (resetDeviceIdentity)
        {
            identityService.ResetStickyId();
            owner.ForgetAuthenticatorManager();
            owner.NoteLogoutToLegacyMigration();
            NakamaLogger.Auth.Info("Device identity reset: sticky id rotated and authenticators rebuilt");
        }
        NakamaLogger.Auth.Info(LoggedOutMessage);
    }

    static void Swap<T>(ref T[] list, T? value, bool add) where T : Delegate
    {
        if (value is null) return;
        T[] seen, next;
        do
        {
            seen = Volatile.Read(ref list);
            if (add) next = [.. seen, value];
            else
            {
                int at = Array.LastIndexOf(seen, value);
                if (at < 0) return;
                next = [.. seen[..at], .. seen[(at + 1)..]];
            }
        } while (Interlocked.CompareExchange(ref list, next, seen) != seen);
    }
}
