using System.Globalization;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport.Clients.Push;
using Grpc.Core;

namespace Bastionfray.Backend.Push;

/// <summary>
/// Keeps the device's push token on the server in step with the login: the newest token is sent once
/// logged in and the client is ready, again after every login, and deleted before a logout. One send
/// loop at a time; a server without a push service ends all push-token calls for the process.
/// </summary>
public sealed class FcmTokenLifecycle : IDisposable
{
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(30);

    readonly IFcmClient _client;
    readonly INakamaApiEvents _apiEvents;
    readonly MobilePlatform _platform;

    string _lastToken = "";
    string? _pendingToken;
    bool _sendRequested;
    bool _isAuthenticated;
    bool _hasToken;
    bool _isSending;
    bool _disposed;
    bool _serverFcmUnsupported;

    public FcmTokenLifecycle(IFcmClient client, INakamaApiEvents apiEvents, MobilePlatform platform)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _apiEvents = apiEvents ?? throw new ArgumentNullException(nameof(apiEvents));
        _platform = platform;
        _client.OnIsReady += OnClientReady;
        _apiEvents.OnAuthenticationCompleted += OnAuthenticationCompleted;
        _apiEvents.OnPreLogout += OnPreLogout;
        _apiEvents.OnLogout += OnLogout;
    }

    public event Action? StateChanged;

    public bool HasToken => _hasToken;
    public string LastToken => _lastToken;
    public bool IsTokenRegistered => _hasToken && !_serverFcmUnsupported && _isAuthenticated && _pendingToken is null;

    public string Describe() =>
        string.Format(CultureInfo.InvariantCulture, "hasToken={0} authenticated={1} clientReady={2} ", _hasToken, _isAuthenticated, _client.IsReady)
        + string.Format(CultureInfo.InvariantCulture, "pendingSend={0} sending={1} serverFcmUnsupported={2}", _pendingToken is not null, _isSending, _serverFcmUnsupported);

    /// <summary>Each registration token the platform's push service receives.</summary>
    public void TokenReceived(string token)
    {
        if (_disposed || string.IsNullOrEmpty(token)) return;
        bool hadToken = _hasToken;
        _hasToken = true;
        if (token != _lastToken || _pendingToken is not null)
        {
            _lastToken = token;
            _pendingToken = token;
            Trace("FCM registration token received (authenticated={0}, clientReady={1})", _isAuthenticated, _client.IsReady);
            StateChanged?.Invoke();
            TrySend();
        }
        else if (!hadToken) StateChanged?.Invoke();
    }

    void TrySend()
    {
        if (_disposed || _serverFcmUnsupported || !_isAuthenticated || !_client.IsReady || _pendingToken is null) return;
        _sendRequested = true;
        if (!_isSending) SendLoopAsync().Forget();
    }

    async Task SendLoopAsync()
    {
        _isSending = true;
        try
        {
            while (_sendRequested)
            {
                _sendRequested = false;
                if (_disposed || _serverFcmUnsupported || !_isAuthenticated) break;
                string? token = _pendingToken;
                if (string.IsNullOrEmpty(token)) break;
                try
                {
                    using (var timeout = new CancellationTokenSource(SendTimeout))
                        await _client.UpdateToken(token, _platform, timeout.Token).ConfigureAwait(false);
                    if (_pendingToken == token && !_sendRequested) _pendingToken = null;
                    Trace("FCM token updated on server");
                    StateChanged?.Invoke();
                }
                catch (Exception e) when (Transport.GrpcCallCancellation.IsCancellation(e))
                {
                    NakamaLogger.Fcm.InfoFormat("FCM token update timed out after {0:0.###}s; will retry on next trigger", SendTimeout.TotalSeconds);
                }
                catch (Exception e) when (_disposed)
                {
                    NakamaLogger.Fcm.Info("FCM token update failed during shutdown: " + e.Message);
                }
                catch (RpcException e) when (e.StatusCode == StatusCode.Unimplemented)
                {
                    _pendingToken = null;
                    _serverFcmUnsupported = true;
                    _sendRequested = false;
                    NakamaLogger.Fcm.Info("FCM token update returned Unimplemented; server has no FCM service. Disabling token sync for this process.");
                    StateChanged?.Invoke();
                    break;
                }
                catch (Exception e)
                {
                    NakamaLogger.Fcm.Exception(e, "Failed to update FCM token on server: " + e.Message);
                }
            }
        }
        finally
        {
            _isSending = false;
        }
    }

    void OnClientReady()
    {
        StateChanged?.Invoke();
        TrySend();
    }

    void OnAuthenticationCompleted(string userId, bool recovered)
    {
        _isAuthenticated = true;
        if (_lastToken.Length > 0) _pendingToken = _lastToken;
        StateChanged?.Invoke();
        TrySend();
    }

    async Task OnPreLogout(CancellationToken cancellationToken)
    {
        bool wasAuthenticated = _isAuthenticated;
        _sendRequested = false;
        _isAuthenticated = false;
        StateChanged?.Invoke();
        if (_disposed || !wasAuthenticated || _serverFcmUnsupported || !_client.IsReady || !_hasToken) return;
        try
        {
            await _client.DeleteToken(cancellationToken).ConfigureAwait(false);
            Trace("FCM token deleted on server");
        }
        catch (Exception e) when (Transport.GrpcCallCancellation.IsCancellation(e))
        {
            NakamaLogger.Fcm.Info("FCM token delete cancelled during logout");
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unimplemented)
        {
            _serverFcmUnsupported = true;
            NakamaLogger.Fcm.Info("FCM token delete returned Unimplemented; server has no FCM service. Disabling FCM RPCs for this process.");
        }
        catch (Exception e)
        {
            NakamaLogger.Fcm.Exception(e, "Failed to delete FCM token on server: " + e.Message);
        }
    }

    Task OnLogout()
    {
        _sendRequested = false;
        _isAuthenticated = false;
        StateChanged?.Invoke();
        return Task.CompletedTask;
    }

    static void Trace(string message, params object?[] args)
    {
        if (FcmVerboseLoggingPrefs.Enabled) NakamaLogger.Fcm.WarnFormat(message, args);
        else NakamaLogger.Fcm.InfoFormat(message, args);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _client.OnIsReady -= OnClientReady;
        _apiEvents.OnAuthenticationCompleted -= OnAuthenticationCompleted;
        _apiEvents.OnPreLogout -= OnPreLogout;
        _apiEvents.OnLogout -= OnLogout;
    }
}
