using System.Runtime.ExceptionServices;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Bastionfray.Backend.Transport;

/// <summary>Records one step of a recovered call for the debug view.</summary>
public delegate void SessionReplayReport(SessionReplayDebugResult result, string? failure);

/// <summary>
/// Replays, once, a call that carried the current access token and failed with Unauthenticated:
/// it waits for the one shared session recovery, checks the recovered session is the caller's user,
/// and sends the call again with the new token. The caller keeps one call object throughout.
/// </summary>
public sealed class SessionRecoveryInterceptor : Interceptor, IInterceptor
{
    public const string AuthorizationKey = "authorization";
    public const string BearerPrefix = "Bearer ";
    public const string SentAtKey = "sentat";
    public const string NakamaService = "nakama.api.Nakama";

    private static readonly SessionReplayReport s_ignoreReplayReport = static (_, _) => { };

    private readonly ISessionRecovery _sessionRecovery;
    private readonly ISessionProvider _sessionProvider;
    private readonly Func<Session, Action<string>, bool> _tryStartReplay;
    private readonly Func<string> _getSentAt;
    private readonly Func<string, SessionReplayReport?> _beginReplayReport;
    private readonly int _recoveryWaitTimeoutMs;
    private readonly TimeProvider _clock;

    public SessionRecoveryInterceptor(
        ISessionRecovery sessionRecovery,
        ISessionProvider sessionProvider,
        Func<Session, Action<string>, bool> tryStartReplay,
        Func<string> getSentAt,
        int recoveryWaitTimeoutMs,
        Func<string, SessionReplayReport?>? beginReplayReport,
        TimeProvider? clock = null)
    {
        _sessionRecovery = sessionRecovery ?? throw new ArgumentNullException(nameof(sessionRecovery));
        _sessionProvider = sessionProvider ?? throw new ArgumentNullException(nameof(sessionProvider));
        _tryStartReplay = tryStartReplay ?? throw new ArgumentNullException(nameof(tryStartReplay));
        _getSentAt = getSentAt ?? throw new ArgumentNullException(nameof(getSentAt));
        _recoveryWaitTimeoutMs = recoveryWaitTimeoutMs;
        _beginReplayReport = beginReplayReport ?? CreateNoOpReplayReport;
        _clock = clock ?? TimeProvider.System;
    }

    public void Start()
    {
    }

    public void Stop()
    {
    }

    private static SessionReplayReport? CreateNoOpReplayReport(string method) => s_ignoreReplayReport;

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(
        TRequest request,
        ClientInterceptorContext<TRequest, TResponse> context,
        AsyncUnaryCallContinuation<TRequest, TResponse> continuation)
    {
        var callerUserId = _sessionProvider.UserId;
        var ambientToken = _sessionProvider.AuthToken;
        if (!ShouldRecover(context.Method, context.Options.Headers, ambientToken))
            return continuation(request, context);

        var callerToken = context.Options.CancellationToken;
        var lifetime = CancellationTokenSource.CreateLinkedTokenSource(callerToken);
        var firstContext = new ClientInterceptorContext<TRequest, TResponse>(
            context.Method, context.Host, context.Options.WithCancellationToken(lifetime.Token));
        AsyncUnaryCall<TResponse> first;
        try
        {
            first = continuation(request, firstContext);
        }
        catch
        {
            lifetime.Dispose();
            throw;
        }
        var state = new CallState<TResponse>(first, lifetime);
        var response = ExecuteAsync(request, firstContext, continuation, first, state, callerUserId, ambientToken, callerToken);
        return new AsyncUnaryCall<TResponse>(response, state.ResponseHeadersAsync, state.GetStatus, state.GetTrailers, state.Dispose);
    }

    internal static bool ShouldRecover(IMethod? method, Metadata? headers, string? ambientToken) =>
        method != null && !IsExcluded(method.ServiceName, method.Name) && HasAmbientBearer(headers, ambientToken);

    internal static bool IsExcluded(string? serviceName, string? methodName) =>
        string.Equals(serviceName, NakamaService, StringComparison.Ordinal)
        && methodName != null
        && (methodName == "SessionRefresh" || methodName == "OnSessionInit"
            || methodName.StartsWith("Authenticate", StringComparison.Ordinal));

