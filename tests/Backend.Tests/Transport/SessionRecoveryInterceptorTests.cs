/*
 * Checks how a unary gRPC call that fails with Unauthenticated is held back, recovered and sent
 * again by SessionRecoveryInterceptor. A typical test scripts the attempts through
 * _next.OnAttempt, starts a call with Call, waits on _recovery.Waiting until recovery was asked
 * for, and then ends the recovery with Recover or Fail. The outcome is read from the caller's side
 * of the call, from the recorded attempts and from the results in _reports. Limits and deadlines
 * follow a fake clock that moves when a test advances it. Smaller tests call the header, exclusion
 * and wait helpers directly.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Grpc.Core.Interceptors;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Transport;

public sealed class SessionRecoveryInterceptorTests
{
    /// <summary>
    /// A real-time ceiling for awaits, so a call that never completes fails its test instead of
    /// hanging the run. Advancing _clock does not use it up.
    /// </summary>
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    readonly FakeContinuation _next = new();
    readonly FakeRecovery _recovery = new();
    readonly FakeSession _session = FakeSession.Of("user-1", "old-token");
    readonly ReportLog _reports = new();
    readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 28, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Null selects the accepting starter built in Interceptor(). A test that wants a refusal or an
    /// exception must set this before it calls Interceptor().
    /// </summary>
    Func<Session, Action<string>, bool>? _tryStartReplay;
    int _recoveryLimitMs = 60000;

    /// <summary>
    /// Reads _tryStartReplay and _recoveryLimitMs at the moment of the call, so later changes to
    /// those fields do not reach an interceptor already built. The default starter hands over the
    /// recovered session's own token and reports success.
    /// </summary>
    SessionRecoveryInterceptor Interceptor() => new(_recovery, _session,
        _tryStartReplay ?? ((session, start) => { start(session.Token!); return true; }),
        () => "1767000001", _recoveryLimitMs, _reports.Begin, _clock);

    /// <summary>
    /// The default token equals the one in _session, which makes the call eligible for recovery.
    /// The sentat value is one lower than what the interceptor's clock callback returns, so a
    /// restamped replay can be told from a copied header.
    /// </summary>
    static Metadata UserHeaders(string token = "old-token") => new()
    {
        { "authorization", "Bearer " + token }, { "version", "1.4.2" }, { "platform", "android" }, { "sentat", "1767000000" },
    };

    /// <summary>
    /// When options is given, headers is ignored, so such callers must put the authorization header
    /// into the options themselves.
    /// </summary>
    AsyncUnaryCall<StringValue> Call(SessionRecoveryInterceptor interceptor, Metadata? headers = null, CallOptions? options = null,
        Method<Empty, StringValue>? method = null)
    {
        var callOptions = options ?? new CallOptions(headers ?? UserHeaders());
        var context = new ClientInterceptorContext<Empty, StringValue>(method ?? FakeContinuation.GetAccount, null, callOptions);
        return interceptor.AsyncUnaryCall(new Empty(), context, _next.Invoke);
    }

    /// <summary>
    /// Builds metadata from "key=value|key=value". Only the first '=' splits a part, so a value may
    /// contain more of them, and a part without '=' throws.
    /// </summary>
    static Metadata Headers(string spec)
    {
        var headers = new Metadata();
        foreach (var part in spec.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (part[..part.IndexOf('=')], part[(part.IndexOf('=') + 1)..]);
            // gRPC metadata accepts only bytes under a key ending in "-bin", so the text is
            // encoded first; adding it as a string would throw.
            if (key.EndsWith("-bin", StringComparison.Ordinal))
                headers.Add(key, System.Text.Encoding.UTF8.GetBytes(value));
            else
                headers.Add(key, value);
        }
        return headers;
    }

    /// <summary>
    /// The scheme may be in any case, but the token must match exactly: "BEARER old-token" passes
    /// and "Bearer OLD-TOKEN" does not. Two authorization entries are refused even when both hold
    /// the right token.
    /// </summary>
    [Theory]
    [InlineData("authorization=Bearer old-token|version=1", true)]
    [InlineData("Authorization=bearer old-token", true)]
    [InlineData("AUTHORIZATION=BEARER old-token", true)]
    [InlineData("authorization=Bearer OLD-TOKEN", false)]
    [InlineData("authorization=Bearer other-token", false)]
    [InlineData("authorization=Bearer old-token|authorization=Bearer old-token", false)]
    [InlineData("authorization=Basic old-token", false)]
    [InlineData("version=1", false)]
    public void HasAmbientBearer_AcceptsExactlyOneBearerOfTheCurrentToken(string headers, bool expected)
    {
        Assert.Equal(expected, SessionRecoveryInterceptor.HasAmbientBearer(Headers(headers), "old-token"));
        // An empty current token matches nothing, whatever the headers hold, and missing headers
        // are refused as well.
        Assert.False(SessionRecoveryInterceptor.HasAmbientBearer(Headers(headers), ""));
        Assert.False(SessionRecoveryInterceptor.HasAmbientBearer(null, "old-token"));
    }

    [Fact]
    public void HasAmbientBearer_RefusesABinaryAuthorizationEntry()
    {
        // The bytes spell the right bearer, so only the binary key can be the cause of the
        // refusal.
        var headers = new Metadata { { "authorization-bin", System.Text.Encoding.UTF8.GetBytes("Bearer old-token") } };

        Assert.False(SessionRecoveryInterceptor.HasAmbientBearer(headers, "old-token"));
    }

    /// <summary>
    /// Both names are compared with case, and the service must match in full. SessionRefresh is
    /// therefore excluded on the core service but not on AccountService, and the bare name
    /// Authenticate counts like AuthenticateDevice.
    /// </summary>
    [Theory]
    [InlineData("nakama.api.Nakama", "SessionRefresh", true)]
    [InlineData("nakama.api.Nakama", "OnSessionInit", true)]
    [InlineData("nakama.api.Nakama", "AuthenticateDevice", true)]
    [InlineData("nakama.api.Nakama", "Authenticate", true)]
    [InlineData("nakama.api.Nakama", "Echo", false)]
    [InlineData("nakama.api.Nakama", "sessionrefresh", false)]
    [InlineData("nakama.api.AccountService", "SessionRefresh", false)]
    [InlineData("nakama.api.nakama", "AuthenticateDevice", false)]
    public void IsExcluded_PassesOnlyTheCoreServicesLoginCalls(string service, string method, bool excluded) =>
        Assert.Equal(excluded, SessionRecoveryInterceptor.IsExcluded(service, method));

    [Fact]
    public void ReplaceReplayHeaders_KeepsTheOrder_AndAppendsWhatWasMissing()
    {
        var replaced = SessionRecoveryInterceptor.ReplaceReplayHeaders(UserHeaders(), "new-token", "1767000001");
        // This input has two authorization entries and no sentat. The first entry is replaced
        // where it stands, the duplicate is dropped and sentat goes to the end, which leaves four
        // entries.
        var appended = SessionRecoveryInterceptor.ReplaceReplayHeaders(
            Headers("Authorization=Bearer old|version=1|authorization=Bearer dup|extra-bin=xy"), "new-token", "5");

        Assert.Equal([("authorization", "Bearer new-token"), ("version", "1.4.2"), ("platform", "android"), ("sentat", "1767000001")],
            replaced.Select(e => (e.Key, e.Value)));
        Assert.Equal(["authorization", "version", "extra-bin", "sentat"], appended.Select(e => e.Key));
        // The untouched "-bin" entry has to stay binary when it is carried over.
        Assert.True(appended[2].IsBinary);
        Assert.Equal("5", appended[3].Value);
    }

    /// <summary>
    /// The shorter of limit and remaining deadline wins, and fractions round up: 4199.2 ms gives
    /// 4200. A limit of zero or less means no limit of its own, so -5 with a deadline 1500.5 ms
    /// away gives 1501, and 0 without a deadline gives null. A deadline already past gives 0.
    /// </summary>
    [Theory]
    [InlineData(30000, 4200.0, 4200L)]
    [InlineData(30000, 4199.2, 4200L)]
    [InlineData(3000, 4200.0, 3000L)]
    [InlineData(30000, -1.0, 0L)]
    [InlineData(0, null, null)]
    [InlineData(-5, 1500.5, 1501L)]
    public void RecoveryWait_IsBoundedByTheLimitAndTheDeadline(int limitMs, double? deadlineInMs, long? expectedMs)
    {
        _recoveryLimitMs = limitMs;
        DateTime? deadline = deadlineInMs is { } ms ? _clock.GetUtcNow().UtcDateTime.AddMilliseconds(ms) : null;

        using var wait = Interceptor().CreateRecoveryWaitCancellation(new CallOptions(deadline: deadline));

        Assert.Equal(expectedMs, wait.LimitMs);
        // A wait of 0 must start out cancelled. For an unlimited wait expectedMs is null, the
        // comparison is false, and the token has to be still open.
        Assert.Equal(expectedMs == 0, wait.Token.IsCancellationRequested);
        if (expectedMs is > 0)
        {
            // Stops one millisecond short and then takes the last step, which pins the timer to
            // the exact limit: with 3000 the token is open at 2999 and cancelled at 3000.
            _clock.Advance(TimeSpan.FromMilliseconds(expectedMs.Value - 1));
            Assert.False(wait.Token.IsCancellationRequested);
            _clock.Advance(TimeSpan.FromMilliseconds(1));
            Assert.True(wait.Token.IsCancellationRequested);
        }
    }

    [Fact]
    public async Task ExpiredCall_IsReplayedOnceWithTheRecoveredToken_AndShowsTheReplaysOutcome()
    {
        // Asynchronous continuations keep the rest of the test from running inside the
        // interceptor's own call to the continuation.
        var replayMade = new TaskCompletionSource<FakeAttempt>(TaskCreationOptions.RunContinuationsAsynchronously);
        _next.OnAttempt = (attempt, index) =>
        {
            if (index == 0) attempt.Fail(StatusCode.Unauthenticated, "token expired");
            else replayMade.SetResult(attempt);
        };
        var call = Call(Interceptor());
        // The first attempt has already failed, but recovery is still pending, so the caller must
        // not see a status yet.
        Assert.Equal("Status can only be accessed once the call has finished.", Assert.Throws<InvalidOperationException>(() => call.GetStatus()).Message);
        await _recovery.Waiting.Task.WaitAsync(s_bound);

        // The provider's token moves before the recovery completes, so whatever runs after it sees
        // the new session in both places.
        _session.AuthToken = "new-token";
        _recovery.Recover(new Session { UserId = "user-1", Token = "new-token" });
        (await replayMade.Task.WaitAsync(s_bound)).Succeed("replayed");
        var response = await call.ResponseAsync.WaitAsync(s_bound);

        Assert.Equal("replayed", response.Value);
        // Status, trailers and response headers must all come from the replay, not from the failed
        // first attempt.
        Assert.Equal(StatusCode.OK, call.GetStatus().StatusCode);
        Assert.Equal("replayed", call.GetTrailers().GetValue("attempt"));
        Assert.Equal("1", (await call.ResponseHeadersAsync.WaitAsync(s_bound)).GetValue("attempt-headers"));
        // Only the token and the send time differ from the first attempt's headers; order and the
        // other values stay.
        Assert.Equal([("authorization", "Bearer new-token"), ("version", "1.4.2"), ("platform", "android"), ("sentat", "1767000001")],
            _next.Attempts[1].Options.Headers!.Select(e => (e.Key, e.Value)));
        Assert.Equal([SessionReplayDebugResult.WaitingForRecovery, SessionReplayDebugResult.Replaying, SessionReplayDebugResult.Succeeded], _reports.Results);
        Assert.All(_reports.Entries, e => Assert.Equal("/nakama.api.AccountService/GetAccount", e.Method));
        Assert.Equal(1, _recovery.Calls);
    }

    /// <summary>
    /// Selects the way in which a recovery ends without a successful replay. It is public because a
    /// public test method takes it as a parameter.
    /// </summary>
    public enum Refusal { RecoveryThrows, NoSession, NoCallerId, NoRecoveredId, OtherUser, ReplayRefused, StarterThrows, ReplayFailsAgain }

    [Theory]
    [InlineData(Refusal.RecoveryThrows, SessionReplayDebugResult.Failed, "refresh token rejected")]
    [InlineData(Refusal.NoSession, SessionReplayDebugResult.Skipped, "Recovery returned no session.")]
    [InlineData(Refusal.NoCallerId, SessionReplayDebugResult.Skipped, "The original caller identity was unavailable.")]
    [InlineData(Refusal.NoRecoveredId, SessionReplayDebugResult.Skipped, "The recovered session identity was unavailable.")]
    [InlineData(Refusal.OtherUser, SessionReplayDebugResult.RefusedIdentityMismatch, "Recovery changed the caller identity.")]
    [InlineData(Refusal.ReplayRefused, SessionReplayDebugResult.Abandoned, "The recovered session changed while replay started.")]
    [InlineData(Refusal.StarterThrows, SessionReplayDebugResult.Failed, "handler broke")]
    [InlineData(Refusal.ReplayFailsAgain, SessionReplayDebugResult.Failed, "Status(StatusCode=\"Unauthenticated\", Detail=\"still expired\")")]
    public async Task RefusedRecovery_GivesTheCallerTheFirstUnauthenticated(Refusal refusal, SessionReplayDebugResult expected, string failure)
    {
        using var log = new LogCapture();
        RpcException? firstError = null;
        // The first exception is kept as an object, so that the test can later demand the same
        // instance and not merely the same status.
        _next.OnAttempt = (attempt, index) =>
        {
            if (index == 0) firstError = attempt.Fail(StatusCode.Unauthenticated, "token expired");
            else attempt.Fail(StatusCode.Unauthenticated, "still expired");
        };
        // These three cases are prepared before the call starts, because the interceptor is built
        // with the starter and the caller's identity has to be missing from the outset.
        if (refusal == Refusal.NoCallerId) _session.UserId = null;
        if (refusal == Refusal.ReplayRefused) _tryStartReplay = (_, _) => false;
        if (refusal == Refusal.StarterThrows) _tryStartReplay = (_, _) => throw new InvalidOperationException("handler broke");
        var call = Call(Interceptor());
        await _recovery.Waiting.Task.WaitAsync(s_bound);

        if (refusal == Refusal.RecoveryThrows)
            _recovery.Fail(new InvalidOperationException("refresh token rejected"));
        else
            _recovery.Recover(refusal switch
            {
                Refusal.NoSession => null,
                Refusal.NoRecoveredId => new Session { Token = "new-token" },
                Refusal.OtherUser => new Session { UserId = "user-2", Token = "new-token" },
                _ => new Session { UserId = "user-1", Token = "new-token" },
            });
        var error = await Assert.ThrowsAsync<RpcException>(() => call.ResponseAsync.WaitAsync(s_bound));

        Assert.Equal(StatusCode.Unauthenticated, error.StatusCode);
        // Once a replay was sent, its error is the one shown; in the other cases no second attempt
        // exists and the caller gets the first error back.
        if (refusal == Refusal.ReplayFailsAgain)
            Assert.Equal("still expired", error.Status.Detail);
        else
            Assert.Same(firstError, error);
        Assert.Equal(StatusCode.Unauthenticated, call.GetStatus().StatusCode);
        Assert.Equal((expected, failure), (_reports.Entries[^1].Result, _reports.Entries[^1].Failure));
        Assert.Equal(SessionReplayDebugResult.WaitingForRecovery, _reports.Entries[0].Result);
        Assert.Equal(refusal == Refusal.ReplayFailsAgain ? 2 : 1, _next.Attempts.Count);
        Assert.Equal(1, _recovery.Calls);
        // Only exceptions thrown by recovery or by the starter are logged as such. Ordinary
        // refusals, and a replay that fails with a status, appear in the reports alone.
        Assert.Equal(refusal is Refusal.RecoveryThrows or Refusal.StarterThrows ? 1 : 0, log.Texts.Count(t => t.StartsWith("EXCEPTION NakamaLogger.Auth:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task CallsWithoutTheCurrentBearer_PassStraightThrough()
    {
        var interceptor = Interceptor();
        _next.OnAttempt = (attempt, _) => attempt.Fail(StatusCode.Unauthenticated);

        // Three reasons to stay out: another token, no authorization at all, and an excluded login
        // method. The third carries the current bearer, so only its name can exempt it.
        var others = new[]
        {
            Call(interceptor, UserHeaders("someone-else")),
            Call(interceptor, Headers("version=1")),
            Call(interceptor, method: FakeContinuation.Method("nakama.api.Nakama", "SessionRefresh")),
        };

        foreach (var call in others)
            Assert.Equal(StatusCode.Unauthenticated, (await Assert.ThrowsAsync<RpcException>(() => call.ResponseAsync.WaitAsync(s_bound))).StatusCode);
        Assert.Equal(0, _recovery.Calls);
        Assert.Empty(_reports.Entries);
    }

    [Fact]
    public async Task DisposingTheCall_WhileRecoveryRuns_EndsTheWaitWithTheFirstError()
    {
        _next.OnAttempt = (attempt, _) => attempt.Fail(StatusCode.Unauthenticated);
        var call = Call(Interceptor());
        await _recovery.Waiting.Task.WaitAsync(s_bound);

        // Recovery is never completed here, so disposal alone must end the wait. The caller gets
        // the original Unauthenticated, unlike a cancelled token, which ends the call as
        // Cancelled.
        call.Dispose();

        Assert.Equal(StatusCode.Unauthenticated, (await Assert.ThrowsAsync<RpcException>(() => call.ResponseAsync.WaitAsync(s_bound))).StatusCode);
        Assert.Equal([SessionReplayDebugResult.WaitingForRecovery, SessionReplayDebugResult.Skipped], _reports.Results);
        Assert.Equal("Recovery wait was cancelled or timed out.", _reports.Entries[^1].Failure);
        Assert.True(_next.Attempts[0].Disposed);
    }

    [Fact]
    public async Task CancellingOrOutlivingTheDeadline_WhileRecoveryRuns_EndsTheCallWithThatStatus()
    {
        _next.OnAttempt = (attempt, _) => attempt.Fail(StatusCode.Unauthenticated);
        using var cancel = new CancellationTokenSource();
        var cancelled = Call(Interceptor(), options: new CallOptions(UserHeaders(), cancellationToken: cancel.Token));
        // This deadline is taken from the fake clock, so it expires when the test advances time by
        // the same two seconds.
        var late = Call(Interceptor(), options: new CallOptions(UserHeaders(), deadline: _clock.GetUtcNow().UtcDateTime.AddSeconds(2)));
        await _recovery.Waiting.Task.WaitAsync(s_bound);

        cancel.Cancel();
        // Reaches the late call's deadline exactly. The other call has no deadline and a 60-second
        // limit, so it can end only through its token.
        _clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal(StatusCode.Cancelled, (await Assert.ThrowsAsync<RpcException>(() => cancelled.ResponseAsync.WaitAsync(s_bound))).StatusCode);
        Assert.Equal(StatusCode.DeadlineExceeded, (await Assert.ThrowsAsync<RpcException>(() => late.ResponseAsync.WaitAsync(s_bound))).StatusCode);
        Assert.Equal(StatusCode.Cancelled, cancelled.GetStatus().StatusCode);
        Assert.Equal(StatusCode.DeadlineExceeded, late.GetStatus().StatusCode);
    }

    [Fact]
    public async Task AThrowingReportCallback_ChangesNothingButALogLine()
    {
        using var log = new LogCapture();
        _next.OnAttempt = (attempt, index) => { if (index == 0) attempt.Fail(StatusCode.Unauthenticated); else attempt.Succeed("ok"); };
        // The report factory works, but the callback it returns throws on each use. The limit of 0
        // leaves the wait unbounded, as no deadline is set either.
        var interceptor = new SessionRecoveryInterceptor(_recovery, _session, (s, start) => { start(s.Token!); return true; }, () => "1", 0,
            _ => (_, _) => throw new InvalidOperationException("report broke"), _clock);
        // Recovery is completed before the call starts, so the call does not have to be released
        // from a wait later.
        _recovery.Recover(new Session { UserId = "user-1", Token = "new-token" });

        var response = await Call(interceptor).ResponseAsync.WaitAsync(s_bound);

        Assert.Equal("ok", response.Value);
        // One line for each report of a successful replay: waiting, replaying and succeeded.
        Assert.Equal(3, log.Texts.Count(t => t == "EXCEPTION NakamaLogger.Auth: Session replay diagnostics callback threw <- report broke"));
    }

    [Fact]
    public void Constructor_NamesTheFirstMissingArgument()
    {
        // Each check supplies one more valid argument and leaves the following ones null, so the
        // reported name also proves the order in which they are checked.
        Assert.Equal("sessionRecovery", Assert.Throws<ArgumentNullException>(() => new SessionRecoveryInterceptor(null!, null!, null!, null!, 0, null)).ParamName);
        Assert.Equal("sessionProvider", Assert.Throws<ArgumentNullException>(() => new SessionRecoveryInterceptor(_recovery, null!, null!, null!, 0, null)).ParamName);
        Assert.Equal("tryStartReplay", Assert.Throws<ArgumentNullException>(() => new SessionRecoveryInterceptor(_recovery, _session, null!, null!, 0, null)).ParamName);
        Assert.Equal("getSentAt", Assert.Throws<ArgumentNullException>(() => new SessionRecoveryInterceptor(_recovery, _session, (_, _) => true, null!, 0, null)).ParamName);
    }
}