    internal static bool HasAmbientBearer(Metadata? headers, string? ambientToken)
    {
        if (headers == null || string.IsNullOrEmpty(ambientToken))
            return false;
        var seen = false;
        foreach (var entry in headers)
        {
            if (!IsAuthorization(entry))
                continue;
            if (seen || entry.IsBinary
                || !entry.Value.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase)
                || !string.Equals(entry.Value[BearerPrefix.Length..], ambientToken, StringComparison.Ordinal))
                return false;
            seen = true;
        }
        return seen;
    }

    internal static bool IsAuthorization(Metadata.Entry entry) =>
        string.Equals(entry.Key, AuthorizationKey, StringComparison.OrdinalIgnoreCase);

    internal static Metadata ReplaceReplayHeaders(Metadata? source, string token, string sentAt)
    {
        var result = new Metadata();
        bool authorization = false, sentAtSeen = false;
        foreach (var entry in source ?? [])
        {
            if (IsAuthorization(entry))
            {
                if (!authorization)
                    result.Add(AuthorizationKey, BearerPrefix + token);
                authorization = true;
            }
            else if (string.Equals(entry.Key, SentAtKey, StringComparison.OrdinalIgnoreCase))
            {
                if (!sentAtSeen)
                    result.Add(SentAtKey, sentAt);
                sentAtSeen = true;
            }
            else if (entry.IsBinary)
                result.Add(entry.Key, entry.ValueBytes);
            else
                result.Add(entry.Key, entry.Value);
        }
        if (!authorization)
            result.Add(AuthorizationKey, BearerPrefix + token);
        if (!sentAtSeen)
            result.Add(SentAtKey, sentAt);
        return result;
    }

    /// <summary>A token that ends the recovery wait at the time limit, the call's deadline or its cancellation.</summary>
    internal RecoveryWait CreateRecoveryWaitCancellation(CallOptions options)
    {
        var limit = _recoveryWaitTimeoutMs > 0 ? (double)_recoveryWaitTimeoutMs : double.PositiveInfinity;
        var byDeadline = false;
        if (options.Deadline is { } deadline && deadline != DateTime.MaxValue)
        {
            var left = (deadline.ToUniversalTime() - _clock.GetUtcNow().UtcDateTime).TotalMilliseconds;
            byDeadline = left <= limit;
            limit = Math.Min(limit, left);
        }
        return new RecoveryWait(options.CancellationToken, limit, _clock, byDeadline);
    }

    private async Task<TResponse> ExecuteAsync<TRequest, TResponse>(
        TRequest request,
        ClientInterceptorContext<TRequest, TResponse> firstContext,
        AsyncUnaryCallContinuation<TRequest, TResponse> continuation,
        AsyncUnaryCall<TResponse> firstCall,
        CallState<TResponse> state,
        string? callerUserId,
        string? sentToken,
        CancellationToken callerToken)
        where TRequest : class
        where TResponse : class
    {
        try
        {
            RpcException firstError;
            try
            {
                var response = await firstCall.ResponseAsync.ConfigureAwait(false);
                state.CompleteWith(firstCall);
                return response;
            }
            catch (RpcException e) when (e.StatusCode == StatusCode.Unauthenticated)
            {
                firstError = e;
            }
            catch
            {
                state.CompleteWith(firstCall);
                throw;
            }

            var report = BeginReplayReport(firstContext.Method.FullName);

            Session? session;
            var deadlinePassed = false;
            try
            {
                using var wait = CreateRecoveryWaitCancellation(firstContext.Options);
                try
                {
                    Task<Session?> recovery = _sessionRecovery.EnsureFreshSessionAfterRefusalAsync(sentToken, wait.Token);
                    // Reported once the call has joined the recovery, so a call seen waiting shares that recovery's outcome.
                    ReportReplay(report, SessionReplayDebugResult.WaitingForRecovery, null);
                    session = await recovery.ConfigureAwait(false);
                }
                finally
                {
                    deadlinePassed = wait.TimedOut && wait.LimitIsDeadline;
                }
            }
            catch (OperationCanceledException)
            {
                ReportReplay(report, SessionReplayDebugResult.Skipped, "Recovery wait was cancelled or timed out.");
                return FailWaitEnded<TResponse>(state, firstCall, firstError, callerToken, deadlinePassed);
            }
            catch (Exception e)
            {
                ReportReplay(report, SessionReplayDebugResult.Failed, e.Message);
                NakamaLogger.Auth.Exception(e, "Session recovery implementation threw; propagating the original Unauthenticated.");
                return Fail<TResponse>(state, firstCall, firstError);
            }

            var refusal = CheckIdentity(session, callerUserId);
            if (refusal != null)
            {
                ReportReplay(report, refusal.Value.Result, refusal.Value.Failure);
                return Fail<TResponse>(state, firstCall, firstError);
            }

            AsyncUnaryCall<TResponse>? replay = null;
            bool started;
            try
            {
                started = _tryStartReplay(session!, token =>
                {
                    firstContext.Options.CancellationToken.ThrowIfCancellationRequested();
                    ReportReplay(report, SessionReplayDebugResult.Replaying, null);
                    var headers = ReplaceReplayHeaders(firstContext.Options.Headers, token, _getSentAt());
                    var replayContext = new ClientInterceptorContext<TRequest, TResponse>(
                        firstContext.Method, firstContext.Host, firstContext.Options.WithHeaders(headers));
                    replay = continuation(request, replayContext);
                });
            }
            catch (OperationCanceledException)
            {
                ReportReplay(report, SessionReplayDebugResult.Skipped, "The call was cancelled before replay.");
                Abandon(replay);
                return FailWaitEnded<TResponse>(state, firstCall, firstError, callerToken, deadlinePassed: false);
            }
            catch (Exception e)
            {
                ReportReplay(report, SessionReplayDebugResult.Failed, e.Message);
                NakamaLogger.Auth.Exception(e, "Starting the recovered-session replay threw; propagating the original Unauthenticated.");
                Abandon(replay);
                return Fail<TResponse>(state, firstCall, firstError);
            }

            if (!started || replay == null)
            {
                ReportReplay(report, SessionReplayDebugResult.Abandoned, "The recovered session changed while replay started.");
                Abandon(replay);
                return Fail<TResponse>(state, firstCall, firstError);
            }
            if (!state.SetReplay(replay))
            {
                ReportReplay(report, SessionReplayDebugResult.Abandoned, "The intercepted call was disposed before replay.");
                Abandon(replay);
                return Fail<TResponse>(state, firstCall, firstError);
            }

            try
            {
                var response = await replay.ResponseAsync.ConfigureAwait(false);
                ReportReplay(report, SessionReplayDebugResult.Succeeded, null);
                state.CompleteWith(replay);
                return response;
            }
            catch (OperationCanceledException)
            {
                ReportReplay(report, SessionReplayDebugResult.Skipped, "Replay was cancelled.");
                state.CompleteWith(replay);
                throw;
            }
            catch (Exception e)
            {
                ReportReplay(report, SessionReplayDebugResult.Failed, e.Message);
                state.CompleteWith(replay);
                throw;
            }
        }
        finally
        {
            state.CompleteLifetime();
        }
    }

    private static (SessionReplayDebugResult Result, string Failure)? CheckIdentity(Session? session, string? callerUserId)
    {
        if (session == null)
            return (SessionReplayDebugResult.Skipped, "Recovery returned no session.");
        if (string.IsNullOrEmpty(callerUserId))
            return (SessionReplayDebugResult.Skipped, "The original caller identity was unavailable.");
        if (string.IsNullOrEmpty(session.UserId))
            return (SessionReplayDebugResult.Skipped, "The recovered session identity was unavailable.");
        if (!string.Equals(session.UserId, callerUserId, StringComparison.Ordinal))
            return (SessionReplayDebugResult.RefusedIdentityMismatch, "Recovery changed the caller identity.");
        return null;
    }

    private static TResponse Fail<TResponse>(CallState<TResponse> state, AsyncUnaryCall<TResponse> firstCall, RpcException firstError)
        where TResponse : class
    {
        state.CompleteWith(firstCall);
        RethrowPreservingStackTrace(firstError);
        return null!;
    }

    // A caller whose own token or deadline ended the wait learns that, not a stale Unauthenticated.
    private static TResponse FailWaitEnded<TResponse>(CallState<TResponse> state, AsyncUnaryCall<TResponse> firstCall,
        RpcException firstError, CancellationToken callerToken, bool deadlinePassed)
        where TResponse : class
    {
        Status? status = null;
        if (callerToken.IsCancellationRequested)
            status = new Status(StatusCode.Cancelled, "Call cancelled while waiting for session recovery.");
        else if (deadlinePassed)
            status = new Status(StatusCode.DeadlineExceeded, "Deadline exceeded while waiting for session recovery.");
        if (status == null)
            return Fail(state, firstCall, firstError);
        state.CompleteWith(firstCall, status);
        throw new RpcException(status.Value);
    }

    private SessionReplayReport BeginReplayReport(string method)
    {
        try
        {
            return _beginReplayReport(method) ?? s_ignoreReplayReport;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Starting session replay diagnostics threw");
            return s_ignoreReplayReport;
        }
    }

    private static void ReportReplay(SessionReplayReport report, SessionReplayDebugResult result, string? failure)
    {
        try
        {
            report(result, failure);
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Session replay diagnostics callback threw");
        }
    }

    private static void Abandon<TResponse>(AsyncUnaryCall<TResponse>? call)
    {
        if (call == null)
            return;
        var response = call.ResponseAsync;
        var headers = call.ResponseHeadersAsync;
        call.Dispose();
        ObserveFault(response);
        ObserveFault(headers);
    }

    internal static void ObserveFault(Task? task) =>
        task?.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private static void RethrowPreservingStackTrace(Exception error) => ExceptionDispatchInfo.Capture(error).Throw();

    /// <summary>The outcome of one intercepted call: which call's headers, status and trailers the caller sees.</summary>
    private sealed class CallState<TResponse>
    {
        private readonly Lock _gate = new();
        private readonly AsyncUnaryCall<TResponse> _firstCall;
        private readonly TaskCompletionSource<Metadata> _headers = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private AsyncUnaryCall<TResponse> _activeCall;
        private AsyncUnaryCall<TResponse>? _outcomeCall;
        private Status? _outcomeStatus;
        private CancellationTokenSource? _lifetime;
        private bool _disposed;

        public CallState(AsyncUnaryCall<TResponse> firstCall, CancellationTokenSource lifetime)
        {
            _firstCall = firstCall;
            _activeCall = firstCall;
            _lifetime = lifetime;
        }

        public Task<Metadata> ResponseHeadersAsync => _headers.Task;

        public bool SetReplay(AsyncUnaryCall<TResponse> replay)
        {
            lock (_gate)
            {
                if (_disposed)
                    return false;
                _activeCall = replay;
                return true;
            }
        }

        public void CompleteWith(AsyncUnaryCall<TResponse> call, Status? status = null)
        {
            lock (_gate)
            {
                if (_outcomeCall != null)
                    return;
                _outcomeCall = call;
                _outcomeStatus = status;
            }
            _ = PublishHeadersAsync(call);
            if (!ReferenceEquals(call, _firstCall))
                ObserveFault(_firstCall.ResponseHeadersAsync);
        }

        private async Task PublishHeadersAsync(AsyncUnaryCall<TResponse> call)
        {
            try
            {
                _headers.TrySetResult(await call.ResponseHeadersAsync.ConfigureAwait(false));
            }
            catch (OperationCanceledException)
            {
                _headers.TrySetCanceled();
            }
            catch (Exception e)
            {
                // The caller may never look at the headers: their failure must not go unobserved.
                if (_headers.TrySetException(e))
                    ObserveFault(_headers.Task);
            }
        }

        private AsyncUnaryCall<TResponse> OutcomeCall(out Status? status)
        {
            lock (_gate)
            {
                status = _outcomeStatus;
                return _outcomeCall ?? throw new InvalidOperationException("Status can only be accessed once the call has finished.");
            }
        }

        public Status GetStatus()
        {
            var call = OutcomeCall(out var status);
            return status ?? call.GetStatus();
        }

        public Metadata GetTrailers() => OutcomeCall(out _).GetTrailers();

        public void CompleteLifetime()
        {
            CancellationTokenSource? lifetime;
            lock (_gate)
            {
                lifetime = _lifetime;
                _lifetime = null;
            }
            lifetime?.Dispose();
        }

        public void Dispose()
        {
            CancellationTokenSource? lifetime;
            AsyncUnaryCall<TResponse> active;
            lock (_gate)
            {
                if (_disposed)
                    return;
                _disposed = true;
                lifetime = _lifetime;
                _lifetime = null;
                active = _activeCall;
            }
            if (lifetime != null)
            {
                lifetime.Cancel();
                lifetime.Dispose();
            }
            _firstCall.Dispose();
            if (!ReferenceEquals(active, _firstCall))
                active.Dispose();
        }
    }
}
